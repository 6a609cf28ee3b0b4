using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Driving.Tests.Traffic;

/// <summary>
/// A two-lane road north into an unsignalled junction and on beyond it, with straight connectors from each lane
/// into both lanes beyond, as the maps make them: a car may change lanes across the junction.
/// </summary>
public sealed class LaneChangeTests
{
    private static (Lane[] In, Lane[] Out, TrafficSpawner Spawner, GameObject Player) Build(HeadlessHost host)
    {
        var network = new RoadNetwork();
        Lane[] into = new Lane[2], beyond = new Lane[2];
        TrafficSpawner spawner = null!;
        GameObject player = null!;
        host.Build(() =>
        {
            var j = network.AddJunction(new Vector3(0, 0, 100));
            for (int i = 0; i < 2; i++)
            {
                float x = 1.75f + i * 3.5f;
                into[i] = network.AddLane([new(x, 0, 0), new(x, 0, 95)], j.Id, 13.9f, 0, i);
                beyond[i] = network.AddLane([new(x, 0, 105), new(x, 0, 300)], -1, 13.9f, 1, i);
            }
            for (int i = 0; i < 2; i++)
            {
                for (int o = 0; o < 2; o++) network.Connect(into[i], beyond[o], TurnKind.Straight, [into[i].Points[^1], beyond[o].Points[0]], j.Id, 13.9f);
            }
            network.Finish();
            player = new GameObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(-50, 0, -50);
            spawner = LoopFixture.SpawnerFor(network, poolReserve: 12);
            return 0;
        });
        return (into, beyond, spawner, player);
    }

    /// <summary>
    /// Cars one after another on the inner lane through the junction, the player's car driving beside each
    /// (or far away); how many ended on the outer lane beyond, of how many.
    /// </summary>
    private static (int Changed, int Cars) Run(bool beside)
    {
        using var host = new HeadlessHost();
        var (into, beyond, spawner, player) = Build(host);
        host.Step(1, 0.02f);
        int changed = 0, cars = 0;
        for (int n = 0; n < 12; n++)
        {
            var car = spawner.SpawnAt(into[0], 40f, 10f);
            if (car is null) break;
            cars++;
            while (car.Lane != beyond[0] && car.Lane != beyond[1])
            {
                // Beside it on the outer lane, a metre back, at its pace.
                if (beside) player.Transform.Position = new Vector3(5.25f, 0, car.Transform.Position.Z - 1f);
                host.Step(1, 0.02f);
            }
            if (car.Lane == beyond[1]) changed++;
            player.Transform.Position = new Vector3(-50, 0, -50);
            host.Step(1, 0.02f);
        }
        return (changed, cars);
    }

    [Fact]
    public void ACarKeepsToItsLaneAcrossAJunctionWithThePlayersCarBesideItAndMayChangeWithout()
    {
        var (alone, cars) = Run(beside: false);
        Assert.Equal(12, cars);
        Assert.InRange(alone, 1, 11);
        var (besidePlayer, _) = Run(beside: true);
        Assert.Equal(0, besidePlayer);
    }
}
