/*
 * Checks the traffic from the bottom up: the light's cycle, the lane network's paths, measures and
 * conflicts, and then cars driving on them. LoopFixture builds the small world the car tests
 * share: four lanes in a ring, a light at the end of lane 0, an idle spawner and, if asked, a
 * standing player. It steps the host once, after which a test places cars with SpawnAt and
 * advances time in 0.02 s frames, checking its rules as it goes. Each test class owns a host and
 * disposes it, so no world outlives its test.
 */
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Driving.Tests.Traffic;

/// <summary>A square loop of four 90 m lanes joined by left-turn connectors; the first corner has a light.</summary>
internal sealed class LoopFixture
{
    public readonly RoadNetwork Network = new();
    public readonly Lane[] Lanes = new Lane[4];
    public TrafficLight Light = null!;
    public TrafficSpawner Spawner = null!;

    /// <summary>A spawner that places cars only when asked, from one plain car with its lamps, and never takes them away.</summary>
    public static TrafficSpawner SpawnerFor(RoadNetwork network, int poolReserve)
    {
        var spawner = new GameObject("Traffic").AddComponent<TrafficSpawner>();
        spawner.Network = network;
        spawner.PlayerTag = "Player";
        // A wanted count of zero keeps the spawner from filling the road by itself, and a 10 km
        // radius reaches far beyond these test roads, so no car is removed in the middle of a
        // test.
        spawner.Count = 0;
        spawner.PoolReserve = poolReserve;
        spawner.DespawnRadius = 10_000;
        spawner.Models.Add(new Prefab("Car", root =>
        {
            // The names are the only link made here between these objects and the car's
            // SignalLeft, SignalRight and BrakeLight, which the tests read.
            new GameObject("SignalLeft", root.Transform);
            new GameObject("SignalRight", root.Transform);
            new GameObject("BrakeLight", root.Transform);
        }));
        return spawner;
    }

    private static readonly Vector3[] Corners = [new(0, 0, 100), new(-100, 0, 100), new(-100, 0, 0), new(0, 0, 0)];

    public LoopFixture(HeadlessHost host, bool withPlayer = false, Vector3 playerAt = default)
    {
        host.Build(() =>
        {
            for (int i = 0; i < 4; i++) Network.AddJunction(Corners[i]);
            for (int i = 0; i < 4; i++)
            {
                // (i + 3) % 4 is the corner before i. Lane 0 goes from (0, 0, 0) towards (0, 0,
                // 100), and taking 5 m off each end leaves z = 5 to z = 95. The index i also
                // serves as the junction's id, so the junctions must be added first and in this
                // order.
                var from = Corners[(i + 3) % 4];
                var to = Corners[i];
                var d = Vector3.Normalize(to - from);
                Lanes[i] = Network.AddLane([from + d * 5, to - d * 5], i);
            }
            for (int i = 0; i < 4; i++)
            {
                var a = Lanes[i].Points[^1];
                var b = Lanes[(i + 1) % 4].Points[0];
                // The middle point pulls the turn in from the corner. At corner 0, a is (0, 0, 95)
                // and b is (-5, 0, 100), so it lies at (-1.5, 0, 98.5).
                Network.Connect(Lanes[i], Lanes[(i + 1) % 4], TurnKind.Left, [a, Corners[i] + (a - Corners[i] + b - Corners[i]) * 0.3f, b], i);
            }
            Light = new GameObject("Light").AddComponent<TrafficLight>();
            Light.GroupCount = 2;
            for (int g = 0; g < 2; g++)
                Light.SetPhaseObjects(g, new GameObject($"G{g}", Light.Transform), new GameObject($"Y{g}", Light.Transform), new GameObject($"R{g}", Light.Transform));
            Network.SetSignal(Lanes[0], Light, 0);
            if (withPlayer)
            {
                var p = new GameObject("Player") { Tag = "Player" };
                p.Transform.Position = playerAt;
            }
            Spawner = SpawnerFor(Network, poolReserve: 4);
            return 0;
        });
        // Lets the light and the spawner run one frame before a test uses them; times in the tests
        // count on from here.
        host.Step(1, 0.02f);
    }

