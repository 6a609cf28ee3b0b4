using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career;

public enum MarkerKind { MoveForward, MoveLeft, MoveRight, LightGreen, LightRed, RoadCheck }

/// <summary>
/// One generated sensor: a box whose object stands on <see cref="Lane"/> at <see cref="Position"/>, facing the
/// lane's direction; <see cref="Center"/> shifts the box sideways (to the right) so it spans every lane of its road.
/// </summary>
public sealed record LevelMarker(MarkerKind Kind, Lane Lane, Vector3 Position, float Yaw, Vector3 Size, Vector3 Center, int Junction, int Group)
{
    public Quaternion Rotation => EulerMath.FromEuler(0f, Yaw, 0f);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A pose on the road: where a car starts or where the finish zone lies.</summary>
public sealed record RoadPose(Lane Lane, Vector3 Position, float Yaw)
{
    public Quaternion Rotation => EulerMath.FromEuler(0f, Yaw, 0f);
}

/// <summary>
/// An obstacle on a lane: its object stands at <see cref="Position"/>, <see cref="Across"/> metres to the right of
/// <see cref="OnLane"/> (a point of <see cref="Lane"/>), facing along the lane; <see cref="Size"/> is its box
/// (x across the lane, z along it).
/// </summary>
public sealed record LevelObstacle(ObstacleKind Kind, Lane Lane, Vector3 OnLane, float Yaw, float Across, Vector3 Size)
{
    public Quaternion Rotation => EulerMath.FromEuler(0f, Yaw, 0f);
    public Vector3 Position => OnLane + Headings.RightOf(Vector3.Transform(Vector3.UnitZ, Rotation)) * Across;

    /// <summary>Width of the lane left free beside it.</summary>
    public float FreeWidth => RoadLayout.LaneWidth * 0.5f + Across - Size.X * 0.5f;
}

/// <summary>A painted arrow along the route into a junction: the points of the lanes it lies on, in driving order.</summary>
public sealed record RouteArrow(MarkerKind Kind, Vector3[] Points);

/// <summary>What the maker lays out for a career level: the start, the finish, the sensors, the lanes driven.</summary>
public sealed class CareerPlan
{
    public required RoadPose Start { get; init; }
    public required RoadPose Finish { get; init; }
    public List<LevelMarker> Markers { get; } = [];
    public List<Lane> Route { get; } = [];
    public List<RoadPose> ParkedCars { get; } = [];
    public List<LevelObstacle> Obstacles { get; } = [];
    public List<RouteArrow> Arrows { get; } = [];

    /// <summary>Length of the route along its lanes, from the start to the finish zone's middle.</summary>
    public float Length { get; internal set; }
}

/// <summary>
/// Turns an authored route (a start lane and the way taken at each junction) into the level's objects on the
/// map's lanes: a hint zone before every junction, a green and a red sensor on each signalled approach, a
/// wrong-road zone on every exit the route does not take, and the finish zone on the last lane.
/// </summary>
public static class LevelMaker
{
    public const float HintLength = 12f, HintBeforeStop = 14f;
    public const float LightLength = 2f, LightAfterStop = 2f;
    public const float WrongRoadLength = 4f, WrongRoadAlong = 6f;
    public const float SensorHeight = 3f;

    // Obstacles keep to the kerb side of their lane: a cone or a barrier end-on to the traffic takes at most
    // its outer 0.55 m, so the widest car on the lane's middle passes with room.
    public const float ObstacleEdgeGap = 0.1f;
    public static readonly Vector3 ConeSize = new(0.45f, 0.7f, 0.45f), BarrierSize = new(0.4f, 1.0f, 2.4f);
    public const float ArrowBefore = HintBeforeStop + HintLength;

    public static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * EulerMath.Rad2Deg;

    public static RoadRun RunAt(RoadLayout layout, RoadPlace place)
    {
        foreach (var run in layout.Runs)
            if (run.From.Col == place.Col && run.From.Row == place.Row && run.Heading == place.Heading) return run;
        throw new InvalidDataException($"no road leaves column {place.Col}, row {place.Row} heading {place.Heading}");
    }

    public static RoadPose PoseAt(RoadLayout layout, RoadPlace place)
    {
        var run = RunAt(layout, place);
        if (place.Lane < 0 || place.Lane >= run.Lanes.Count)
            throw new InvalidDataException($"the road from column {place.Col}, row {place.Row} heading {place.Heading} has no lane {place.Lane}");
        var lane = run.Lanes[place.Lane];
        float s = Math.Clamp(place.At, 0f, lane.Length);
        return new RoadPose(lane, lane.PointAt(s), YawOf(lane.DirectionAt(s)));
    }

