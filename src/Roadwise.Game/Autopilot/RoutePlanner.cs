using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Game.Career;

namespace Roadwise.Game.Autopilot;

/// <summary>Turns a level into the path the driver follows: the career route as authored, or a chain of shortest ways through the checkpoints.</summary>
public static class RoutePlanner
{
    public const float CareerTopSpeed = 11f, CheckpointTopSpeed = 19f, LateralAcceleration = 3.2f;

    /// <summary>
    /// The port has no traffic, no lights and no rules but the clock: on its open roads the driver goes as a good
    /// player does, well over the signs (18 m/s on the main roads, 13 on the side streets).
    /// </summary>
    public const float CheckpointLimitShare = 1.3f;

    /// <summary>How long a lane change takes along the road on the port.</summary>
    public const float LaneChange = DrivePath.LaneChangeLength;

    /// <summary>Turns and bends on the port, with no traffic to meet in them: quicker than in the city.</summary>
    public const float CheckpointTurnSpeed = 7f, CheckpointLateral = 5f;

    /// <summary>
    /// Path points either side a bend is measured over on the port: the steering's look-ahead rounds the kinks
    /// at either end of a lane change, so measured over 3 m they read far tighter than the car drives them.
    /// </summary>
    public const int CheckpointBendSpan = 12;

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

    /// <summary>Room kept between the car's middle and anything standing beside a leg across open ground.</summary>
    public const float LegClearance = 2.2f;

    /// <summary>How far short of a checkpoint's middle, towards the road, a leg across open ground turns back (well inside the 8 m marker).</summary>
    public const float LegShort = 1.5f;

    /// <summary>
    /// The path through the checkpoints in order. <paramref name="obstacles"/> are the ground plans of what
    /// stands on the map (posts, benches, trees, buildings): a checkpoint off the road is reached by a leg out
    /// from its nearest lane and one back to it, placed along the lane where both keep clear of them.
    /// </summary>
    public static DrivePath Checkpoint(RoadNetwork network, Vector3 start, Vector3 forward, IReadOnlyList<Vector3> checkpoints,
        IReadOnlyList<Footprint>? obstacles = null)
    {
        obstacles ??= [];
        var path = new DrivePath();
        var (lane, s) = StartLane(network, start, forward);
        var goalsBuilt = new List<float>();
        var dist = new float[network.Lanes.Count];
        var prev = new int[network.Lanes.Count];
        for (int k = 0; k < checkpoints.Count; k++)
        {
            var cp = checkpoints[k];
            var step = PlanTo(network, lane, s, cp, obstacles, dist, prev);
            // Behind the car on a wide road, turning about may be shorter than the way round the block; counted
            // on to the checkpoint after, since the way it leaves the car facing decides that one's way too.
            if (UTurn(network, lane, s) is { } turn)
            {
                var after = PlanTo(network, turn.Lane, turn.S, cp, obstacles, dist, prev);
                float straight = step.Cost, turned = turn.Cost + after.Cost;
                if (k + 1 < checkpoints.Count)
                {
                    straight += PlanTo(network, step.Lane, step.S, checkpoints[k + 1], obstacles, dist, prev).Cost;
                    turned += PlanTo(network, after.Lane, after.S, checkpoints[k + 1], obstacles, dist, prev).Cost;
                }
                if (turned < straight)
                {
                    turn.Build(path, goalsBuilt);
                    step = after;
                }
            }
            step.Build(path, goalsBuilt);
            (lane, s) = (step.Lane, step.S);
        }
        // Drive on a little past the last one.
        path.AddLane(lane, s, s + 15f);
        path.Finish(CheckpointTopSpeed, CheckpointLateral, CheckpointLimitShare, CheckpointTurnSpeed, CheckpointBendSpan);
        path.Goals.AddRange(goalsBuilt);
        return path;
    }

    /// <summary>One stretch of the plan: what it costs in metres, where it leaves the car, and how it adds itself to the path.</summary>
    private sealed record Step(float Cost, Lane Lane, float S, Action<DrivePath, List<float>> Build);