    /// <summary>The car's front, in metres along its lane.</summary>
    public static float Front(TrafficCar car) => car.Distance + car.Length * 0.5f;
}

public sealed class TrafficLightTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rows sit just either side of the changes in a 33 s cycle. Group 0 is green until about
    /// 12 s, then yellow, and both groups are red by 15.2 s; group 1 has its turn from about 16.5
    /// s, and both are red again at 32.2 s. Times outside the cycle wrap: 33.1 reads as 0.1, and -1
    /// as 32, in the closing all-red.
    /// </summary>
    [Theory]
    [InlineData(0f, SignalState.Green, SignalState.Red)]
    [InlineData(11.9f, SignalState.Green, SignalState.Red)]
    [InlineData(12.1f, SignalState.Yellow, SignalState.Red)]
    [InlineData(15.2f, SignalState.Red, SignalState.Red)]
    [InlineData(16.6f, SignalState.Red, SignalState.Green)]
    [InlineData(28.7f, SignalState.Red, SignalState.Yellow)]
    [InlineData(32.2f, SignalState.Red, SignalState.Red)]
    [InlineData(33.1f, SignalState.Green, SignalState.Red)]
    [InlineData(-1f, SignalState.Red, SignalState.Red)]
    public void TheCycleGivesEachGroupGreenYellowThenAllRed(float t, SignalState first, SignalState second)
    {
        var light = host.Build(() => new GameObject("L").AddComponent<TrafficLight>());
        Assert.Equal(33f, light.CycleTime, 3);
        Assert.Equal(first, light.StateAt(0, t));
        Assert.Equal(second, light.StateAt(1, t));
    }

    [Fact]
    public void OnePhaseObjectPerGroupIsActiveAndItFollowsTheClockFromTheOffset()
    {
        var fixture = new LoopFixture(host);
        var light = fixture.Light;
        var late = host.Build(() =>
        {
            var l = new GameObject("Offset light").AddComponent<TrafficLight>();
            l.Offset = 10f;
            l.SetPhaseObjects(0, new GameObject("g", l.Transform), new GameObject("y", l.Transform), new GameObject("r", l.Transform));
            return l;
        });
        host.Step(1, 0.02f);
        // With an offset of 10 s the light is just past 10 s in its cycle, still green; 2.5 s
        // later it is past 12.5 s and so yellow. Without the offset it would still be green then.
        Assert.Equal(SignalState.Green, late.StateOf(0));
        host.StepSeconds(2.5f, 0.02f);
        Assert.Equal(SignalState.Yellow, late.StateOf(0));
        Assert.True(late.PhaseObject(0, SignalState.Yellow)!.ActiveSelf);
        Assert.False(late.PhaseObject(0, SignalState.Green)!.ActiveSelf);
        Assert.False(late.PhaseObject(0, SignalState.Red)!.ActiveSelf);
        // 2000 frames of 0.02 s make 40 s, more than one full cycle, so both groups pass through
        // every state under this check.
        for (int i = 0; i < 2000; i++)
        {
            host.Step(1, 0.02f);
            for (int g = 0; g < 2; g++)
            {
                int active = 0;
                foreach (var s in Enum.GetValues<SignalState>())
                    if (light.PhaseObject(g, s)!.ActiveSelf) { active++; Assert.Equal(s, light.StateOf(g)); }
                Assert.Equal(1, active);
            }
        }
    }
}

