using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Game.Career;

namespace Roadwise.Game.Autopilot;

/// <summary>Turns a level into the path the driver follows: the career route as authored, or a chain of shortest ways through the checkpoints.</summary>
public static class RoutePlanner
{
    public const float CareerTopSpeed = 11f, CheckpointTopSpeed = 13f, LateralAcceleration = 3.2f;

    /// <summary>A checkpoint this close to a lane's middle line is passed by driving the lane.</summary>
    public const float OnLane = 3f;

    /// <summary>
    /// The level's route on the placed map's network: the catalogue's plan was laid on a network of its own, made
    /// from the same layout, so its lanes match the map's by number, and the map's carry the lights.
    /// </summary>
    public static DrivePath Career(CareerPlan plan, RoadNetwork network)
    {
        var path = new DrivePath();
        var route = plan.Route.Select(l => network.Lanes[l.Id]).ToList();
        float startAt = route[0].Project(plan.Start.Position, out _);
        path.AddRoute(route, startAt);
        // A little of what follows the finish lane, so the look-ahead has somewhere to point while stopping.
        var last = route[^1];
        if (last.Next.Count > 0) path.AddLane(last.Next[0].To, 0, 12f);
        path.Finish(CareerTopSpeed, LateralAcceleration);
        path.Goals.Add(path.AlongOf(plan.Finish.Position, 0, out _));
        return path;
    }

    public static DrivePath Checkpoint(RoadNetwork network, Vector3 start, Vector3 forward, IReadOnlyList<Vector3> checkpoints)
    {
        var path = new DrivePath();
        var (lane, s) = StartLane(network, start, forward);
        var goalsBuilt = new List<float>();
        var dist = new float[network.Lanes.Count];
        var prev = new int[network.Lanes.Count];
        foreach (var cp in checkpoints)
        {
            Search(network, lane, s, dist, prev);
            Lane? near = null, far = null;
            float nearCost = float.MaxValue, nearS = 0, farScore = float.MaxValue, farS = 0;
            foreach (var l in network.Lanes)
            {
                float ls = l.Project(cp, out float lateral);
                float cost = l == lane && ls >= s + 2f ? ls - s : dist[l.Id] + ls;
                if (float.IsPositiveInfinity(cost)) continue;
                // A lane through the checkpoint, the shortest way; else the lane nearest beside it.
                if (lateral < OnLane)
                {
                    if (cost < nearCost) (near, nearCost, nearS) = (l, cost, ls);
                }
                else if (!l.IsConnector && lateral * 20f + cost * 0.1f < farScore)
                {
                    (far, farScore, farS) = (l, lateral * 20f + cost * 0.1f, ls);
                }
            }
            bool onRoad = near is not null;
            var best = near ?? far;
            float bestS = onRoad ? nearS : farS;
            if (best is null) throw new InvalidOperationException($"no road reaches the checkpoint at {cp}");
            var route = RouteTo(network, lane, s, best, bestS, prev);
            AppendRoute(path, route, s, best, bestS);
            if (!onRoad)
            {
                // Off the road (an open lot): out to the checkpoint and back onto the lane a little further on.
                AddStraight(path, best.PointAt(bestS), cp, lane: null);
                goalsBuilt.Add(path.BuiltLength);
                float back = Math.Min(bestS + 10f, best.Length);
                AddStraight(path, cp, best.PointAt(back), lane: null);
                (lane, s) = (best, back);
            }
            else
            {
                goalsBuilt.Add(path.BuiltLength);
                (lane, s) = (best, bestS);
            }
        }
        // Drive on a little past the last one.
        path.AddLane(lane, s, s + 15f);
        path.Finish(CheckpointTopSpeed, LateralAcceleration);
        path.Goals.AddRange(goalsBuilt);
        return path;
    }

    private static (Lane Lane, float S) StartLane(RoadNetwork network, Vector3 start, Vector3 forward)
    {
        Lane? best = null;
        float bestScore = float.MaxValue, bestS = 0;
        foreach (var l in network.Lanes)
        {
            if (l.IsConnector) continue;
            float ls = l.Project(start, out float lateral);
            float facing = Vector3.Dot(l.DirectionAt(ls), forward);
            float score = lateral + (facing < 0.5f ? 100f : 0f);
            if (score < bestScore) { bestScore = score; best = l; bestS = ls; }
        }
        return (best ?? throw new InvalidOperationException("the map has no road lanes"), bestS);
    }

    /// <summary>Shortest distances from a car at <paramref name="s"/> on <paramref name="from"/> to the start of every lane.</summary>
    private static void Search(RoadNetwork network, Lane from, float s, float[] dist, int[] prev)
    {
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        foreach (var link in from.Next)
        {
            float d = from.Length - s;
            if (d < dist[link.To.Id]) { dist[link.To.Id] = d; prev[link.To.Id] = from.Id; open.Enqueue(link.To.Id, d); }
        }
        while (open.TryDequeue(out int id, out float d))
        {
            if (d > dist[id]) continue;
            var lane = network.Lanes[id];
            foreach (var link in lane.Next)
            {
                float nd = d + lane.Length;
                if (nd < dist[link.To.Id]) { dist[link.To.Id] = nd; prev[link.To.Id] = id; open.Enqueue(link.To.Id, nd); }
            }
        }
    }

    private static List<Lane> RouteTo(RoadNetwork network, Lane from, float s, Lane to, float toS, int[] prev)
    {
        var route = new List<Lane>();
        if (to == from && toS >= s + 2f) return [from];
        for (int id = to.Id; id >= 0; id = prev[id])
        {
            route.Add(network.Lanes[id]);
            // The way back reaches the start lane again; stop there even when a loop passes through it.
            if (id == from.Id && route.Count > 1) break;
        }
        route.Reverse();
        return route;
    }

    private static void AppendRoute(DrivePath path, List<Lane> route, float s, Lane last, float lastS)
    {
        if (route.Count == 1)
        {
            path.AddLane(last, s, lastS);
            return;
        }
        for (int i = 0; i < route.Count; i++)
        {
            var lane = route[i];
            float from = i == 0 ? s : 0f;
            float to = i == route.Count - 1 ? lastS : lane.Length;
            path.AddLane(lane, from, to);
            if (!lane.IsConnector && i + 1 < route.Count && route[i + 1].IsConnector)
                path.Stops.Add(new JunctionStop(path.BuiltLength, lane, route[i + 1]) { ExitAt = path.BuiltLength + route[i + 1].Length });
        }
    }

    private static void AddStraight(DrivePath path, Vector3 a, Vector3 b, Lane? lane)
    {
        float length = Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });
        int n = Math.Max(1, (int)(length / DrivePath.Step));
        for (int i = 1; i <= n; i++) path.AddPoint(Vector3.Lerp(a, b, i / (float)n), lane);
    }
}
