using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Game.Career;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career;

public class LevelMakerTests
{
    private static RoadNetwork NetworkOf(int mapIndex) => new RoadLayout(Maps.Definition(LevelCatalogue.CareerMapNames[mapIndex])).Network;

    private static void AssertOnLaneAlong(RoadNetwork network, Vector3 position, float yaw, string what)
    {
        var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        // On some lane of the map's own network (connectors included), pointing the way that lane runs.
        bool found = network.Lanes.Any(l =>
        {
            float s = l.Project(position, out float lateral);
            return lateral < 0.05f && Vector3.Dot(l.DirectionAt(s), forward) > 0.99f;
        });
        Assert.True(found, $"{what} at {position} facing {yaw:0} deg lies on no lane along it");
    }

    [Fact]
    public void EveryGeneratedMarkerLiesOnALaneAndFacesAlongIt()
    {
        var career = LevelCatalogue.Career;
        Assert.NotEmpty(career.levels);
        foreach (var level in career.levels)
        {
            var network = NetworkOf(level.mapIndex);
            var plan = level.plan!;
            AssertOnLaneAlong(network, plan.Start.Position, plan.Start.Yaw, $"level {level.levelName} start");
            AssertOnLaneAlong(network, plan.Finish.Position, plan.Finish.Yaw, $"level {level.levelName} finish");
            foreach (var m in plan.Markers) AssertOnLaneAlong(network, m.Position, m.Yaw, $"level {level.levelName} {m.Kind}");
            foreach (var o in plan.Obstacles)
            {
                AssertOnLaneAlong(network, o.OnLane, o.Yaw, $"level {level.levelName} {o.Kind}");
                // Within its own lane, on the kerb side, leaving the widest car room with half a metre each side.
                Assert.InRange(o.Across + o.Size.X * 0.5f, 0f, RoadLayout.LaneWidth * 0.5f);
                Assert.True(o.FreeWidth >= PlayerCars.Specs.Max(c => c.Width) + 0.8f, $"level {level.levelName}: a {o.Kind} leaves {o.FreeWidth:0.00} m of its lane");
            }
            // The catalogue's markers are the plan's poses.
            Assert.Equal(plan.Start.Position, level.carPosition.Position);
            Assert.Equal(plan.Finish.Yaw, level.finishPos.EulerAngles.Y, 3);
        }
    }

    public static TheoryData<int, float, float, int> Routes => new()
    {
        // level, shortest and longest route (m), turns other than straight on
        { 1, 250f, 400f, 2 },
        { 2, 420f, 620f, 3 },
        { 3, 550f, 850f, 4 },
    };

