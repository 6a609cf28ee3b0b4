using Roadwise.Driving.Traffic;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career;

/// <summary>What a career level should be like: about how long, how many turns, at least how many lights.</summary>
public sealed record RouteWish(float Length, int Turns, int MinLights, int MinUnsignalled);

/// <summary>
/// Proposes career routes for the level file: a seeded random walk over a map's roads that takes the way at each
/// junction, never meets a junction twice, and is kept when its length, turns and lights are what was asked. The
/// maker lays every proposal out, so a proposal that stands is one the game can build. Authors read the result and
/// commit it as data; nothing in the game calls this.
/// </summary>
public static class RouteProposer
{
    public static CareerLevelFile? Propose(RoadLayout layout, RouteWish wish, int seed, int tries = 4000)
    {
        var random = new Random(seed);
        CareerLevelFile? best = null;
        float bestScore = float.MaxValue;
        var starts = layout.Runs.Where(r => r.Lanes[0].Length > 40f).ToList();
        for (int t = 0; t < tries; t++)
        {
            var run = starts[random.Next(starts.Count)];
            var level = new CareerLevelFile
            {
                Start = new RoadPlace { Col = run.From.Col, Row = run.From.Row, Heading = run.Heading, Lane = run.LanesEachWay - 1, At = 12 },
            };
            var seen = new HashSet<RoadNode> { run.From };
            var walk = run;
            for (int step = 0; step < 12; step++)
            {
                // Follow bends to the next junction.
                while (!walk.To.IsCrossing)
                {
                    var on = layout.Runs.FirstOrDefault(r => r.From == walk.To && r.Heading != walk.Heading.Opposite());
                    if (on is null || !seen.Add(walk.To)) goto Done;
                    walk = on;
                }
                var node = walk.To;
                if (!seen.Add(node)) break;
                var ways = new List<(TurnKind Turn, RoadRun Run)>();
                foreach (var turn in new[] { TurnKind.Straight, TurnKind.Left, TurnKind.Right })
                {
                    var heading = turn switch { TurnKind.Right => walk.Heading.RightOf(), TurnKind.Left => walk.Heading.RightOf().Opposite(), _ => walk.Heading };
                    if (layout.Runs.FirstOrDefault(r => r.From == node && r.Heading == heading) is { } next && !seen.Contains(next.To)) ways.Add((turn, next));
                }
                if (ways.Count == 0) break;
                var pick = ways[random.Next(ways.Count)];
                level.Turns.Add(pick.Turn);
                walk = pick.Run;
                if (walk.Lanes[0].Length < 40f) continue;
                float score = Score(layout, level, wish);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = Copy(level);
                }
            }
        Done:;
        }
        return best;
    }

    /// <summary>How far a route is from the wish: 0 is a match; routes that break a hard limit score high.</summary>
    public static float Score(RoadLayout layout, CareerLevelFile level, RouteWish wish)
    {
        CareerPlan plan;
        try { plan = LevelMaker.Career(layout, level); }
        catch (InvalidDataException) { return float.MaxValue; }
        int turns = level.Turns.Count(t => t != TurnKind.Straight);
        int lights = plan.Markers.Count(m => m.Kind == MarkerKind.LightGreen);
        int unsignalled = plan.Markers.Count(m => m.Kind is MarkerKind.MoveForward or MarkerKind.MoveLeft or MarkerKind.MoveRight && !layout.Nodes.First(n => n.IsCrossing && n.Junction == m.Junction).Signalled);
        float score = MathF.Abs(plan.Length - wish.Length) / wish.Length * 10f;
        if (turns != wish.Turns) score += 100f + MathF.Abs(turns - wish.Turns);
        if (lights < wish.MinLights) score += 50f + wish.MinLights - lights;
        if (unsignalled < wish.MinUnsignalled) score += 20f + wish.MinUnsignalled - unsignalled;
        return score;
    }


    private static CareerLevelFile Copy(CareerLevelFile l) => new()
    {
        Start = new RoadPlace { Col = l.Start.Col, Row = l.Start.Row, Heading = l.Start.Heading, Lane = l.Start.Lane, At = l.Start.At },
        Turns = [.. l.Turns],
    };

    /// <summary>The place a lane point has in the level file: the road it belongs to, its lane, the distance along it.</summary>
    public static RoadPlace? PlaceOf(RoadLayout layout, Lane lane, float at)
    {
        foreach (var run in layout.Runs)
        {
            int i = run.Lanes.IndexOf(lane);
            if (i >= 0) return new RoadPlace { Col = run.From.Col, Row = run.From.Row, Heading = run.Heading, Lane = i, At = MathF.Round(at) };
        }
        return null;
    }
}
