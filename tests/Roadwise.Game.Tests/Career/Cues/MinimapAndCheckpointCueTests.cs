/*
 * Tests the driving cues shown during a run: the route minimap, the next-turn cue and the
 * checkpoint pointer. Most tests bind a cue to a bare transform in place of the driven car, move
 * it by hand and call Refresh, so positions are exact and no physics interferes. Others open a
 * whole run through Run and let the cues update by themselves as time is stepped. The allocation
 * tests need a warm-up before they measure, and the layout tests compare screen rectangles after
 * the screen size has changed.
 */
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Career;
using Roadwise.Game.Career.Cues;
using Roadwise.Game.Flow;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career.Cues;

public class RouteMinimapTests
{
    /// <summary>
    /// Levels are numbered from 1 here and indexed from 0 in the catalogue. The network is built
    /// afresh from the map the level names, and the car is an empty object placed on the plan's
    /// start before Bind, so the map begins with the whole route ahead. The caller owns the fixture
    /// and must dispose of it.
    /// </summary>
    private static (GameFixture F, RouteMinimap Map, Transform Car, CareerPlan Plan, RoadNetwork Network) Make(int level)
    {
        var f = new GameFixture();
        var plan = LevelCatalogue.Career.levels[level - 1].plan!;
        var network = new RoadLayout(Maps.Definition(LevelCatalogue.CareerMapNames[LevelCatalogue.Career.levels[level - 1].mapIndex])).Network;
        var (map, car) = f.Host.Build(() => (new GameObject("Minimap").AddComponent<RouteMinimap>(), new GameObject("Car").Transform));
        car.SetPositionAndRotation(plan.Start.Position, plan.Start.Rotation);
        map.Bind(network, plan, car);
        return (f, map, car, plan, network);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheHighlightIsTheLevelsRouteAndTheRestOfTheRoadsAreRoads(int level)
    {
        var (f, map, _, plan, network) = Make(level);
        // The fixture arrives inside a tuple, so it needs a variable of its own to be disposed of
        // at the end.
        using var fixture = f;
        // Every metre the route drives is highlighted from the start (a lane changed from is driven by its neighbour).
        for (int i = 0; i < plan.Route.Count; i++)
        {
            var lane = plan.Route[i];
            // Two lanes in a row without a connector between them mean a lane change. The first of
            // the pair is left before its end, so its full length need not be highlighted and it
            // is skipped.
            bool changedFrom = i + 1 < plan.Route.Count && !lane.IsConnector && !plan.Route[i + 1].IsConnector;
            if (changedFrom) continue;
            // CellAt answers 2 for the route, 1 for another road and 0 for no road. The second
            // argument is the route index from which lanes still count as ahead; 0 takes in the
            // whole route.
            for (float s = 0; s <= lane.Length; s += 1f)
                Assert.True(map.CellAt(lane.PointAt(s), 0) == 2, $"level {level}: {lane} at {s:0} m is not shown as the route");
        }
        // A road lane well away from the route is a road, not the route.
        var routePoints = plan.Route.SelectMany(l => Enumerable.Range(0, (int)l.Length + 1).Select(s => l.PointAt(s))).ToList();
        int roads = 0;
        foreach (var lane in network.Lanes.Where(l => !l.IsConnector))
        {
            var mid = lane.PointAt(lane.Length * 0.5f);
            // Lanes beside or crossing the route can share its cells, so a lane is judged only
            // when its middle is at least 8 m from the sampled route points.
            if (routePoints.Any(q => Vector3.Distance(q, mid) < 8f)) continue;
            Assert.Equal(1, map.CellAt(mid, 0));
            roads++;
        }
        // Guards against a pass with nothing checked, should the distance filter drop nearly every
        // lane.
        Assert.True(roads > 20, $"only {roads} lanes away from the route");
        // Off the roads, nothing.
        Assert.Equal(0, map.CellAt(plan.Start.Position + Headings.RightOf(plan.Start.Lane.DirectionAt(0)) * 12f, 0));
    }

    [Fact]
    public void TheRouteBehindTheCarIsNoLongerHighlightedAndTheMapTurnsWithTheCar()
    {
        var (f, map, car, plan, _) = Make(1);
        using var fixture = f;
        var startLane = plan.Route[0];
        // A point a quarter along the first lane: highlighted at the start, and looked up again
        // after the drive.
        var early = startLane.PointAt(startLane.Length * 0.25f);
        Assert.Equal(2, map.CellAt(early, map.Path!.Current));
        // Driven to the route's last lane, the lanes behind show as plain road.
        foreach (var lane in plan.Route)
        {
            // The car moves in steps of 2 m with a refresh after each, so progress is followed
            // lane by lane as in a real drive instead of jumping to the end.
            for (float s = 0; s < lane.Length; s += 2f)
            {
                car.Position = lane.PointAt(s);
                map.Refresh();
            }
        }
        // The index is compared with the map's own list of lanes, not with plan.Route.
        Assert.Equal(map.Path!.Lanes.Count - 1, map.Path.Current);
        Assert.Equal(1, map.CellAt(early, map.Path.Current));

        // The car points up: what is ahead of it shows above the middle, what is on its right to the right.
        foreach (float yaw in new[] { 0f, 90f, 200f })
        {
            car.SetPositionAndRotation(plan.Start.Position, EulerMath.FromEuler(0, yaw, 0));
            map.Refresh();
            var ahead = map.OnMap(car.Position + car.Forward * 40f);
            var right = map.OnMap(car.Position + car.Right * 40f);
            // 40 m ahead lands at 0.5 on the map, so one map unit is 80 m. The result must be the
            // same at each yaw: at 90 degrees the car faces +X, yet ahead is still up.
            Assert.Equal(new Vector2(0, 0.5f), ahead, new Vector2Comparer(0.01f));
            Assert.Equal(new Vector2(0.5f, 0), right, new Vector2Comparer(0.01f));
        }
        // The texture shows the route ahead straight up from the middle, on the start lane facing along it.
        car.SetPositionAndRotation(plan.Start.Position, plan.Start.Rotation);
        // The first map has followed the car to the last lane and shows the start as plain road,
        // so a new one is bound to see the route ahead again.
        map = RebindAtStart(f, plan, car);
        // Ten pixels less in Y lies above the middle, as texture rows count downwards. The pixel
        // is read straight after Bind, so Bind itself has to draw the map.
        var px = map.Texture!.GetPixel(RouteMinimap.Pixels / 2, RouteMinimap.Pixels / 2 - 10);
        Assert.Equal(RouteMinimap.RouteAhead, px);
        Assert.Equal(RouteMinimap.Clear, map.Texture.GetPixel(0, 0));
    }

    /// <summary>
    /// Builds on the first career map whatever the plan, so the plan passed in must belong to that
    /// map.
    /// </summary>
    private static RouteMinimap RebindAtStart(GameFixture f, CareerPlan plan, Transform car)
    {
        var map = f.Host.Build(() => new GameObject("Minimap2").AddComponent<RouteMinimap>());
        map.Bind(new RoadLayout(Maps.Definition(LevelCatalogue.CareerMapNames[0])).Network, plan, car);
        return map;
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that compare equal within the tolerance must share a hash code, and a constant
        /// is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

public class RouteMinimapInTheRunTests
{
    [Fact]
    public void TheMinimapIsRedrawnAsTheCarMovesAndNotWhileItStandsStill()
    {
        using var r = new Run(GameType.Career, 1);
        r.Seconds(0.5f);
        var map = r.F.Host.FindObjectOfType<CueHud>()!.Minimap!;
        Assert.True(map.GameObject.ActiveInHierarchy);
        // The image must show the very texture the map draws into; otherwise the version counted
        // below would say nothing about what is on screen.
        Assert.Same(map.Texture, map.mapImage.Sprite!.Texture);
        int standing = map.Texture!.Version;
        r.Seconds(1f);
        Assert.Equal(standing, map.Texture.Version);
        r.F.Host.KeyDown(Engine.Input.Key.W);
        // Three seconds bring the car up to speed before counting starts, with W still held.
        r.Seconds(3f);
        // Under way: redrawn about as often as the refresh rate allows, and no more.
        int before = map.Texture.Version;
        r.Seconds(1f);
        r.F.Host.KeyUp(Engine.Input.Key.W);
        Assert.True(before > standing);
        // Refreshes can fall only on the 0.02 s steps, which makes them a little rarer than the
        // nominal rate, and one more may fall at the edge of the second. A rate of 10 would allow
        // 6 to 11 redraws.
        Assert.InRange(map.Texture.Version - before, RouteMinimap.RefreshRate * 0.6f, RouteMinimap.RefreshRate + 1);
    }
}

public class CheckpointCueTests
{
    [Fact]
    public void ThePointerTurnsTowardsTheNextCheckpointAndTheDistanceIsItsOwn()
    {
        using var r = new Run(GameType.Checkpoint, 1);
        r.Seconds(0.1f);
        var cues = r.F.Host.FindObjectOfType<CueHud>()!;
        var cue = cues.Checkpoint!;
        Assert.True(cue.GameObject.ActiveInHierarchy);
        Assert.False(cues.NextTurn!.GameObject.ActiveInHierarchy);
        Assert.False(cues.Minimap!.GameObject.ActiveInHierarchy);
        var level = InstantiateManager.instance!;
        var probe = r.F.Host.Build(() => new GameObject("Probe").Transform);
        // The target is passed as a function, so the cue looks up the current icon again after the
        // run moves on. The probe replaces the car to give exact offsets and headings.
        cue.Bind(probe, () => level.cpIcon, level.GetCpCount());
        // Vector3 is a value, so this keeps the first checkpoint's place after the icon has moved
        // on.
        var target = level.cpIcon!.Transform.Position;

        // (where the car stands relative to the checkpoint, its heading) -> the pointer's turn, clockwise.
        foreach (var (offset, yaw, degrees) in new[]
        {
            (new Vector3(0, 0, -30), 0f, 0f),     // behind it, facing it
            (new Vector3(0, 0, -30), 90f, -90f),  // facing east: it is on the left
            (new Vector3(-40, 0, 0), 0f, 90f),    // west of it facing north: on the right
            (new Vector3(0, 0, 25), 0f, 180f),    // past it
            (new Vector3(-20, 0, -20), 0f, 45f),
        })
        {
            probe.SetPositionAndRotation(target + offset, EulerMath.FromEuler(0, yaw, 0));
            cue.Refresh();
            // Brings the difference into -180 to 180, so equal directions written differently
            // agree: a pointer at 270 against an expected -90 gives 360, then 0, then 540, then
            // 180, and finally 0.
            float turn = ((cue.PointerDegrees - degrees) % 360f + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(turn) < 0.5f, $"from {offset} facing {yaw}: pointer at {cue.PointerDegrees}, expected {degrees}");
            // The arrow as drawn: its up axis turned that far clockwise.
            var up = Vector3.Transform(Vector3.UnitY, cue.pointer.Transform.LocalRotation);
            // A clockwise turn tips the up axis towards +X, so X is the sine of the angle: 1 for a
            // checkpoint on the right, -1 for one on the left.
            Assert.Equal(MathF.Sin(degrees * MathF.PI / 180f), up.X, 2);
            // Height is left out of the distance. The offset (-20, 0, -20) is 28.28 m away and
            // shows as 28.
            int metres = (int)MathF.Round(new Vector2(offset.X, offset.Z).Length());
            Assert.Equal(metres, cue.ShownMetres);
            Assert.Equal($"{metres} 米", cue.distanceText.Content);
        }
        Assert.Equal($"0/{level.GetCpCount()}", cue.countText.Content);

        // Reaching it: the pointer moves on to the next, the count goes up and a tick shows for a moment.
        r.Manager.NextPoint();
        // Two steps of 0.02 s let the running game notice the new count; Refresh is not called by
        // hand here.
        r.Seconds(0.04f);
        var second = level.cpIcon.Transform.Position;
        Assert.NotEqual(target, second);
        Assert.True(cue.TickShowing);
        Assert.Same(CueIcons.Tick, cue.countIcon.Sprite);
        Assert.Equal($"1/{level.GetCpCount()}", cue.countText.Content);
        // 50 m short of the second checkpoint and facing it, so the pointer must read 0 degrees
        // and the distance 50.
        probe.Position = second + new Vector3(0, 0, -50);
        probe.Rotation = Quaternion.Identity;
        cue.Refresh();
        Assert.Equal(50, cue.ShownMetres);
        Assert.True(MathF.Abs(cue.PointerDegrees) < 0.5f);
        // The margin of 0.1 s takes the clock past the tick's end, after which the flag comes
        // back.
        r.Seconds(CheckpointCue.TickTime + 0.1f);
        Assert.False(cue.TickShowing);
        Assert.Same(CueIcons.Flag, cue.countIcon.Sprite);
    }
}

/// <summary>The cues in steady play make no garbage: every text they show is made when the run starts.</summary>
public class CueAllocationTests
{
    [Fact]
    public void TheCuesAllocateNothingPerFrameAsTheCarDrives()
    {
        using var r = new Run(GameType.Career, 3);
        r.Seconds(0.2f);
        var cues = r.F.Host.FindObjectOfType<CueHud>()!;
        var probe = r.F.Host.Build(() => new GameObject("Probe").Transform);
        var plan = InstantiateManager.instance!.levelData.levels[2].plan!;
        cues.NextTurn!.Bind(plan, InstantiateManager.instance.Map, probe);
        cues.Minimap!.Bind(InstantiateManager.instance.Map!.Network, plan, probe);
        // Points one metre apart with their directions, put in a list beforehand so that driving
        // over them allocates nothing of its own.
        var points = plan.Route.SelectMany(l => Enumerable.Range(0, (int)l.Length).Select(s => (l.PointAt(s), l.DirectionAt(s)))).ToList();
        void Drive(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                // Atan2 of X over Z gives the yaw from +Z: the direction (1, 0, 0) becomes 90
                // degrees.
                probe.SetPositionAndRotation(points[i].Item1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(points[i].Item2.X, points[i].Item2.Z)));
                cues.NextTurn.Refresh();
                cues.Minimap.Refresh();
            }
        }
        // A warm-up outside the count: first calls are compiled and set things up, which may
        // allocate.
        Drive(0, 20);
        // Four stretches counted apart: garbage made per refresh shows in every one, while the runtime's own
        // one-off work (a method compiled again mid-run under a busy test host) can land in one of them.
        int stretch = (points.Count - 20) / 4;
        var bytes = new long[4];
        for (int k = 0; k < 4; k++)
        {
            // The last stretch takes what the division leaves over. With 1022 points a stretch is
            // 250, and the last runs from 770 to 1022, which is 252.
            int from = 20 + k * stretch, to = k == 3 ? points.Count : from + stretch;
            // The counter belongs to the current thread, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive(from, to);
            bytes[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(points.Count > 500, $"{points.Count} points");
        // Shows that the drive really got to the end of the route, with the turn cue changing on
        // the way.
        Assert.Equal(CueKind.Finish, cues.NextTurn.ShownKind);
        // One stretch without a byte is enough, since garbage made per refresh would show in all
        // four.
        Assert.True(bytes.Min() == 0, $"bytes per stretch: {string.Join(", ", bytes)}");
    }

    [Fact]
    public void TheCheckpointCueAllocatesNothingAsTheDistanceChanges()
    {
        using var r = new Run(GameType.Checkpoint, 2);
        r.Seconds(0.2f);
        var cue = r.F.Host.FindObjectOfType<CueHud>()!.Checkpoint!;
        var level = InstantiateManager.instance!;
        var probe = r.F.Host.Build(() => new GameObject("Probe").Transform);
        cue.Bind(probe, () => level.cpIcon, level.GetCpCount());
        var target = level.cpIcon!.Transform.Position;
        // Ten refreshes at changing distances as a warm-up, before the counter is read.
        for (int i = 0; i < 10; i++) { probe.Position = target + new Vector3(i, 0, -300 + i); cue.Refresh(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // Closes in from 300 m to half a metre while swinging 40 m to either side and turning,
            // so distance and pointer keep changing throughout the count.
            probe.SetPositionAndRotation(target + new Vector3(MathF.Sin(i * 0.05f) * 40f, 0, -300 + i * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f));
            cue.Refresh();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class CueLayoutInTheRunTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at 100 and one starting at 100 are apart.
    /// </summary>
    private static bool Overlap(Engine.UI.Rect a, Engine.UI.Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(GameType.Career, 1280, 720)]
    [InlineData(GameType.Career, 800, 600)]
    [InlineData(GameType.Career, 1920, 1080)]
    [InlineData(GameType.Checkpoint, 1280, 720)]
    [InlineData(GameType.Checkpoint, 1024, 768)]
    public void TheCuesClearTheTurnHintsAndTheTimeBar(GameType mode, int width, int height)
    {
        using var r = new Run(mode, 1);
        // Run sets the screen to 1280 by 720 when it is created, so the size under test has to be
        // set afterwards, and the step below lets the layout follow.
        Screen.Width = width;
        Screen.Height = height;
        r.Seconds(0.1f);
        var cues = r.F.Host.FindObjectOfType<CueHud>()!;
        // A career run's hints where they come to rest when shown; a checkpoint run's time bar (it has no hints).
        var others = new List<(string, Engine.UI.Rect)>();
        foreach (var hint in mode == GameType.Career ? new[] { r.Hud.moveForwardRect, r.Hud.moveRightLeftRect } : [])
        {
            // Puts the hint straight at its resting place, so the test need not wait for it to be
            // shown.
            hint.AnchoredPosition = new Vector2(0, -50);
            others.Add((hint.GameObject.Name, hint.GetWorldRect()));
        }
        if (mode == GameType.Checkpoint) others.Add(("Timer", r.Hud.timer.GetComponent<Engine.UI.RectTransform>()!.GetWorldRect()));
        foreach (var slot in cues.slots.Where(s => s.GameObject.ActiveSelf))
        {
            var rect = slot.GetWorldRect();
            foreach (var (name, other) in others) Assert.False(Overlap(rect, other), $"{mode} at {width}x{height}: {slot.GameObject.Name} {rect} overlaps {name} {other}");
        }
        // A career run shows two cue slots and a checkpoint run one. This also keeps the loop
        // above from passing because no slot was active.
        Assert.Equal(mode == GameType.Career ? 2 : 1, cues.slots.Count(s => s.GameObject.ActiveSelf));
    }
}
