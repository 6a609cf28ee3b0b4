using System.Numerics;
using Roadwise.Driving.Traffic;

namespace Roadwise.Game.Autopilot;

/// <summary>A place on the path where the car may have to wait: the stop line of a road lane before a junction's connector.</summary>
public sealed record JunctionStop(float At, Lane Approach, Lane Connector)
{
    /// <summary>Where the connector ends on the path: past here the car has left the junction.</summary>
    public float ExitAt { get; init; }
}

/// <summary>
/// The way the driver means to drive, as one polyline resampled every <see cref="Step"/> metres, so a point's
/// index times the step is its distance along the path. Each point remembers the lane it came from (none for
/// the free stretches across open ground), and the stop lines before junctions are listed by distance.
/// </summary>
public sealed class DrivePath
{
    public const float Step = 0.5f;

    /// <summary>How long a lane change takes along the road.</summary>
    public const float LaneChangeLength = 14f;

    /// <summary>
    /// Most speed through a turning connector (12.6 km/h); the bend's radius and <c>LateralAcceleration</c> bring
    /// it lower in the tightest corners.
    /// </summary>
    public const float TurnSpeed = 3.5f;

    private readonly List<Vector3> points = [];
    private readonly List<Lane?> lanes = [];

    public IReadOnlyList<Vector3> Points => points;
    public List<JunctionStop> Stops { get; } = [];

    /// <summary>Distances along the path the driver must pass through (checkpoints), in order.</summary>
    public List<float> Goals { get; } = [];

    /// <summary>The highest speed at each point: the lane's limit, the bend and the kind of turn.</summary>
    public float[] SpeedCap { get; private set; } = [];

    public float Length => Math.Max(0, points.Count - 1) * Step;

    public Lane? LaneAt(int index) => lanes[Math.Clamp(index, 0, lanes.Count - 1)];

    public Vector3 PointAt(float along) => points[Math.Clamp((int)MathF.Round(along / Step), 0, points.Count - 1)];

    public int IndexOf(float along) => Math.Clamp((int)MathF.Round(along / Step), 0, Math.Max(0, points.Count - 1));

    /// <summary>The nearest point to <paramref name="p"/> on the ground, searched from <paramref name="from"/> back a little and <paramref name="ahead"/> points on.</summary>
    public int Nearest(Vector3 p, int from, int ahead, out float lateral)
    {
        int best = Math.Clamp(from, 0, points.Count - 1);
        float bd = float.MaxValue;
        int start = Math.Max(0, from - 10), end = Math.Min(points.Count - 1, from + ahead);
        for (int i = start; i <= end; i++)
        {
            float d = Ground(points[i], p);
            if (d < bd) { bd = d; best = i; }
        }
        lateral = MathF.Sqrt(bd);
        return best;
    }