    /// <summary>The way from <paramref name="s"/> on <paramref name="lane"/> through <paramref name="cp"/>, on the road or out to it across open ground.</summary>
    private static Step PlanTo(RoadNetwork network, Lane lane, float s, Vector3 cp, IReadOnlyList<Footprint> obstacles, float[] dist, int[] prev)
    {
        Search(network, lane, s, dist, prev);
        Lane? near = null;
        float nearCost = float.MaxValue, nearS = 0, nearestBeside = float.MaxValue;
        foreach (var l in network.Lanes)
        {
            float ls = l.Project(cp, out float lateral);
            float cost = Approach(network, lane, s, l, ls, dist);
            if (float.IsPositiveInfinity(cost)) continue;
            // A lane through the checkpoint, the shortest way; else a lane beside it.
            if (lateral < OnLane)
            {
                if (cost < nearCost) (near, nearCost, nearS) = (l, cost, ls);
            }
            else if (!l.IsConnector)
            {
                nearestBeside = MathF.Min(nearestBeside, lateral);
            }
        }
        if (near is not null)
        {
            var onRoute = RouteTo(network, lane, s, near, nearS, prev);
            return new Step(nearCost, near, nearS, (path, goals) =>
            {
                AppendRoute(path, onRoute, s, near, nearS);
                goals.Add(path.BuiltLength);
            });
        }
        if (nearestBeside == float.MaxValue) throw new InvalidOperationException($"no road reaches the checkpoint at {cp}");
        // Off the road (an open lot): out to the checkpoint and back onto a lane a little further on, from
        // the lane beside it whose legs keep clear of what stands there, the shortest way.
        Lane? best = null;
        var plan = default(LegPlan);
        float bestCost = float.MaxValue;
        foreach (var l in network.Lanes)
        {
            if (l.IsConnector) continue;
            float ls = l.Project(cp, out float lateral);
            if (lateral > nearestBeside + 12f) continue;
            // Driving on to it, or, where that leaves no room before the checkpoint, round a loop back to it.
            float earliest = MinS(network, lane, s, l);
            foreach (float from in earliest > 0f ? new[] { earliest, 0f } : [0f])
            {
                var legs = Legs(network, l, ls, cp, from, obstacles);
                float cost = Approach(network, lane, s, l, legs.Out, dist) + legs.Length + legs.Penalty;
                if (float.IsPositiveInfinity(cost)) continue;
                if (legs.Clearance < LegClearance) cost += 10_000f - 1_000f * legs.Clearance;
                if (cost < bestCost) (best, plan, bestCost) = (l, legs, cost);
            }
        }
        if (best is null) throw new InvalidOperationException($"no road reaches the checkpoint at {cp}");
        var route = RouteTo(network, lane, s, best, plan.Out, prev);
        return new Step(bestCost, plan.BackLane, plan.Back, (path, goals) =>
        {
            AppendRoute(path, route, s, best, plan.Out);
            AddStraight(path, best.PointAt(plan.Out), plan.Apex, lane: null);
            goals.Add(path.BuiltLength);
            AddStraight(path, plan.Apex, plan.BackLane.PointAt(plan.Back), lane: null);
        });
    }

    /// <summary>Extra metres a turn about counts for, for the slowing down to make it.</summary>
    public const float UTurnCost = 25f;

    /// <summary>Speed round a turn about (12.6 km/h: near full lock), and the metres after it still at that speed.</summary>
    public const float UTurnSpeed = 3.5f, UTurnSettle = 5f, UTurnLead = 12f;

    /// <summary>
    /// A turn about on a road wide enough for one (two lanes each way): from the outermost lane, changing to it
    /// first if need be, round a half circle onto the outermost lane the other way. Null where the road has no
    /// room for it (a side street, too near the road's end).
    /// </summary>
    private static Step? UTurn(RoadNetwork network, Lane lane, float s)
    {
        foreach (var from in Beside(network, lane).Prepend(lane))
        {
            // Straight on the lane first (the car may just have come back onto it at a slant).
            float at = from == lane ? s + UTurnLead : s + UTurnLead + LaneChange;
            if (at > from.Length) continue;
            var p = from.PointAt(at);
            var dir = from.DirectionAt(at);
            foreach (var other in network.Lanes)
            {
                if (other.IsConnector || other.Road == from.Road || Vector3.Dot(other.DirectionAt(other.Project(p, out _)), dir) > -0.95f) continue;
                float os = other.Project(p, out float across);
                if (across is < 9f or > 12f || os < 2f || os > other.Length - 20f - UTurnSettle) continue;
                float radius = across * 0.5f;
                if (at + radius + 4f > from.Length) continue;
                var right = new Vector3(dir.Z, 0f, -dir.X);
                // The other way lies to the left: the half circle's middle is half way across.
                var centre = p - right * radius;
                if (Vector3.Dot(other.PointAt(os) - centre, right) > 0f) continue;
                float cost = at - s + MathF.PI * radius + UTurnCost;
                return new Step(cost, other, os + UTurnSettle, (path, goals) =>
                {
                    path.AddLane(lane, s, from == lane ? at : s + UTurnLead);
                    int n = (int)(MathF.PI * radius / DrivePath.Step);
                    for (int i = 0; i <= n; i++)
                    {
                        float a = MathF.PI * i / n;
                        path.AddPoint(centre + right * (radius * MathF.Cos(a)) + dir * (radius * MathF.Sin(a)), null, UTurnSpeed);
                    }
                    // Slow until the car has straightened on the lane, or it swings on over the kerb.
                    for (float k = os + DrivePath.Step; k <= os + UTurnSettle; k += DrivePath.Step) path.AddPoint(other.PointAt(k), other, UTurnSpeed);
                });
            }
        }
        return null;
    }

