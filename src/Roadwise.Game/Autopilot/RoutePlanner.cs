using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Game.Career;

namespace Roadwise.Game.Autopilot;

/// <summary>Turns a level into the path the driver follows: the career route as authored, or a chain of shortest ways through the checkpoints.</summary>
public static class RoutePlanner
{
    public const float CareerTopSpeed = 11f, CheckpointTopSpeed = 13f, LateralAcceleration = 3.2f;

    /// <summary>A checkpoint this close to a lane's middle line is passed by driving the lane (its marker is 8 m across).</summary>
    public const float OnLane = 4.2f;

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
                bool sameRoad = l == lane || Beside(network, lane).Contains(l);
                float ahead = l == lane ? 2f : DrivePath.LaneChangeLength + 8f;
                float cost = sameRoad && ls >= s + ahead ? ls - s : dist[l.Id] + ls;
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
        // A lane beside the start one, where there is room to change to it before the road ends.
        if (from.Length - s > DrivePath.LaneChangeLength + 10f)
        {
            foreach (var side in Beside(network, from))
            {
                dist[side.Id] = -s;
                prev[side.Id] = from.Id;
                open.Enqueue(side.Id, -s);
            }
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
            // The port has no traffic: a lane change to a lane beside this one is as good as this lane.
            foreach (var side in Beside(network, lane))
            {
                float nd = d + 0.01f;
                if (nd < dist[side.Id]) { dist[side.Id] = nd; prev[side.Id] = id; open.Enqueue(side.Id, nd); }
            }
        }
    }

    /// <summary>The other lanes of the same road and direction, side by side with this one.</summary>
    private static IEnumerable<Lane> Beside(RoadNetwork network, Lane lane)
    {
        if (lane.IsConnector || lane.Road < 0) yield break;
        // Lanes of one road are made together, so a neighbour is a few numbers away.
        for (int id = Math.Max(0, lane.Id - 4); id < Math.Min(network.Lanes.Count, lane.Id + 5); id++)
        {
            var other = network.Lanes[id];
            if (other != lane && !other.IsConnector && other.Road == lane.Road && MathF.Abs(other.Length - lane.Length) < 0.5f) yield return other;
        }
    }

    private static List<Lane> RouteTo(RoadNetwork network, Lane from, float s, Lane to, float toS, int[] prev)
    {
        var route = new List<Lane>();
        if (to == from && toS >= s + 2f) return [from];
        if (toS >= s + DrivePath.LaneChangeLength + 8f && Beside(network, from).Contains(to)) return [from, to];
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
        float from = s;
        for (int i = 0; i < route.Count; i++)
        {
            var lane = route[i];
            var next = i + 1 < route.Count ? route[i + 1] : null;
            float to = i == route.Count - 1 ? lastS : lane.Length;
            if (next is not null && !lane.IsConnector && !next.IsConnector)
            {
                // A lane change: across to the lane beside, early on this stretch (or at once if the checkpoint is near).
                float end = next == route[^1] ? lastS : next.Length;
                float until = Math.Clamp(from + 4f, from, Math.Max(from, end - DrivePath.LaneChangeLength - 4f));
                path.AddLane(lane, from, until);
                from = Math.Min(until + DrivePath.LaneChangeLength, end);
                continue;
            }
            path.AddLane(lane, from, to);
            if (!lane.IsConnector && next is { IsConnector: true })
                path.Stops.Add(new JunctionStop(path.BuiltLength, lane, next) { ExitAt = path.BuiltLength + next.Length });
            from = 0f;
        }
    }

    private static void AddStraight(DrivePath path, Vector3 a, Vector3 b, Lane? lane)
    {
        float length = Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });
        int n = Math.Max(1, (int)(length / DrivePath.Step));
        for (int i = 1; i <= n; i++) path.AddPoint(Vector3.Lerp(a, b, i / (float)n), lane);
    }
}