    public static CareerPlan Career(RoadLayout layout, CareerLevelFile level)
    {
        var start = PoseAt(layout, level.Start);
        var run = RunAt(layout, level.Start);
        int laneIndex = level.Start.Lane;
        var route = new List<Lane> { start.Lane };
        var steps = new List<(RoadRun In, RoadRun Out, TurnKind Turn)>();
        var wrong = new List<(RoadRun Exit, int Junction)>();
        var markers = new List<LevelMarker>();
        var arrows = new List<RouteArrow>();
        // A lane left for its neighbour before a turn is driven only as far as the neighbour, which is counted.
        var changedFrom = new HashSet<Lane>();
        int k = 0;
        for (int guard = 0; guard < 200; guard++)
        {
            var node = run.To;
            RoadRun next;
            TurnKind turn;
            if (!node.IsCrossing)
            {
                next = layout.Runs.Single(r => r.From == node && r.Heading != run.Heading.Opposite());
                turn = TurnKind.Straight;
            }
            else
            {
                if (k >= level.Turns.Count) break;
                turn = level.Turns[k++];
                var heading = turn switch
                {
                    TurnKind.Right => run.Heading.RightOf(),
                    TurnKind.Left => run.Heading.RightOf().Opposite(),
                    _ => run.Heading,
                };
                next = layout.Runs.FirstOrDefault(r => r.From == node && r.Heading == heading)
                    ?? throw new InvalidDataException($"the junction at column {node.Col}, row {node.Row} has no way {turn} from heading {run.Heading}");
                steps.Add((run, next, turn));
                foreach (var exit in layout.Runs)
                    if (exit.From == node && exit != next && exit.Heading != run.Heading.Opposite()) wrong.Add((exit, node.Junction));
            }
            // Right turns are made from the outer lane, left turns from the inner one (as the connectors run).
            int from = turn switch { TurnKind.Right => run.LanesEachWay - 1, TurnKind.Left => 0, _ => Math.Min(laneIndex, run.LanesEachWay - 1) };
            int to = turn switch { TurnKind.Right => next.LanesEachWay - 1, TurnKind.Left => 0, _ => Math.Min(from, next.LanesEachWay - 1) };
            var connector = run.Lanes[from].Next.FirstOrDefault(l => l.To.IsConnector && l.To.Next[0].To == next.Lanes[to]).To
                ?? run.Lanes[from].Next.First(l => l.To.IsConnector && next.Lanes.Contains(l.To.Next[0].To)).To;
            if (route[^1] != run.Lanes[from])
            {
                if (run.Lanes.Contains(route[^1])) changedFrom.Add(route[^1]);
                route.Add(run.Lanes[from]);
            }
            route.Add(connector);
            route.Add(connector.Next[0].To);
            laneIndex = next.Lanes.IndexOf(connector.Next[0].To);
            if (node.IsCrossing)
            {
                AddJunctionMarkers(markers, run, connector, turn, node);
                arrows.Add(ArrowInto(run.Lanes[from], connector, turn));
            }
            run = next;
        }
        if (k < level.Turns.Count) throw new InvalidDataException($"the route ends before its turn {k + 1}");

        var used = new HashSet<RoadRun>(steps.Select(s => s.In).Concat(steps.Select(s => s.Out)));
        foreach (var (exit, junction) in wrong)
        {
            if (used.Contains(exit)) continue;
            markers.Add(Across(MarkerKind.RoadCheck, exit, WrongRoadAlong, WrongRoadLength, junction, 0));
        }

        var last = route[^1];
        var finishLane = run.Lanes[Math.Clamp(laneIndex, 0, run.Lanes.Count - 1)];
        float fs = Math.Clamp(level.FinishAt, 0.1f, 0.9f) * finishLane.Length;
        var finish = new RoadPose(finishLane, finishLane.PointAt(fs), YawOf(finishLane.DirectionAt(fs)));
        var plan = new CareerPlan { Start = start, Finish = finish };
        plan.Markers.AddRange(markers);
        plan.Route.AddRange(route);
        float length = -Math.Clamp(level.Start.At, 0f, start.Lane.Length);
        foreach (var lane in route) length += lane == last || changedFrom.Contains(lane) ? 0f : lane.Length;
        plan.Length = length + fs;
        foreach (var car in level.Cars) plan.ParkedCars.Add(ParkedPose(layout, car.Place));
        plan.Arrows.AddRange(arrows);
        foreach (var o in level.Obstacles) plan.Obstacles.AddRange(Obstacles(layout, o));
        return plan;
    }