    /// <summary>The ground plan of something standing on the map, as a box on the ground.</summary>
    public readonly record struct Footprint(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        /// <summary>The ground distance from <paramref name="p"/> to the box (0 inside it).</summary>
        public float DistanceTo(Vector3 p)
        {
            float dx = MathF.Max(0f, MathF.Max(MinX - p.X, p.X - MaxX));
            float dz = MathF.Max(0f, MathF.Max(MinZ - p.Z, p.Z - MaxZ));
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    /// <summary>The nearest anything stands to the straight from <paramref name="a"/> to <paramref name="b"/>, on the ground.</summary>
    public static float Clearance(Vector3 a, Vector3 b, IReadOnlyList<Footprint> obstacles)
    {
        float least = float.MaxValue;
        float length = Vector3.Distance(a with { Y = 0 }, b with { Y = 0 });
        int n = Math.Max(1, (int)(length / 0.25f));
        float minX = MathF.Min(a.X, b.X) - 4f, maxX = MathF.Max(a.X, b.X) + 4f, minZ = MathF.Min(a.Z, b.Z) - 4f, maxZ = MathF.Max(a.Z, b.Z) + 4f;
        foreach (var o in obstacles)
        {
            if (o.MaxX < minX || o.MinX > maxX || o.MaxZ < minZ || o.MinZ > maxZ) continue;
            for (int i = 0; i <= n; i++) least = MathF.Min(least, o.DistanceTo(Vector3.Lerp(a, b, i / (float)n)));
        }
        return least;
    }

    /// <summary>Where to leave a lane for a checkpoint off the road, through which point, and where to come back onto which lane.</summary>
    /// <remarks><see cref="Penalty"/> counts a turn the car cannot make there: off a lane backwards, or about on the spot.</remarks>
    public readonly record struct LegPlan(float Out, Vector3 Apex, Lane BackLane, float Back, float Clearance, float Length, float Penalty = 0f);

    /// <summary>Most the car turns at a checkpoint off the road, in degrees: more is a turn on the spot.</summary>
    public const float ApexTurn = 100f;

    /// <summary>
    /// Where along <paramref name="lane"/> to leave it for a checkpoint off the road, the point to turn at and
    /// where to come back onto a lane near it: of the legs that slant out and back (the car cannot turn square
    /// off a lane, nor about on the spot), the shortest that keep <see cref="LegClearance"/> from everything
    /// standing; failing that, the clearest.
    /// </summary>
    public static LegPlan Legs(RoadNetwork network, Lane lane, float at, Vector3 cp, float earliest, IReadOnlyList<Footprint> obstacles)
    {
        // Past the end of the lane: it is reached again by a loop, anywhere along it.
        if (earliest > lane.Length - 1f) earliest = 0f;
        var foot = lane.PointAt(at);
        var toRoad = (foot - cp) with { Y = 0 };
        float lateral = toRoad.Length();
        var apex = lateral > LegShort * 2f ? cp + toRoad / lateral * LegShort : cp;
        float reach = MathF.Max(4f, lateral - LegShort);
        var o = Leg(lane, at, -reach, earliest, apex, obstacles);
        var inDir = Flat(apex - lane.PointAt(o.S));
        (Lane Lane, OneLeg Leg)? back = null;
        float score = float.MaxValue;
        foreach (var l in network.Lanes)
        {
            if (l.IsConnector) continue;
            float ls = l.Project(apex, out float lat);
            // Near a junction the way back may be the lane past it.
            if (lat > 50f) continue;
            float r = MathF.Max(4f, lat);
            for (float k = 0.6f; k <= 3.01f; k += 0.2f)
            {
                float sl = ls + r * k;
                if (sl > l.Length - 2f) break;
                var p = l.PointAt(sl);
                var outDir = Flat(p - apex);
                float turn = MathF.Abs(DrivePath.Angle(inDir, outDir)) * 180f / MathF.PI;
                // Joining the lane along it, not across it.
                float join = MathF.Abs(DrivePath.Angle(outDir, l.DirectionAt(sl))) * 180f / MathF.PI;
                float penalty = (turn > ApexTurn ? 500f + turn : 0f) + (join > 70f ? 500f : 0f);
                var leg = new OneLeg(sl, Clearance(apex, p, obstacles), Vector3.Distance(p with { Y = 0 }, apex with { Y = 0 }), penalty);
                float sc = leg.Length + penalty + (leg.Clearance < LegClearance ? 1_000f - 100f * leg.Clearance : 0f);
                if (sc < score) (back, score) = ((l, leg), sc);
            }
        }
        var (backLane, b) = back ?? (lane, new OneLeg(Math.Min(lane.Length, o.S + 1f), 0f, lateral));
        if (backLane == lane && b.S <= o.S + 1f) b.S = Math.Min(lane.Length, o.S + 1f);
        return new LegPlan(o.S, apex, backLane, b.S, MathF.Min(o.Clearance, b.Clearance), o.Length + b.Length, o.Penalty + b.Penalty);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }

    private record struct OneLeg(float S, float Clearance, float Length, float Penalty = 0f);

    /// <summary>The leg from the lane out to the apex: the shortest clear slant, else the clearest.</summary>
    private static OneLeg Leg(Lane lane, float at, float reach, float earliest, Vector3 apex, IReadOnlyList<Footprint> obstacles)
    {
        OneLeg? clear = null, clearest = null;
        float score = float.MaxValue;
        // Slants from steep to shallow; a shallow one is longer but may find the gap between two posts.
        for (float k = 0.6f; k <= 3.01f; k += 0.1f)
        {
            float sl = at + reach * k;
            if (sl < earliest || sl > lane.Length) continue;
            var p = lane.PointAt(sl);
            var leg = new OneLeg(sl, Clearance(p, apex, obstacles), Vector3.Distance(p with { Y = 0 }, apex with { Y = 0 }));
            float sc = leg.Length + MathF.Abs(sl - at) * 0.3f;
            if (leg.Clearance >= LegClearance && sc < score) (clear, score) = (leg, sc);
            if (clearest is null || leg.Clearance > clearest.Value.Clearance) clearest = leg;
        }
        if ((clear ?? clearest) is { } found) return found;
        // No room along the lane before the checkpoint: straight across from where it is, which may point back.
        float s0 = Math.Clamp(at, earliest, lane.Length);
        var q = lane.PointAt(s0);
        float join = MathF.Abs(DrivePath.Angle(lane.DirectionAt(s0), Flat(apex - q))) * 180f / MathF.PI;
        return new OneLeg(s0, Clearance(q, apex, obstacles), Vector3.Distance(q with { Y = 0 }, apex with { Y = 0 }), join > 70f ? 500f + join : 0f);
    }

    /// <summary>How far the car drives from <paramref name="s"/> on <paramref name="from"/> to <paramref name="ls"/> on <paramref name="to"/>.</summary>
    private static float Approach(RoadNetwork network, Lane from, float s, Lane to, float ls, float[] dist)
        => SameRoad(network, from, to) && ls >= MinS(network, from, s, to) ? ls - s : dist[to.Id] + ls;

    private static bool SameRoad(RoadNetwork network, Lane lane, Lane other) => other == lane || Beside(network, lane).Contains(other);

    /// <summary>The first place on <paramref name="to"/> the car can reach by driving on from <paramref name="s"/> on <paramref name="from"/>, without a loop.</summary>
    private static float MinS(RoadNetwork network, Lane from, float s, Lane to)
        => to == from ? s + 2f : Beside(network, from).Contains(to) ? s + LaneChange + 8f : 0f;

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

    /// <summary>
    /// Shortest distances from a car at <paramref name="s"/> on <paramref name="from"/> to the start of every lane.
    /// A lane reached straight from the start, off the end of the start lane or of a lane beside it, has a
    /// negative <paramref name="prev"/>: -2 - the lane it left the start road on. The start road's own lanes are
    /// reached only by a loop back to them: a place behind the car on them is not "a little further on".
    /// </summary>
    private static void Search(RoadNetwork network, Lane from, float s, float[] dist, int[] prev)
    {
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        float d0 = from.Length - s;
        Seed(from);
        // A lane beside the start one, where there is room to change to it before the road ends.
        if (d0 > LaneChange + 10f)
        {
            foreach (var side in Beside(network, from)) Seed(side);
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

        void Seed(Lane off)
        {
            foreach (var link in off.Next)
            {
                if (d0 < dist[link.To.Id]) { dist[link.To.Id] = d0; prev[link.To.Id] = -2 - off.Id; open.Enqueue(link.To.Id, d0); }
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
        if (toS >= s + LaneChange + 8f && Beside(network, from).Contains(to)) return [from, to];
        int id = to.Id;
        for (int guard = 0; guard <= network.Lanes.Count; guard++)
        {
            route.Add(network.Lanes[id]);
            int p = prev[id];
            if (p >= 0) { id = p; continue; }
            if (p < -1)
            {
                // Off the start road: from the start lane, changing first to the lane beside it when that is where it left.
                var off = network.Lanes[-2 - p];
                route.Add(off);
                if (off != from) route.Add(from);
            }
            break;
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
                float until = Math.Clamp(from + 4f, from, Math.Max(from, end - LaneChange - 4f));
                path.AddLane(lane, from, until);
                from = Math.Min(until + LaneChange, end);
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