    [Fact]
    public void EveryRouteIsAsLongAsTheCarDrivesItCountingALaneChangeOnce()
    {
        // The cue's route path walks the lanes as driven; a lane left for its neighbour before a turn adds nothing.
        foreach (var level in LevelCatalogue.Career.levels)
        {
            var plan = level.plan!;
            Assert.True(MathF.Abs(plan.Length - new Roadwise.Game.Career.Cues.RoutePath(plan).FinishAt) < 1f,
                $"level {level.levelName}: {plan.Length:0.0} m against {new Roadwise.Game.Career.Cues.RoutePath(plan).FinishAt:0.0} m driven");
        }
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheFirstCareerLevelsHaveTheirLengthTurnsAndSensors(int number, float shortest, float longest, int turns)
    {
        var plan = LevelCatalogue.Career.levels[number - 1].plan!;
        Assert.InRange(plan.Length, shortest, longest);
        var hints = plan.Markers.Where(m => m.Kind is MarkerKind.MoveLeft or MarkerKind.MoveRight).ToList();
        Assert.Equal(turns, hints.Count);
        // Every junction on the way gets one hint; every signalled one a green and a red sensor on the same approach.
        var junctions = plan.Markers.Where(m => m.Kind is MarkerKind.MoveLeft or MarkerKind.MoveRight or MarkerKind.MoveForward).Select(m => m.Junction).ToList();
        Assert.Equal(junctions.Distinct().Count(), junctions.Count);
        var greens = plan.Markers.Where(m => m.Kind == MarkerKind.LightGreen).ToList();
        var reds = plan.Markers.Where(m => m.Kind == MarkerKind.LightRed).ToList();
        Assert.NotEmpty(greens);
        Assert.Equal(greens.Select(g => (g.Junction, g.Group, g.Position)), reds.Select(r => (r.Junction, r.Group, r.Position)));
        Assert.Contains(plan.Markers, m => m.Kind == MarkerKind.RoadCheck);
        // No wrong-road zone on a lane the route drives.
        foreach (var m in plan.Markers.Where(m => m.Kind == MarkerKind.RoadCheck))
            Assert.DoesNotContain(m.Lane, plan.Route);
    }

    [Fact]
    public void AFourArmJunctionGetsTwoWrongRoadZonesAndATJunctionOne()
    {
        var layout = new RoadLayout(Maps.Definition("city"));
        // From (10,10) north: (10,5) is a signalled four-arm junction; right onto row 5, then (15,5) left.
        var plan = LevelMaker.Career(layout, new CareerLevelFile
        {
            Start = new RoadPlace { Col = 10, Row = 10, Heading = Heading.North, Lane = 1, At = 10 },
            Turns = [TurnKind.Right],
        });
        var node = layout.NodeAt(10, 5)!;
        Assert.Equal(4, node.ArmCount);
        Assert.Equal(2, plan.Markers.Count(m => m.Kind == MarkerKind.RoadCheck && m.Junction == node.Junction));

        // From (10,15) south into (10,19), a T: right onto row 19; straight on is no road, so one exit is wrong.
        var teePlan = LevelMaker.Career(layout, new CareerLevelFile
        {
            Start = new RoadPlace { Col = 10, Row = 15, Heading = Heading.South, Lane = 0, At = 10 },
            Turns = [TurnKind.Right],
        });
        var teeNode = layout.NodeAt(10, 19)!;
        Assert.Equal(3, teeNode.ArmCount);
        Assert.Equal(1, teePlan.Markers.Count(m => m.Kind == MarkerKind.RoadCheck && m.Junction == teeNode.Junction));
    }

    [Fact]
    public void ARouteThatTurnsWhereNoRoadGoesIsRefused()
    {
        var layout = new RoadLayout(Maps.Definition("city"));
        // (10,19) is a T with no arm to the south: heading south into it, straight on goes nowhere.
        var level = new CareerLevelFile
        {
            Start = new RoadPlace { Col = 10, Row = 15, Heading = Heading.South, Lane = 0, At = 10 },
            Turns = [TurnKind.Straight],
        };
        Assert.Throws<InvalidDataException>(() => LevelMaker.Career(layout, level));
        Assert.Throws<InvalidDataException>(() => LevelMaker.PoseAt(layout, new RoadPlace { Col = 10, Row = 19, Heading = Heading.South }));
    }

    [Fact]
    public void CheckpointLevelsStartOnALaneAndHoldTheirCheckpointsInOrder()
    {
        var cp = LevelCatalogue.Checkpoint;
        Assert.Equal(40, cp.cpLevels.Count);
        var network = new RoadLayout(Maps.Definition(LevelCatalogue.CheckpointMapName)).Network;
        var def = Maps.Definition(LevelCatalogue.CheckpointMapName);
        foreach (var level in cp.cpLevels)
        {
            AssertOnLaneAlong(network, level.carPosition.Position, level.carPosition.EulerAngles.Y, $"checkpoint level {level.levelName} start");
            Assert.True(level.levelTime > 0);
            Assert.NotEmpty(level.cpPositions);
        }
        Assert.Equal([4, 6, 8], cp.cpLevels.Take(3).Select(l => l.cpPositions.Count));
        Assert.NotNull(def);
    }
}
