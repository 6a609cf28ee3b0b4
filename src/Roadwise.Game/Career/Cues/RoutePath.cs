using System.Numerics;
using Roadwise.Driving.Traffic;

namespace Roadwise.Game.Career.Cues;

/// <summary>A junction the route takes a way through: where its connector starts and ends along the route.</summary>
public readonly record struct RouteTurn(int Junction, TurnKind Turn, float At, float End, Lane Approach);

/// <summary>
/// A career route as driven: its lanes end to end with the distance at the start of each, the junctions where
/// it chooses a way (those with a hint zone) and the finish. A road lane followed at once by another road
/// lane is a change of lane at the junction before: the car drives the second, so the first adds no length.
/// Tracks how far along it a car is, looking only a few lanes back and ahead so it never jumps to a far lane.
/// </summary>
public sealed class RoutePath
{
    /// <summary>Further than this from every lane near the last one, the car is off the route and progress holds.</summary>
    public const float OffRoute = 15f;

    private readonly Lane[] lanes;
    private readonly float[] starts;
    private readonly RouteTurn[] turns;
    private int current;

    public RoutePath(CareerPlan plan)
    {
        var junctions = new HashSet<int>();
        foreach (var m in plan.Markers)
            if (m.Kind is MarkerKind.MoveForward or MarkerKind.MoveLeft or MarkerKind.MoveRight) junctions.Add(m.Junction);

        var driven = new List<Lane>();
        for (int i = 0; i < plan.Route.Count; i++)
        {
            if (i + 1 < plan.Route.Count && !plan.Route[i].IsConnector && !plan.Route[i + 1].IsConnector) continue;
            driven.Add(plan.Route[i]);
        }
        lanes = [.. driven];
        starts = new float[lanes.Length];
        // The start may lie on a lane the route changes from at once: its neighbour has the same length along.
        float s = -lanes[0].Project(plan.Start.Position, out _);
        var found = new List<RouteTurn>();
        for (int i = 0; i < lanes.Length; i++)
        {
            starts[i] = s;
            var lane = lanes[i];
            if (lane.IsConnector && junctions.Contains(lane.Junction) && i > 0)
                found.Add(new RouteTurn(lane.Junction, lane.Turn, s, s + lane.Length, lanes[i - 1]));
            s += lane.Length;
        }
        turns = [.. found];
        var last = lanes[^1];
        FinishAt = starts[^1] + last.Project(plan.Finish.Position, out _);
        Along = 0f;
    }

    public IReadOnlyList<Lane> Lanes => lanes;
    public IReadOnlyList<RouteTurn> Turns => turns;

    /// <summary>The distance along the route at the start of lane <paramref name="index"/> of <see cref="Lanes"/>.</summary>
    public float StartOf(int index) => starts[index];

    /// <summary>From the start pose to the finish zone's middle.</summary>
    public float FinishAt { get; }

    /// <summary>How far along the route the car was last seen.</summary>
    public float Along { get; private set; }

    /// <summary>The lane of <see cref="Lanes"/> the car was last seen on.</summary>
    public int Current => current;

    /// <summary>Finds the car on the lanes about the last one it was on; false (progress kept) when it is off the route.</summary>
    public bool Track(Vector3 position)
    {
        int from = Math.Max(0, current - 1), to = Math.Min(lanes.Length - 1, current + 3);
        int best = -1;
        float bestLateral = OffRoute, bestS = 0f;
        for (int i = from; i <= to; i++)
        {
            if (!lanes[i].IsNear(position, OffRoute)) continue;
            float s = lanes[i].Project(position, out float lateral);
            // A tie (the end of one lane is the start of the next) goes to the later lane.
            if (lateral < bestLateral - 0.01f || best >= 0 && lateral <= bestLateral + 0.01f)
            {
                best = i;
                bestLateral = MathF.Min(lateral, bestLateral);
                bestS = s;
            }
        }
        if (best < 0) return false;
        current = best;
        Along = starts[best] + bestS;
        return true;
    }

    /// <summary>The first junction whose connector the car has not yet left, or -1 after the last.</summary>
    public int NextTurn()
    {
        for (int i = 0; i < turns.Length; i++)
            if (Along < turns[i].End) return i;
        return -1;
    }
}
