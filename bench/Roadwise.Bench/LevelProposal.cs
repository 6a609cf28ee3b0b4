/*
 * Prints proposed career levels for a range of level numbers, ready to be pasted into the level
 * file. For each number, Run turns the level's place between 1 and 20 into a wish, lets
 * RouteProposer find a route, and has LevelMaker build a plan from it. AddSideThings reads that
 * plan's route and adds cars and obstacles to the level itself, so the plan is built again before
 * it is measured and Line writes the level out. Random choices are seeded from the level number.
 */
using System.Globalization;
using System.Text;
using Roadwise.Driving.Traffic;
using Roadwise.Game.Career;
using Roadwise.Game.World.Maps;

namespace Roadwise.Bench;

/// <summary>
/// <c>bench career propose FROM TO</c>: proposes career levels FROM to TO for the level file, rising in length,
/// turns, lights, traffic, parked cars and obstacles with the level number, and prints them as the file's lines
/// with what the maker measured. The lines are read, checked and committed by hand.
/// </summary>
public static class LevelProposal
{
    public static int Run(string[] args)
    {
        int from = int.Parse(args[0], CultureInfo.InvariantCulture), to = int.Parse(args[1], CultureInfo.InvariantCulture);
        // Indexed by the same mapIndex that is written into the level, so the order of
        // CareerMapNames matters.
        var layouts = LevelCatalogue.CareerMapNames.Select(n => new RoadLayout(Maps.Definition(n))).ToArray();
        // Lengths rise evenly to 1,200 m at level 20, from 300 m at level 1 or from the kept level before FROM.
        var career = LevelCatalogue.Career.levels;
        (int baseLevel, float baseLength) = from > 1 && from - 1 <= career.Count ? (from - 1, career[from - 2].plan!.Length) : (1, 300f);
        for (int n = from; n <= to; n++)
        {
            // 0 at level 1 and 1 at level 20; level 10 gives 9/19, about 0.47.
            float f = (n - 1) / 19f;
            // From level 1 at 300 m, level 10 asks for 300 + 900 * 9 / 19, about 726 m.
            float length = baseLength + (1200f - baseLength) * (n - baseLevel) / (20f - baseLevel);
            int mapIndex = n % 3 == 2 ? 1 : 0;
            var layout = layouts[mapIndex];
            // At level 10 the second and third values are 4 and 4; they run from 2 and 2 at level
            // 1 to 6 and 7 at level 20.
            var wish = new RouteWish(length, (int)MathF.Round(2f + 4f * f), 2 + (int)MathF.Round(5f * f), mapIndex == 0 ? (n >= 14 ? 2 : n >= 6 ? 1 : 0) : 0);
            // A level without a route ends the run, after the lines of earlier levels have been
            // printed.
            var level = RouteProposer.Propose(layout, wish, seed: 1000 + n) ?? throw new InvalidOperationException($"no route for level {n}");
            level.LevelName = n.ToString(CultureInfo.InvariantCulture);
            level.LevelBonus = 100 + 50 * (n - 1);
            level.MapIndex = mapIndex;
            // Integer division after the multiplication: up to level 5 this stays 30, level 6
            // gives 31 and level 20 gives 36.
            level.Traffic = 30 + (n - 3) * 6 / 17;
            var plan = LevelMaker.Career(layout, level);
            AddSideThings(layout, plan, level, n);
            plan = LevelMaker.Career(layout, level);
            int lights = plan.Markers.Count(m => m.Kind == MarkerKind.LightGreen);
            Console.WriteLine($"// {n}: {plan.Length:0} m, {level.Turns.Count(t => t != TurnKind.Straight)} turns, {lights} lights, {plan.Markers.Count(m => m.Kind == MarkerKind.RoadCheck)} wrong-road zones, score {RouteProposer.Score(layout, level, wish):0.00}");
            Console.WriteLine(Line(level));
        }
        return 0;
    }

