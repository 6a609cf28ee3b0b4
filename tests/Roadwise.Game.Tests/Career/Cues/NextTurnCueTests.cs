/*
 * Tests the career cue at three depths: the pure rounding and wording, the cue driven by hand
 * along real level routes, and the cue inside a running career scene. The route tests go through
 * Probe, which builds a cue and a bare car transform, and Sweep, which walks that car forward.
 * Expected values come from the plan's own lanes and hint markers, so they follow the level data.
 * The cue keeps its place on the path between refreshes, so the car has to be moved along the
 * route in order. The last test steps the game by time and checks the light badge, the tick and
 * pausing.
 */
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Career;
using Roadwise.Game.Career.Cues;
using Roadwise.Game.Flow;

namespace Roadwise.Game.Tests.Career.Cues;

public class CueTextsTests
{
    /// <summary>
    /// Halves go up: 5 gives 10, and 225 gives 250 because it lies midway between 200 and 250. The
    /// 195 row meets the border from below, its ten-metre step already landing on 200. Negative,
    /// NaN and infinite distances must all give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(4.9f, 0)]
    [InlineData(5f, 10)]
    [InlineData(14.9f, 10)]
    [InlineData(15f, 20)]
    [InlineData(83f, 80)]
    [InlineData(147f, 150)]
    [InlineData(194.9f, 190)]
    [InlineData(195f, 200)]
    [InlineData(224f, 200)]
    [InlineData(225f, 250)]
    [InlineData(376f, 400)]
    [InlineData(1010f, 1000)]
    [InlineData(-20f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void DistancesRoundToTenMetresBelowTwoHundredAndToFiftyAbove(float metres, int shown)
        => Assert.Equal(shown, CueTexts.Rounded(metres));

    /// <summary>
    /// The wording hangs on the rounded figure, not the raw one: 3 m rounds to 0, so the distance
    /// is dropped and only the verb is left. At 0 the finish has its own sentence instead of a bare
    /// verb.
    /// </summary>
    [Theory]
    [InlineData(CueKind.Left, 150f, "150 米后左转")]
    [InlineData(CueKind.Right, 83f, "80 米后右转")]
    [InlineData(CueKind.Straight, 240f, "250 米后直行")]
    [InlineData(CueKind.Left, 3f, "左转")]
    [InlineData(CueKind.Straight, -2f, "直行")]
    [InlineData(CueKind.Finish, 120f, "前方终点 120 米")]
    [InlineData(CueKind.Finish, 1f, "停在终点区")]
    [InlineData(CueKind.Right, 99999f, "900 米后右转")]
    public void TheCueSaysTheWayAndTheRoundedDistance(CueKind kind, float metres, string text)
        => Assert.Equal(text, new CueTexts(800f).For(kind, metres));
}

/// <summary>The cue along the real routes of the first career levels on their real maps.</summary>
public class NextTurnCueTests
{
    /// <summary>
    /// Runs no frames: the cue changes only when At refreshes it, so each assertion sees the result
    /// of exactly one known car position. It owns the fixture and must be disposed.
    /// </summary>
    private sealed class Probe : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly NextTurnCue Cue;
        public readonly Transform Car;

        public Probe(CareerPlan plan)
        {
            (Cue, Car) = F.Host.Build(() =>
            {
                var go = new GameObject("Cue");
                var cue = go.AddComponent<NextTurnCue>();
                cue.label = GameFixture.Label("Text", go.Transform);
                return (cue, new GameObject("Car").Transform);
            });
            // The car stands at the plan's start before Bind, so the cue is never bound to a car
            // at the origin.
            Car.Position = plan.Start.Position;
            Cue.Bind(plan, null, Car);
        }

        public string At(Vector3 p)
        {
            Car.Position = p;
            Cue.Refresh();
            return Cue.Shown;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Levels count from 1 and the list from 0; the level asked for must have a plan.
    /// </summary>
    private static CareerPlan Plan(int level) => LevelCatalogue.Career.levels[level - 1].plan!;

    /// <summary>
    /// Anything but left or right becomes Straight, so pass only the three hint kinds that Hints
    /// selects.
    /// </summary>
    private static CueKind KindOf(MarkerKind hint) => hint switch { MarkerKind.MoveLeft => CueKind.Left, MarkerKind.MoveRight => CueKind.Right, _ => CueKind.Straight };

    /// <summary>The hint zones in the order the route meets them: each names its junction and the way, 14 m before its stop line.</summary>
    private static List<LevelMarker> Hints(CareerPlan plan)
    {
        // Maps each junction to the index of its connector in the route. ToDictionary throws if a
        // route crosses one junction twice, and the lookup below throws for a hint at a junction
        // off the route.
        var order = plan.Route.Select((lane, i) => (lane, i)).Where(x => x.lane.IsConnector).ToDictionary(x => x.lane.Junction, x => x.i);
        return [.. plan.Markers.Where(m => m.Kind is MarkerKind.MoveForward or MarkerKind.MoveLeft or MarkerKind.MoveRight).OrderBy(m => order[m.Junction])];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AtEveryHintZoneTheCueNamesThatJunctionsWayFourteenMetresAhead(int level)
    {
        var plan = Plan(level);
        using var p = new Probe(plan);
        var hints = Hints(plan);
        Assert.Equal(hints.Count, p.Cue.Path!.Turns.Count);
        // Driving up to each zone in turn (the cue follows the car lane by lane, as it does in play).
        foreach (var hint in hints)
        {
            Sweep(p, hint.Position);
            var kind = KindOf(hint.Kind);
            Assert.Equal(kind, p.Cue.ShownKind);
            var turn = p.Cue.Path.Turns[p.Cue.Path.NextTurn()];
            Assert.Equal(hint.Junction, turn.Junction);
            Assert.Equal(LevelMaker.HintBeforeStop, turn.At - p.Cue.Path.Along, 1);
            // The literal 10 follows from the rounding: 14 m is under 15, so it shows as 10.
            Assert.Equal("10 米后" + CueTexts.Verb(kind), p.Cue.Shown);
        }
    }

    /// <summary>Moves the car along the route to <paramref name="target"/> in 2 m steps, as driving does.</summary>
    private static void Sweep(Probe p, Vector3 target)
    {
        var path = p.Cue.Path!;
        // Starts at the cue's current lane, so a sweep only goes forward; call it with targets in
        // route order.
        for (int i = path.Current; i < path.Lanes.Count; i++)
        {
            var lane = path.Lanes[i];
            float sTarget = lane.Project(target, out float lateral);
            // The lane the cue is on continues from the car's own place; a later lane starts at
            // its beginning.
            for (float s = i == path.Current ? lane.Project(p.Car.Position, out _) : 0f; s <= lane.Length; s += 2f)
            {
                if (lateral < 4f && s >= sTarget) break;
                p.At(lane.PointAt(s));
            }
            // A target projected onto the very end of a lane is taken to lie further on, so the
            // sweep goes on to the next lane.
            if (lateral < 4f && sTarget < lane.Length - 0.01f) break;
        }
        // The steps stop short of the target: for one 5 m along, the car visits 0, 2 and 4, and
        // this call puts it exactly there.
        p.At(target);
    }

    [Fact]
    public void FromTheStartTheCueCountsDownTheRoadToTheFirstJunction()
    {
        var plan = Plan(1);
        using var p = new Probe(plan);
        var first = Hints(plan)[0];
        var stop = plan.Route.First(l => l.IsConnector && l.Junction == first.Junction).Points[0];
        var along = plan.Start.Lane.DirectionAt(0);
        // Distance measured as a straight line along the start lane's direction, independent of
        // the path's own sums that it checks.
        float metres = Vector3.Dot(stop - plan.Start.Position, along);
        Assert.InRange(metres, 30f, 400f);
        Assert.Equal(CueTexts.Format(KindOf(first.Kind), CueTexts.Rounded(metres)), p.At(plan.Start.Position));
        // Driving on, the figure falls in its steps and never rises.
        int lastShown = int.MaxValue;
        // Ends a metre before the stop line, so the first turn is still ahead at every step.
        for (float s = 0; s < metres - 1f; s += 1f)
        {
            p.At(plan.Start.Position + along * s);
            int shown = CueTexts.Rounded(p.Cue.Path!.Turns[0].At - p.Cue.Path.Along);
            Assert.True(shown <= lastShown, $"{shown} m after {lastShown} m");
            Assert.Equal(CueTexts.Rounded(metres - s), shown);
            lastShown = shown;
        }
    }

    [Fact]
    public void ARoadWhereTheRouteChangesLaneCountsOnce()
    {
        // Level 3 changes lane twice between junctions: the route lists both lanes of that road.
        var plan = Plan(3);
        using var p = new Probe(plan);
        int changes = 0;
        for (int i = 0; i + 1 < plan.Route.Count; i++)
        {
            var (from, to) = (plan.Route[i], plan.Route[i + 1]);
            // Two road lanes in a row are a lane change; a pair with a connector is a junction.
            if (from.IsConnector || to.IsConnector) continue;
            changes++;
            Sweep(p, from.PointAt(5f));
            float start = p.Cue.Path!.Along;
            Sweep(p, to.PointAt(to.Length - 1f));
            // From 5 m on one lane to 1 m before the end of the other is the length less 6. With
            // 100 m lanes that is 94; counting both lanes would give 194.
            Assert.Equal(to.Length - 6f, p.Cue.Path.Along - start, 1);
        }
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void InAJunctionItSaysTheWayNowThenTheNextOneAfterwardsAndTheFinishAfterTheLast(int level)
    {
        var plan = Plan(level);
        using var p = new Probe(plan);
        var hints = Hints(plan);
        for (int k = 0; k < hints.Count; k++)
        {
            var connector = plan.Route.First(l => l.IsConnector && l.Junction == hints[k].Junction);
            Sweep(p, connector.PointAt(connector.Length * 0.5f));
            Assert.Equal(CueTexts.Verb(KindOf(hints[k].Kind)), p.Cue.Shown);
            // Past the junction: the next junction's way, or the finish after the last.
            var after = connector.Next[0].To;
            // Three metres in, or the middle of a lane shorter than 6 m, so the point stays on
            // that lane.
            Sweep(p, after.PointAt(MathF.Min(3f, after.Length * 0.5f)));
            var expected = k + 1 < hints.Count ? KindOf(hints[k + 1].Kind) : CueKind.Finish;
            Assert.Equal(expected, p.Cue.ShownKind);
        }
        // After the last junction, on the finish lane: the distance to the zone's middle.
        var lastLane = plan.Route[^1];
        var onLast = lastLane.PointAt(2f);
        Sweep(p, onLast);
        float toFinish = lastLane.Project(plan.Finish.Position, out _) - 2f;
        Assert.Equal(CueTexts.Format(CueKind.Finish, CueTexts.Rounded(toFinish)), p.Cue.Shown);
        Sweep(p, plan.Finish.Position);
        Assert.Equal("停在终点区", p.Cue.Shown);
    }

    [Fact]
    public void InTheRunTheCueFollowsTheCarShowsTheLightByShapeAndTicksASignalledTurn()
    {
        using var r = new Run(GameType.Career, 1);
        r.Seconds(0.3f);
        var cues = r.F.Host.FindObjectOfType<CueHud>()!;
        var cue = cues.NextTurn!;
        Assert.True(cue.GameObject.ActiveInHierarchy);
        Assert.False(cues.Checkpoint!.GameObject.ActiveInHierarchy);
        var first = cue.Path!.Turns[0];
        var map = InstantiateManager.instance!.Map!;
        var light = map.Lights[first.Junction]!;
        Assert.NotNull(light);
        // Picks the signal group from the approach's main axis: 0 when it runs more along Z,
        // otherwise 1.
        int group = MathF.Abs(first.Approach.DirectionAt(0).Z) > MathF.Abs(first.Approach.DirectionAt(0).X) ? 0 : 1;
        string before = cue.Shown;
        Assert.EndsWith("米后右转", before);

        // Standing at the start for a whole cycle: the badge shows each state the light shows, with its shape.
        var seen = new HashSet<SignalState>();
        // The extra second makes the half-second samples cover more than one full cycle, so all
        // three states can turn up.
        for (float t = 0; t < light.CycleTime + 1f; t += 0.5f)
        {
            r.Seconds(0.5f);
            var state = light.StateOf(group);
            Assert.Equal(state, cue.ShownLight);
            Assert.Same(CueIcons.Light(state), cue.lightIcon.Sprite);
            Assert.Equal(NextTurnCue.LightName(state), cue.lightText.Content);
            seen.Add(state);
        }
        Assert.Equal(3, seen.Count);

        r.Hold(Key.W, 2.5f);
        // Compares rounded figures, so the car must cross a rounding step: 104 to 96 m would still
        // read 100.
        Assert.True(CueTexts.Rounded(first.At - cue.Path.Along) < CueTexts.Rounded(first.At), cue.Shown);
        Assert.NotEqual(before, cue.Shown);

        // A signalled turn counts: the tick shows and the panel flashes, then both go.
        Assert.False(cue.TickShowing);
        r.Hud.MoveRightLeftOn(false);
        r.Hud.SignalRight();
        r.Seconds(0.04f);
        Assert.Equal(1, r.Manager.signalCount);
        Assert.True(cue.TickShowing);
        Assert.NotEqual(Roadwise.Game.Menu.MenuTheme.Bar, cue.panel.Color);
        // Waits just past the tick's time, after which the panel must be back to its resting
        // colour too.
        r.Seconds(NextTurnCue.TickTime + 0.1f);
        Assert.False(cue.TickShowing);
        Assert.Equal(Roadwise.Game.Menu.MenuTheme.Bar, cue.panel.Color);

        // The cues live on the control layer: a pause hides them and going on shows them again.
        r.Hud.Pause();
        r.Seconds(0.1f);
        Assert.False(cue.GameObject.ActiveInHierarchy);
        Assert.False(cues.Minimap!.GameObject.ActiveInHierarchy);
        r.Hud.Continue();
        r.Seconds(0.1f);
        Assert.True(cue.GameObject.ActiveInHierarchy && cues.Minimap.GameObject.ActiveInHierarchy);
    }
}