public sealed class RoadNetworkTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void PathsTakeTheShortestWayAndReportWhenThereIsNone()
    {
        var net = new RoadNetwork();
        var start = net.AddLane([new(0, 0, 0), new(0, 0, 10)]);
        var longWay = net.AddLane([new(0, 0, 10), new(50, 0, 10), new(50, 0, 60), new(0, 0, 60)]);
        var shortWay = net.AddLane([new(0, 0, 10), new(0, 0, 60)]);
        var end = net.AddLane([new(0, 0, 60), new(0, 0, 70)]);
        var island = net.AddLane([new(100, 0, 0), new(100, 0, 10)]);
        // The long way (150 m against 50 m) is linked first, so a search that simply took the
        // first link would fail here.
        net.Link(start, longWay, TurnKind.Right);
        net.Link(start, shortWay);
        net.Link(longWay, end);
        net.Link(shortWay, end);
        net.Finish();
        Assert.Equal([start, shortWay, end], net.FindPath(start, end));
        Assert.Empty(net.FindPath(end, start));
        Assert.Empty(net.FindPath(start, island));
        Assert.False(net.IsStronglyConnected());
        Assert.Equal([start], net.FindPath(start, start));
        // A finished network takes no more lanes. The one-point lane below goes to a new network,
        // so that its failure comes from the point count alone.
        Assert.Throws<InvalidOperationException>(() => net.AddLane([Vector3.Zero, Vector3.UnitZ]));
        Assert.Throws<ArgumentException>(() => new RoadNetwork().AddLane([Vector3.Zero]));
    }

    [Fact]
    public void LanesMeasureAndProjectAlongTheirPolyline()
    {
        var net = new RoadNetwork();
        var l = net.AddLane([new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)]);
        Assert.Equal(20f, l.Length, 4);
        // The lane is 10 m north and then 10 m east, so 15 m along is 5 m into the second leg. A
        // distance below zero is held to the start. The point (7, 0, 12) is nearest the second leg
        // at x = 7, which gives 10 + 7 = 17 m along and 2 m to the side.
        Assert.Equal(new Vector3(5, 0, 10), l.PointAt(15f));
        Assert.Equal(Vector3.UnitX, l.DirectionAt(15f));
        Assert.Equal(new Vector3(0, 0, 0), l.PointAt(-3f));
        float s = l.Project(new Vector3(7, 0, 12), out float lateral);
        Assert.Equal(17f, s, 4);
        Assert.Equal(2f, lateral, 4);
    }

    [Fact]
    public void CrossingConnectorsConflictAndSideBySideOnesDoNot()
    {
        var net = new RoadNetwork();
        var j = net.AddJunction(Vector3.Zero);
        Lane L(float x0, float z0, float x1, float z1) => net.AddLane([new(x0, 0, z0), new(x1, 0, z1)], j.Id);
        var northIn = L(2, -30, 2, -10); var northOut = L(2, 10, 2, 30);
        var north2In = L(6, -30, 6, -10); var north2Out = L(6, 10, 6, 30);
        var eastIn = L(-30, -2, -10, -2); var eastOut = L(10, -2, 30, -2);
        var ns = net.Connect(northIn, northOut, TurnKind.Straight, [new(2, 0, -10), new(2, 0, 10)], j.Id);
        var ns2 = net.Connect(north2In, north2Out, TurnKind.Straight, [new(6, 0, -10), new(6, 0, 10)], j.Id);
        var ew = net.Connect(eastIn, eastOut, TurnKind.Straight, [new(-10, 0, -2), new(10, 0, -2)], j.Id);
        net.Finish();
        // The eastward path at z = -2 crosses the northward ones at x = 2 and x = 6, so it has two
        // conflicts, and each conflict is held on both sides. The northward pair run parallel, 4 m
        // apart, and never meet.
        Assert.Contains(ew, ns.Conflicts);
        Assert.Contains(ns, ew.Conflicts);
        Assert.DoesNotContain(ns2, ns.Conflicts);
        Assert.Equal(2, ew.Conflicts.Count);
    }
}

