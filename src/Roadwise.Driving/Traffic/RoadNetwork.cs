using System.Numerics;

namespace Roadwise.Driving.Traffic;

public enum TurnKind { Straight, Left, Right }

/// <summary>The light colour a lane's stop line shows.</summary>
public enum SignalState { Green, Yellow, Red }

/// <summary>
/// One lane: a polyline driven from its first point to its last. Road lanes run between junctions and end at
/// a stop line; connector lanes run through a junction from a stop line to the next road lane.
/// </summary>
public sealed class Lane
{
    private readonly Vector3[] points;
    private readonly float[] distances;
    internal readonly List<LaneLink> next = [];
    internal readonly List<Lane> previous = [];
    internal Lane[] conflicts = [];

    internal Lane(int id, Vector3[] points, int junction, bool isConnector, TurnKind turn)
    {
        if (points.Length < 2) throw new ArgumentException("a lane needs at least two points", nameof(points));
        Id = id;
        this.points = points;
        distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = distances[^1];
        BoundsMin = new Vector2(float.MaxValue);
        BoundsMax = new Vector2(float.MinValue);
        foreach (var q in points)
        {
            BoundsMin = Vector2.Min(BoundsMin, new Vector2(q.X, q.Z));
            BoundsMax = Vector2.Max(BoundsMax, new Vector2(q.X, q.Z));
        }
        Junction = junction;
        IsConnector = isConnector;
        Turn = turn;
    }

    public int Id { get; }
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The lane's extent on the ground (x, z), for a quick "could this be near" test.</summary>
    public Vector2 BoundsMin { get; }
    public Vector2 BoundsMax { get; }

    public bool IsNear(Vector3 p, float margin)
        => p.X >= BoundsMin.X - margin && p.X <= BoundsMax.X + margin && p.Z >= BoundsMin.Y - margin && p.Z <= BoundsMax.Y + margin;
    public float Length { get; }

    /// <summary>The junction a connector crosses, or the junction a road lane ends at (-1 if none).</summary>
    public int Junction { get; }
    public bool IsConnector { get; }

    /// <summary>For a connector: which way it turns.</summary>
    public TurnKind Turn { get; }

    /// <summary>Road lanes: the road (a group of lanes between the same two junctions in one direction) and the lane's index in it, 0 nearest the centre line.</summary>
    public int Road { get; internal set; } = -1;
    public int IndexInRoad { get; internal set; }

    public float SpeedLimit { get; internal set; } = 13.9f;

    /// <summary>The light whose state governs this lane's stop line (its end), and which of its approach groups.</summary>
    public TrafficLight? Signal { get; internal set; }
    public int SignalGroup { get; internal set; }

    /// <summary>Where a road lane ends; for a connector the same as its start (it has no stop line of its own).</summary>
    public Vector3 StopLine => IsConnector ? points[0] : points[^1];

    public IReadOnlyList<LaneLink> Next => next;
    public IReadOnlyList<Lane> Previous => previous;

    /// <summary>Other connectors of the same junction whose paths come too close to drive at the same time.</summary>
    public IReadOnlyList<Lane> Conflicts => conflicts;

    public SignalState SignalAtEnd => Signal is null ? SignalState.Green : Signal.StateOf(SignalGroup);

    public Vector3 PointAt(float s)
    {
        int i = Segment(s);
        float seg = distances[i + 1] - distances[i];
        float t = seg > 0 ? Math.Clamp((s - distances[i]) / seg, 0f, 1f) : 0f;
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    public Vector3 DirectionAt(float s)
    {
        int i = Segment(s);
        var d = points[i + 1] - points[i];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>
    /// The distance along the lane of the point nearest <paramref name="p"/> (ignoring height), and how far
    /// from the lane that point lies.
    /// </summary>
    public float Project(Vector3 p, out float lateral)
    {
        float best = float.MaxValue, bestS = 0;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[i + 1].X, points[i + 1].Z);
            var q = new Vector2(p.X, p.Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d < best)
            {
                best = d;
                bestS = distances[i] + t * (distances[i + 1] - distances[i]);
            }
        }
        lateral = MathF.Sqrt(best);
        return bestS;
    }