    /// <summary>The obstacles of one entry, each on its lane's kerb side.</summary>
    public static IEnumerable<LevelObstacle> Obstacles(RoadLayout layout, ObstacleFile o)
    {
        if (o.Count < 1 || o.Count > 20) throw new InvalidDataException($"an obstacle row of {o.Count}: from 1 to 20");
        var pose = PoseAt(layout, o.Place);
        var size = o.Kind == ObstacleKind.Barrier ? BarrierSize : ConeSize;
        float across = RoadLayout.LaneWidth * 0.5f - ObstacleEdgeGap - size.X * 0.5f;
        for (int i = 0; i < o.Count; i++)
        {
            float s = Math.Clamp(o.Place.At + i * o.Step, 0f, pose.Lane.Length);
            yield return new LevelObstacle(o.Kind, pose.Lane, pose.Lane.PointAt(s), YawOf(pose.Lane.DirectionAt(s)), across, size);
        }
    }

    /// <summary>The approach lane's last stretch before the stop line (the hint zone's length and more) and the turn through the junction.</summary>
    private static RouteArrow ArrowInto(Lane approach, Lane connector, TurnKind turn)
    {
        var kind = turn switch { TurnKind.Left => MarkerKind.MoveLeft, TurnKind.Right => MarkerKind.MoveRight, _ => MarkerKind.MoveForward };
        var pts = new List<Vector3>();
        for (float s = Math.Max(0f, approach.Length - ArrowBefore); s < approach.Length; s += 1f) pts.Add(approach.PointAt(s));
        for (float s = 0f; s < connector.Length; s += 1f) pts.Add(connector.PointAt(s));
        pts.Add(connector.PointAt(connector.Length));
        return new RouteArrow(kind, [.. pts]);
    }

    /// <summary>By the kerb of the outer lane.</summary>
    private static RoadPose ParkedPose(RoadLayout layout, RoadPlace place)
    {
        var pose = PoseAt(layout, place);
        var run = RunAt(layout, place);
        var d = pose.Lane.DirectionAt(place.At);
        var outer = run.Lanes[^1];
        // Half on the kerb, clear of the lane the traffic drives.
        var p = outer.PointAt(Math.Clamp(place.At, 0f, outer.Length)) + Headings.RightOf(d) * (RoadLayout.LaneWidth * 0.5f + 0.3f);
        return new RoadPose(outer, p, pose.Yaw);
    }

    private static void AddJunctionMarkers(List<LevelMarker> markers, RoadRun approach, Lane connector, TurnKind turn, RoadNode node)
    {
        var kind = turn switch { TurnKind.Left => MarkerKind.MoveLeft, TurnKind.Right => MarkerKind.MoveRight, _ => MarkerKind.MoveForward };
        float length = approach.Lanes[0].Length;
        markers.Add(Across(kind, approach, length - HintBeforeStop, HintLength, node.Junction, 0));
        if (!node.Signalled) return;
        // Just past the stop line, on the connector the route takes: a car waiting at the line is not over it.
        // The group as the map's lights are wired: roads along z are group 0, along x group 1.
        var ad = approach.Lanes[0].DirectionAt(0);
        int group = MathF.Abs(ad.Z) > MathF.Abs(ad.X) ? 0 : 1;
        foreach (var k in new[] { MarkerKind.LightGreen, MarkerKind.LightRed })
        {
            var p = connector.PointAt(LightAfterStop);
            var d = connector.DirectionAt(LightAfterStop);
            // The connector is one lane; the sensor spans the whole approach, centred across it.
            var right = Headings.RightOf(approach.Heading.Vector());
            float across = RoadLayout.RoadWidth(approach.LanesEachWay) * 0.5f;
            float offset = Vector3.Dot(approach.Lanes[0].Points[^1] - connector.Points[0], right) + across * 0.5f - RoadLayout.LaneWidth * 0.5f;
            markers.Add(new LevelMarker(k, connector, p, YawOf(d), new Vector3(across + 1f, SensorHeight, LightLength), new Vector3(offset, SensorHeight * 0.5f, 0f), node.Junction, group));
        }
    }

    /// <summary>A box across all lanes of a road, its object on the inner lane at <paramref name="along"/> metres.</summary>
    private static LevelMarker Across(MarkerKind kind, RoadRun run, float along, float length, int junction, int group)
    {
        var lane = run.Lanes[0];
        float s = Math.Clamp(along, length * 0.5f, lane.Length - length * 0.5f);
        float width = RoadLayout.RoadWidth(run.LanesEachWay) * 0.5f;
        return new LevelMarker(kind, lane, lane.PointAt(s), YawOf(lane.DirectionAt(s)),
            new Vector3(width + 1f, SensorHeight, length), new Vector3(width * 0.5f - RoadLayout.LaneWidth * 0.5f, SensorHeight * 0.5f, 0f), junction, group);
    }

    /// <summary>A checkpoint's place: the tile's centre and the offset, on the ground.</summary>
    public static Vector3 PointOf(MapDefinition map, TilePoint p) => map.TileCenter(p.Col, p.Row) + new Vector3(p.Dx, 0f, p.Dz);
}