    private static float Ground(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    // ---- building ----

    private readonly List<Vector3> raw = [];
    private readonly List<Lane?> rawLanes = [];
    private readonly List<float> rawCaps = [];
    private readonly List<float> caps = [];
    private float rawLength;

    /// <summary>Adds a lane from <paramref name="from"/> to <paramref name="to"/> metres along it.</summary>
    public void AddLane(Lane lane, float from, float to)
    {
        to = Math.Min(to, lane.Length);
        for (float s = Math.Max(0, from); s < to; s += Step) AddPoint(lane.PointAt(s), lane);
        AddPoint(lane.PointAt(to), lane);
    }

    /// <summary>Adds a point; <paramref name="cap"/> is the most speed there, for a manoeuvre the bends alone do not describe.</summary>
    public void AddPoint(Vector3 p, Lane? lane, float cap = float.PositiveInfinity)
    {
        if (raw.Count > 0) rawLength += MathF.Sqrt(Ground(raw[^1], p));
        raw.Add(p);
        rawLanes.Add(lane);
        rawCaps.Add(cap);
    }

    /// <summary>The length of the path built so far, before resampling.</summary>
    public float BuiltLength => rawLength;

    /// <summary>
    /// Lanes in driving order, joined; two road lanes in a row are a lane change, driven as a slant from one to
    /// the other. <paramref name="startAt"/> is where on the first lane the car stands.
    /// </summary>
    public void AddRoute(IReadOnlyList<Lane> route, float startAt)
    {
        float from = startAt;
        for (int i = 0; i < route.Count; i++)
        {
            var lane = route[i];
            var next = i + 1 < route.Count ? route[i + 1] : null;
            if (next is not null && !lane.IsConnector && !next.IsConnector)
            {
                // Change lanes early, well before the next junction's hint and stop line.
                float until = Math.Clamp(from + 6f, 0f, Math.Max(0f, lane.Length - LaneChangeLength - 30f));
                AddLane(lane, from, until);
                from = Math.Min(until + LaneChangeLength, next.Length);
                continue;
            }
            float start = BuiltLength;
            AddLane(lane, from, lane.Length);
            if (!lane.IsConnector && next is { IsConnector: true })
                Stops.Add(new JunctionStop(BuiltLength, lane, next) { ExitAt = BuiltLength + next.Length });
            _ = start;
            from = 0;
        }
    }

    /// <summary>
    /// Resamples what was built into even steps and works out the speed caps: at most <paramref name="maxSpeed"/>,
    /// <paramref name="limitShare"/> of each lane's limit, <paramref name="turnSpeed"/> through a turning connector, and what
    /// the bend allows at <paramref name="lateralAcceleration"/>, measured over <paramref name="bendSpan"/> points either side.
    /// </summary>
    public void Finish(float maxSpeed, float lateralAcceleration, float limitShare = 0.85f, float turnSpeed = TurnSpeed, int bendSpan = 6)
    {
        points.Clear();
        lanes.Clear();
        if (raw.Count == 0) return;
        points.Add(raw[0]);
        lanes.Add(rawLanes[0]);
        caps.Clear();
        caps.Add(rawCaps[0]);
        float carry = 0;
        for (int i = 1; i < raw.Count; i++)
        {
            var a = raw[i - 1];
            var b = raw[i];
            float seg = MathF.Sqrt(Ground(a, b));
            float s = Step - carry;
            while (s <= seg)
            {
                points.Add(Vector3.Lerp(a, b, s / seg));
                lanes.Add(rawLanes[i]);
                caps.Add(rawCaps[i]);
                s += Step;
            }
            carry = seg - (s - Step);
        }
        if (Ground(points[^1], raw[^1]) > 0.01f)
        {
            points.Add(raw[^1]);
            lanes.Add(rawLanes[^1]);
            caps.Add(rawCaps[^1]);
        }
        raw.Clear();
        rawLanes.Clear();
        rawCaps.Clear();

        var cap = new float[points.Count];
        int span = bendSpan;
        for (int i = 0; i < cap.Length; i++)
        {
            var lane = lanes[i];
            float v = maxSpeed;
            if (lane is not null) v = MathF.Min(v, lane.SpeedLimit * limitShare);
            if (lane is { IsConnector: true, Turn: TurnKind.Left or TurnKind.Right }) v = MathF.Min(v, turnSpeed);
            int a = Math.Max(0, i - span), b = Math.Min(cap.Length - 1, i + span);
            if (b - a >= 2)
            {
                var d1 = points[(a + i) / 2 + 1] - points[a];
                var d2 = points[b] - points[(i + b) / 2];
                float turn = MathF.Abs(Angle(d1, d2));
                float distance = (b - a) * Step * 0.5f;
                if (turn > 0.02f)
                {
                    float radius = distance / turn;
                    v = MathF.Min(v, MathF.Max(2.5f, MathF.Sqrt(lateralAcceleration * radius)));
                }
            }
            cap[i] = MathF.Min(v, caps[i]);
        }
        SpeedCap = cap;
    }

    /// <summary>The signed angle from <paramref name="a"/> to <paramref name="b"/> on the ground, positive turning right.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot);
    }

    /// <summary>The distance along the path of the point nearest <paramref name="p"/>, at or after <paramref name="from"/>.</summary>
    public float AlongOf(Vector3 p, float from, out float lateral)
    {
        int best = IndexOf(from);
        float bd = float.MaxValue;
        for (int i = IndexOf(from); i < points.Count; i++)
        {
            float d = Ground(points[i], p);
            if (d < bd) { bd = d; best = i; }
        }
        lateral = MathF.Sqrt(bd);
        return best * Step;
    }
}