    public LaneLink? LinkTo(Lane target)
    {
        foreach (var l in next) if (l.To == target) return l;
        return null;
    }

    private int Segment(float s)
    {
        // Lanes have a handful of points, so a linear search beats a binary one.
        int i = 0;
        while (i < points.Length - 2 && s > distances[i + 1]) i++;
        return i;
    }

    public override string ToString() => IsConnector ? $"Connector({Id}, {Turn}, junction {Junction})" : $"Lane({Id}, road {Road}.{IndexInRoad})";
}

/// <summary>A way on from the end of a lane.</summary>
public readonly record struct LaneLink(Lane To, TurnKind Turn);

/// <summary>A place where lanes meet: connectors run through it and a light may govern it.</summary>
public sealed class Junction(int id, Vector3 center)
{
    internal readonly List<Lane> connectors = [];
    internal readonly List<Lane> approaches = [];

    public int Id { get; } = id;
    public Vector3 Center { get; } = center;
    public TrafficLight? Light { get; internal set; }
    public IReadOnlyList<Lane> Connectors => connectors;

    /// <summary>Road lanes that end at this junction's stop lines.</summary>
    public IReadOnlyList<Lane> Approaches => approaches;
}

/// <summary>
/// Lanes and junctions of one map, with the ways between them. Built once with <see cref="AddLane"/>,
/// <see cref="AddJunction"/> and <see cref="Connect"/>, then frozen with <see cref="Finish"/>.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>Connectors whose paths pass closer than this (centre to centre) cannot be driven at once.</summary>
    public const float ConflictDistance = 2.8f;

    private readonly List<Lane> lanes = [];
    private readonly List<Junction> junctions = [];
    private bool finished;

    public IReadOnlyList<Lane> Lanes => lanes;
    public IReadOnlyList<Junction> Junctions => junctions;
    public bool IsFinished => finished;

    public Junction AddJunction(Vector3 center)
    {
        CheckOpen();
        var j = new Junction(junctions.Count, center);
        junctions.Add(j);
        return j;
    }

    /// <summary>A road lane; <paramref name="endJunction"/> is the junction whose stop line it ends at, or -1.</summary>
    public Lane AddLane(Vector3[] points, int endJunction = -1, float speedLimit = 13.9f, int road = -1, int indexInRoad = 0)
    {
        CheckOpen();
        var lane = new Lane(lanes.Count, points, endJunction, false, TurnKind.Straight) { SpeedLimit = speedLimit, Road = road, IndexInRoad = indexInRoad };
        lanes.Add(lane);
        if (endJunction >= 0) junctions[endJunction].approaches.Add(lane);
        return lane;
    }

    /// <summary>Joins the end of <paramref name="from"/> to the start of <paramref name="to"/> with a connector lane through a junction.</summary>
    public Lane Connect(Lane from, Lane to, TurnKind turn, Vector3[] path, int junction, float speedLimit = 8f)
    {
        CheckOpen();
        var c = new Lane(lanes.Count, path, junction, true, turn) { SpeedLimit = speedLimit };
        lanes.Add(c);
        Link(from, c, turn);
        Link(c, to, TurnKind.Straight);
        if (junction >= 0) junctions[junction].connectors.Add(c);
        return c;
    }

    /// <summary>Joins two lanes end to start directly (a road that simply goes on).</summary>
    public void Link(Lane from, Lane to, TurnKind turn = TurnKind.Straight)
    {
        CheckOpen();
        from.next.Add(new LaneLink(to, turn));
        to.previous.Add(from);
    }

    public void SetSignal(Lane lane, TrafficLight light, int group)
    {
        CheckOpen();
        lane.Signal = light;
        lane.SignalGroup = group;
    }

    public void SetJunctionLight(Junction junction, TrafficLight light)
    {
        CheckOpen();
        junction.Light = light;
    }

    /// <summary>Works out which connectors conflict; the network is read-only from now on.</summary>
    public void Finish()
    {
        if (finished) return;
        var found = new List<Lane>();
        foreach (var j in junctions)
        {
            foreach (var a in j.connectors)
            {
                found.Clear();
                foreach (var b in j.connectors)
                    if (a != b && PathsConflict(a, b)) found.Add(b);
                a.conflicts = [.. found];
            }
        }
        finished = true;
    }

    private static bool PathsConflict(Lane a, Lane b)
    {
        // Connectors out of the same lane share their first metres; into the same lane, their last.
        if (a.previous.Count > 0 && b.previous.Count > 0 && a.previous[0] == b.previous[0]) return true;
        if (a.next.Count > 0 && b.next.Count > 0 && a.next[0].To == b.next[0].To) return true;
        const float step = 0.5f;
        for (float sa = 0; sa <= a.Length; sa += step)
        {
            var p = a.PointAt(sa);
            b.Project(p, out float d);
            if (d < ConflictDistance) return true;
        }
        return false;
    }

    private void CheckOpen()
    {
        if (finished) throw new InvalidOperationException("the road network is finished and read-only");
    }

    // ---- queries ----

    /// <summary>The lane nearest <paramref name="p"/> and the distance along it; road lanes only unless <paramref name="includeConnectors"/>.</summary>
    public Lane? NearestLane(Vector3 p, out float s, out float lateral, bool includeConnectors = false)
    {
        Lane? best = null;
        s = 0;
        lateral = float.MaxValue;
        foreach (var lane in lanes)
        {
            if (lane.IsConnector && !includeConnectors) continue;
            float ls = lane.Project(p, out float d);
            if (d < lateral)
            {
                lateral = d;
                s = ls;
                best = lane;
            }
        }
        return best;
    }

    /// <summary>
    /// The shortest way by length from the start of <paramref name="from"/> to the start of <paramref name="to"/>,
    /// both included; empty if there is none.
    /// </summary>
    public List<Lane> FindPath(Lane from, Lane to)
    {
        var path = new List<Lane>();
        FindPath(from, to, path);
        return path;
    }

    /// <summary>As <see cref="FindPath(Lane, Lane)"/>, into <paramref name="path"/> (cleared first); false if there is no way.</summary>
    public bool FindPath(Lane from, Lane to, List<Lane> path)
    {
        path.Clear();
        int n = lanes.Count;
        var dist = new float[n];
        var prev = new int[n];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        dist[from.Id] = 0;
        open.Enqueue(from.Id, 0);
        while (open.TryDequeue(out int id, out float d))
        {
            if (d > dist[id]) continue;
            if (id == to.Id) break;
            var lane = lanes[id];
            foreach (var link in lane.next)
            {
                float nd = d + lane.Length;
                if (nd < dist[link.To.Id])
                {
                    dist[link.To.Id] = nd;
                    prev[link.To.Id] = id;
                    open.Enqueue(link.To.Id, nd);
                }
            }
        }
        if (float.IsPositiveInfinity(dist[to.Id])) return false;
        for (int id = to.Id; id >= 0; id = prev[id]) path.Add(lanes[id]);
        path.Reverse();
        return true;
    }

    /// <summary>Every lane reachable from <paramref name="from"/> (itself included).</summary>
    public HashSet<Lane> Reachable(Lane from)
    {
        var seen = new HashSet<Lane> { from };
        var stack = new Stack<Lane>();
        stack.Push(from);
        while (stack.Count > 0)
        {
            foreach (var link in stack.Pop().next)
                if (seen.Add(link.To)) stack.Push(link.To);
        }

        return seen;
    }

    /// <summary>True when every lane reaches every other.</summary>
    public bool IsStronglyConnected()
    {
        if (lanes.Count == 0) return true;
        if (Reachable(lanes[0]).Count != lanes.Count) return false;
        // Reaching lane 0 from everywhere is reaching everything from lane 0 on the reversed links.
        var seen = new HashSet<Lane> { lanes[0] };
        var stack = new Stack<Lane>();
        stack.Push(lanes[0]);
        while (stack.Count > 0)
        {
            foreach (var p in stack.Pop().previous)
                if (seen.Add(p)) stack.Push(p);
        }

        return seen.Count == lanes.Count;
    }
}