public sealed class TrafficCarTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void ACarWaitsAtARedStopLineAndDrivesOnAtGreenSignallingItsTurn()
    {
        var f = new LoopFixture(host);
        // Start right at the beginning of red for the light's lane, far enough back to stop comfortably.
        host.StepSeconds(16.5f - 0.04f, 0.02f);
        // About 16.5 s into the cycle lane 0 stays red until 33 s, which leaves the car a long
        // wait. It starts 70 m from the lane's end at 10 m/s.
        Assert.Equal(SignalState.Red, f.Lanes[0].SignalAtEnd);
        var car = f.Spawner.SpawnAt(f.Lanes[0], 20f, 10f)!;
        var lamp = car.SignalLeft!;
        bool lampSeen = false, brakeWhileSlowing = false, brakeWhileSteadyOrFaster = false;
        float minMargin = float.MaxValue;
        while (f.Lanes[0].SignalAtEnd != SignalState.Green)
        {
            host.Step(1, 0.02f);
            Assert.Equal(f.Lanes[0], car.Lane);
            minMargin = MathF.Min(minMargin, f.Lanes[0].Length - LoopFixture.Front(car));
            // Gathered over the whole wait, because one lit frame is enough. The only way on from
            // lane 0 is a left turn, so the right lamp must stay dark throughout.
            lampSeen |= lamp.ActiveSelf;
            Assert.False(car.SignalRight!.ActiveSelf);
            brakeWhileSlowing |= car.Acceleration < -1f && car.BrakeLight!.ActiveSelf;
            // The speed limit of 1 m/s leaves out the last creep to a stand, where the lamps may
            // rightly be lit.
            brakeWhileSteadyOrFaster |= car.Acceleration > 0f && car.Speed > 1f && car.BrakeLight!.ActiveSelf;
        }
        Assert.InRange(minMargin, 0f, 2.5f);
        Assert.True(car.Speed < 0.1f);
        Assert.True(lampSeen);
        Assert.True(brakeWhileSlowing, "the brake lamps light as the car slows for the red");
        Assert.False(brakeWhileSteadyOrFaster);
        Assert.True(car.BrakeLight!.ActiveSelf, "and stay lit while it stands");
        host.StepSeconds(6f, 0.02f);
        Assert.NotEqual(f.Lanes[0], car.Lane);
        Assert.False(car.BrakeLight!.ActiveSelf, "they go out once it drives on");
    }

    [Fact]
    public void ACarKeepsItsDistanceBehindAStandingPlayerAndAFollowerBehindIt()
    {
        var f = new LoopFixture(host, withPlayer: true, playerAt: new Vector3(0, 0, 60));
        // The player blocks the lane at 55 m with a half-length of 2.4 m, so the first car's front
        // may not pass 52.6 m. The second starts 5 m behind it, centre to centre, at rest.
        var first = f.Spawner.SpawnAt(f.Lanes[0], 5f, 12f)!;
        var second = f.Spawner.SpawnAt(f.Lanes[0], 0f, 0f);
        Assert.NotNull(second);
        host.Step(1, 0.02f);
        var follower = f.Spawner.SpawnAt(f.Lanes[3], 80f, 12f)!;   // on the lane before, heading into the queue
        for (int i = 0; i < 1500; i++)
        {
            host.Step(1, 0.02f);
            float playerS = 55f;   // the player's distance along lane 0
            Assert.True(playerS - 2.4f - LoopFixture.Front(first) >= 0f);
            // Distance is measured along a car's own lane, so the two can be compared only while
            // they share one. Half of each length makes this a check that the bodies do not
            // overlap.
            if (second!.Lane == first.Lane) Assert.True(first.Distance - second.Distance >= (first.Length + second.Length) * 0.5f);
        }
        Assert.True(first.Speed < 0.05f);
        Assert.InRange(55f - 2.4f - LoopFixture.Front(first), 0f, 3.5f);
        Assert.Equal(f.Lanes[0], follower.Lane);
        Assert.True(follower.Distance < second!.Distance);
    }

    [Fact]
    public void ADestroyedCarLeavesTheTrafficAndTheSpawnerRefillsItsCount()
    {
        var f = new LoopFixture(host);
        f.Spawner.Count = 3;
        f.Spawner.SpawnRadiusMin = 0;
        f.Spawner.SpawnRadiusMax = 500;
        host.Step(1, 0.02f);
        Assert.Equal(3, f.Spawner.Cars.Count);
        Assert.All(f.Spawner.Cars, c => Assert.Equal(TrafficCar.DefaultTag, c.Tag));
        EngineObject.Destroy(f.Spawner.Cars[0].GameObject);
        host.Step(2, 0.02f);
        Assert.Equal(3, f.Spawner.Cars.Count);
        // The count alone would not prove a refill, since a destroyed car left in the list would
        // also make three.
        Assert.All(f.Spawner.Cars, c => Assert.True(c.IsAlive()));
    }
}
