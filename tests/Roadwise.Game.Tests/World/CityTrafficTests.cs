using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Scenes;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

public sealed class CityTrafficTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ten simulated minutes of the free-drive city. With the player's car standing at its spawn on a main road
    /// just before a signalled junction, traffic must queue behind it and go round it, never into it; with the
    /// player parked in a park off every lane, traffic runs on its own and must still keep apart.
    /// </summary>
    /// <remarks>
    /// A third run holds the player's car high above its spot, as in a jump or a fall: on the ground it is still
    /// in the way.
    /// </remarks>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 15f)]
    public void TenMinutesOfCityTrafficKeepTheirCountTheirDistanceAndTheRedLights(bool playerOffTheRoad, float playerLift)
    {
        FreeDriveScenes.Register(host.Loop);
        host.Load(FreeDriveScenes.City);
        host.Step(1, 0.02f);
        var spawner = host.FindObjectOfType<TrafficSpawner>()!;
        var player = host.Get("PlayerCar").Transform;
        // The player's car holds its place whatever touches it.
        player.GameObject.GetComponent<Rigidbody>()!.BodyType = BodyType.Kinematic;
        player.Position += new Vector3(0, playerLift, 0);
        if (playerOffTheRoad)
        {
            var map = host.FindObjectOfType<MapInfo>()!;
            Assert.Equal('P', map.Definition.At(8, 3));
            player.Position = map.Definition.TileCenter(8, 3);
            // Traffic gathers round the player's new place before the count is held to.
            host.Step(1500, 0.02f);
        }
        var net = spawner.Network!;
        var last = new Dictionary<TrafficCar, (Lane Lane, SignalState State)>();
        int crossings = 0, redCrossings = 0, overlaps = 0, playerHits = 0;
        float driven = 0;
        var half = new Vector2(0.95f, 2.5f);
        const int steps = 10 * 60 * 50;
        for (int step = 0; step < steps; step++)
        {
            host.Step(1, 0.02f);
            var cars = spawner.Cars;
            Assert.Equal(FreeDriveScenes.CityTraffic, cars.Count);
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                driven += car.Speed * 0.02f;
                var lane = car.Lane!;
                if (last.TryGetValue(car, out var before) && before.Lane != lane && !before.Lane.IsConnector && lane.IsConnector && before.Lane.Signal is not null)
                {
                    crossings++;
                    if (before.Lane.SignalAtEnd == SignalState.Red) redCrossings++;
                }
                last[car] = (lane, lane.SignalAtEnd);
                var (c, f, _) = car.Footprint();
                var ha = new Vector2(car.Width * 0.5f, car.Length * 0.5f);
                if (Footprints.Overlap(c, f, ha, player.Position, player.Forward, new Vector2(0.9f, 2.15f))) playerHits++;
                for (int k = i + 1; k < cars.Count; k++)
                {
                    var other = cars[k];
                    if (Vector3.DistanceSquared(c, other.Transform.Position) > 49f) continue;
                    var (oc, of, _) = other.Footprint();
                    if (Footprints.Overlap(c, f, ha, oc, of, new Vector2(other.Width * 0.5f, other.Length * 0.5f))) overlaps++;
                }
            }
        }
        Assert.Equal(0, overlaps);
        Assert.Equal(0, playerHits);
        Assert.Equal(0, redCrossings);
        // The checks above mean something only if the traffic moved and went through lit junctions.
        Assert.True(crossings > 200, $"only {crossings} signalled crossings");
        Assert.True(driven > 30 * 600 * 3f, $"traffic drove only {driven:F0} m");
        Assert.Contains(net.Junctions, j => j.Light is not null);
    }
}
