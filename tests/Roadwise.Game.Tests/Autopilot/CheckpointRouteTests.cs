using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Career;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Autopilot;

/// <summary>The paths the driver plans through checkpoints on the port: on lanes the way they run, out to the lots clear of what stands there.</summary>
public class CheckpointRouteTests
{
    private static readonly RoadNetwork Port = new RoadLayout(Maps.Definition(LevelCatalogue.CheckpointMapName)).Network;

    private static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });

    /// <summary>The port's longest road lane, and its middle.</summary>
    private static (Lane Lane, float S) LongLane()
    {
        var lane = Port.Lanes.Where(l => !l.IsConnector && l.Road >= 0).MaxBy(l => l.Length)!;
        return (lane, lane.Length * 0.5f);
    }

    /// <summary>Every stretch of the path that is on a road lane runs that lane's way.</summary>
    private static void AssertRunsWithTheLanes(DrivePath path, string what)
    {
        for (int i = 1; i < path.Points.Count; i++)
        {
            if (path.LaneAt(i) is not { IsConnector: false } lane || path.LaneAt(i - 1) != lane) continue;
            var step = path.Points[i] - path.Points[i - 1];
            if (step.LengthSquared() < 1e-4f) continue;
            float s = lane.Project(path.Points[i], out _);
            Assert.True(Vector3.Dot(Flat(step), lane.DirectionAt(s)) > 0.5f, $"{what}: the path runs against {lane} at {path.Points[i]}");
        }
    }

    [Theory]
    [InlineData(-30f, 0)] // behind the car on its own lane
    [InlineData(-30f, 1)] // behind the car on the lane beside
    [InlineData(-8f, 1)] // just behind, beside
    [InlineData(40f, 1)] // ahead, beside: a lane change
    public void APlaceBehindTheCarOnItsOwnRoadIsReachedByDrivingOnNotBackwards(float behind, int side)
    {
        var (lane, s) = LongLane();
        var target = side == 0 ? lane : Port.Lanes.First(l => l != lane && !l.IsConnector && l.Road == lane.Road);
        var cp = target.PointAt(target.Project(lane.PointAt(s + behind), out _));
        var path = RoutePlanner.Checkpoint(Port, lane.PointAt(s), lane.DirectionAt(s), [cp]);
        AssertRunsWithTheLanes(path, $"checkpoint {behind} m along, lane {side}");
        Assert.Single(path.Goals);
        Assert.True(Vector3.Distance(path.PointAt(path.Goals[0]) with { Y = 0 }, cp with { Y = 0 }) < RoutePlanner.OnLane);
        // Ahead, no more than the way there; behind, a loop round the block or a turn about, never less than the way back.
        if (behind > 0) Assert.InRange(path.Goals[0], behind - 1f, behind + RoutePlanner.LaneChange);
        else Assert.True(path.Goals[0] > 2f * RoutePlanner.UTurnLead, $"a checkpoint behind reached after {path.Goals[0]:0} m");
    }

    /// <summary>
    /// A checkpoint behind the car on the other side of a main road: the path turns about on the road, as a half
    /// circle no tighter than the first car turns at the speed the path allows there, instead of the way round.
    /// </summary>
    [Fact]
    public void ACheckpointBehindOnTheOtherSideOfAMainRoadIsReachedByATurnAboutTheCarCanMake()
    {
        var (lane, s) = LongLane();
        var p = lane.PointAt(s);
        var other = Port.Lanes.Where(l => !l.IsConnector && Vector3.Dot(l.DirectionAt(l.Project(p, out _)), lane.DirectionAt(s)) < -0.95f)
            .OrderBy(l => { l.Project(p, out float d); return d; }).First();
        var cp = other.PointAt(other.Project(lane.PointAt(s - 30f), out _));
        var path = RoutePlanner.Checkpoint(Port, p, lane.DirectionAt(s), [cp]);
        AssertRunsWithTheLanes(path, "turn about");
        var arc = Enumerable.Range(0, path.Points.Count).Where(i => path.LaneAt(i) is null).ToList();
        Assert.NotEmpty(arc);
        Assert.True(path.Goals[0] < 120f, $"reached after {path.Goals[0]:0} m: the way round, not a turn about");
        var car = PlayerCars.Specs[0];
        float lockThere = new Roadwise.Driving.Vehicles.DriverInputShaping().LockAt(car.SteerAngle, RoutePlanner.UTurnSpeed);
        float tightest = car.WheelBase / MathF.Tan(lockThere * MathF.PI / 180f);
        float across = Vector3.Distance(path.Points[arc[0]] with { Y = 0 }, path.Points[arc[^1]] with { Y = 0 });
        Assert.True(across * 0.5f >= tightest + 0.5f, $"a half circle of {across * 0.5f:0.0} m; the car turns no tighter than {tightest:0.0} m there");
        Assert.All(arc, i => Assert.True(path.SpeedCap[i] <= RoutePlanner.UTurnSpeed + 1e-3f));
    }

    public static TheoryData<int> CheckpointLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= LevelCatalogue.Checkpoint.cpLevels.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// On every level the path keeps to the lanes' way, passes through every checkpoint marker in order and asks
    /// for no turn on the spot: no corner of much more than <see cref="RoutePlanner.ApexTurn"/> over 3 m of path
    /// either side (full lock at walking pace rounds 125 degrees on an open lot; a leg straight back off a lane
    /// asked for 150-180).
    /// </summary>
    [Fact]
    public void EveryLevelsPathRunsWithTheLanesAndAsksForNoTurnOnTheSpot()
    {
        foreach (var level in LevelCatalogue.Checkpoint.cpLevels)
        {
            var cps = level.cpPositions.Select(m => m.Position).ToList();
            var path = RoutePlanner.Checkpoint(Port, level.carPosition.Position, Forward(level.carPosition.EulerAngles.Y), cps);
            string what = $"checkpoint level {level.levelName}";
            AssertRunsWithTheLanes(path, what);
            Assert.Equal(cps.Count, path.Goals.Count);
            for (int k = 0; k < cps.Count; k++)
            {
                float miss = Vector3.Distance(path.PointAt(path.Goals[k]) with { Y = 0 }, cps[k] with { Y = 0 });
                Assert.True(miss < LevelObjects.IconSize * 0.5f - 1f, $"{what}: checkpoint {k + 1} passed {miss:0.0} m from its middle");
                if (k > 0) Assert.True(path.Goals[k] > path.Goals[k - 1], $"{what}: checkpoint {k + 1} comes before {k}");
            }
            const int span = 6;
            for (int i = span; i + span < path.Points.Count; i++)
            {
                var a = path.Points[i] - path.Points[i - span];
                var b = path.Points[i + span] - path.Points[i];
                // Turning connectors are the network's own corners, driven as they stand.
                if (a.LengthSquared() < 1f || b.LengthSquared() < 1f || path.LaneAt(i) is { IsConnector: true }) continue;
                float turn = MathF.Abs(DrivePath.Angle(a, b)) * 180f / MathF.PI;
                Assert.True(turn <= RoutePlanner.ApexTurn + 25f, $"{what}: the path turns {turn:0} degrees in 6 m at {path.Points[i]} ({path.LaneAt(i)?.ToString() ?? "open ground"})");
            }
        }
    }

    /// <summary>A lot beside a lane, with a row of posts along the pavement between them and one gap in the row, off to one side.</summary>
    private static (Lane Lane, Vector3 Cp, List<RoutePlanner.Footprint> Posts) LotBehindPosts(float gapAt)
    {
        var (lane, s) = LongLane();
        var p = lane.PointAt(s);
        var dir = lane.DirectionAt(s);
        var right = new Vector3(dir.Z, 0, -dir.X);
        var cp = p + right * 16f;
        var posts = new List<RoutePlanner.Footprint>();
        for (float along = -60f; along <= 60f; along += 2.5f)
        {
            if (MathF.Abs(along - gapAt) < 6f) continue;
            var c = p + right * 7f + dir * along;
            posts.Add(new RoutePlanner.Footprint(c.X - 0.2f, c.Z - 0.2f, c.X + 0.2f, c.Z + 0.2f));
        }
        return (lane, cp, posts);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-9f)]
    [InlineData(12f)]
    public void ALegOutToACheckpointOnOpenGroundKeepsClearOfEveryPost(float gapAt)
    {
        var (lane, cp, posts) = LotBehindPosts(gapAt);
        var start = lane.PointAt(5f);
        var path = RoutePlanner.Checkpoint(Port, start, lane.DirectionAt(5f), [cp], posts);
        int open = 0;
        for (int i = 0; i < path.Points.Count; i++)
        {
            if (path.LaneAt(i) is not null) continue;
            open++;
            float clear = RoutePlanner.Clearance(path.Points[i], path.Points[i], posts);
            Assert.True(clear >= RoutePlanner.LegClearance - 0.05f, $"gap at {gapAt}: the leg passes {clear:0.00} m from a post at {path.Points[i]}");
        }
        Assert.True(open > 10, "the checkpoint was not reached across open ground");
        Assert.True(Vector3.Distance(path.PointAt(path.Goals[0]) with { Y = 0 }, cp with { Y = 0 }) <= RoutePlanner.LegShort + 0.5f);
    }

    [Fact]
    public void WithNothingInTheWayALegSlantsOutAndBackRatherThanSquare()
    {
        var (lane, cp, _) = LotBehindPosts(0f);
        float at = lane.Project(cp, out float lateral);
        var plan = RoutePlanner.Legs(Port, lane, at, cp, 0f, []);
        Assert.True(plan.Clearance > 100f);
        Assert.Equal(0f, plan.Penalty);
        // Leaving well before the checkpoint and joining well after it.
        Assert.InRange(at - plan.Out, 0.5f * lateral, 3.1f * lateral);
        var join = plan.BackLane.PointAt(plan.Back) - plan.Apex;
        Assert.True(Vector3.Dot(Flat(join), plan.BackLane.DirectionAt(plan.Back)) > 0.3f, "the leg back joins its lane across it");
    }
}