    /// <summary>Parked cars from level 6 and obstacles from level 8, on the roads the route drives, clear of its start, finish and junctions.</summary>
    private static void AddSideThings(RoadLayout layout, CareerPlan plan, CareerLevelFile level, int n)
    {
        var random = new Random(n * 7919);
        var runs = new List<(RoadRun Run, float From, float To)>();
        // Distinct because a route may drive the same lane twice.
        var roads = plan.Route.Where(l => !l.IsConnector).Distinct().ToList();
        for (int i = 1; i < roads.Count - 1; i++)
        {
            var run = layout.Runs.First(r => r.Lanes.Contains(roads[i]));
            // Each run is taken once, even when the route uses several of its lanes.
            if (runs.Any(x => x.Run == run) || run.Lanes[0].Length < 50f) continue;
            // The loop bounds drop just the first and last lanes; this also drops their neighbours
            // in the same run.
            if (run.Lanes.Contains(plan.Route[0]) || run.Lanes.Contains(plan.Route[^1])) continue;
            // Clear of the junction behind and the hint zone and lights ahead.
            runs.Add((run, 14f, run.Lanes[0].Length - LevelMaker.ArrowBefore - 6f));
        }
        // Integer steps: one car from level 6, then 2, 3 and 4 from levels 10, 14 and 18.
        int parked = n >= 6 ? Math.Min(4, 1 + (n - 6) / 4) : 0;
        int rows = n >= 8 ? Math.Min(4, 1 + (n - 8) / 3) : 0;
        var order = runs.OrderBy(_ => random.Next()).ToList();
        int k = 0;
        foreach (var (run, a, b) in order)
        {
            // A skipped run doesn't advance k, so the next run gets its car or obstacle.
            if (b - a < 14f) continue;
            // Leaves 12 m before b: with a = 14 and b = 60 the place falls between 14 and 48.
            // Rounding here keeps the measured place equal to the one printed without decimals.
            float at = MathF.Round(a + (float)random.NextDouble() * (b - a - 12f));
            var place = new RoadPlace { Col = run.From.Col, Row = run.From.Row, Heading = run.Heading, Lane = run.LanesEachWay - 1, At = at };
            // k counts things placed, one per run, cars first; with too few runs the obstacles are
            // the first to go short.
            if (k < parked)
            {
                level.Cars.Add(new ParkedCarFile { Template = random.Next(6), Place = place });
            }
            else if (k < parked + rows)
            {
                // Below level 12 the && skips the random draw, so the later draws of those levels
                // depend on this order.
                bool barrier = n >= 12 && random.Next(2) == 0;
                level.Obstacles.Add(new ObstacleFile { Kind = barrier ? ObstacleKind.Barrier : ObstacleKind.Cone, Place = place, Count = barrier ? 1 : 3 + random.Next(3), Step = 2f });
            }
            else
            {
                break;
            }
            k++;
        }
    }

    private static string Place(RoadPlace p) => string.Create(CultureInfo.InvariantCulture, $"{{ \"col\": {p.Col}, \"row\": {p.Row}, \"heading\": \"{p.Heading}\", \"lane\": {p.Lane}, \"at\": {p.At:0} }}");

    private static string Line(CareerLevelFile l)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"    {{ \"levelName\": \"{l.LevelName}\", \"levelBonus\": {l.LevelBonus}, \"mapIndex\": {l.MapIndex}, \"traffic\": {l.Traffic},\n");
        sb.Append(CultureInfo.InvariantCulture, $"      \"start\": {Place(l.Start)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"      \"turns\": [{string.Join(", ", l.Turns.Select(t => $"\"{t}\""))}]");
        // The turns line ends without a comma, so each optional block brings its own and an empty
        // list leaves no trace.
        if (l.Cars.Count > 0)
            sb.Append(CultureInfo.InvariantCulture, $",\n      \"cars\": [ {string.Join(",\n                ", l.Cars.Select(c => $"{{ \"template\": {c.Template}, \"place\": {Place(c.Place)} }}"))} ]");
        if (l.Obstacles.Count > 0)
            sb.Append(CultureInfo.InvariantCulture, $",\n      \"obstacles\": [ {string.Join(",\n                     ", l.Obstacles.Select(o => $"{{ \"kind\": \"{o.Kind}\", \"count\": {o.Count}, \"place\": {Place(o.Place)} }}"))} ]");
        sb.Append(" },");
        return sb.ToString();
    }
}
