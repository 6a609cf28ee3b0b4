using System.Numerics;

namespace Roadwise.Driving.Traffic;

/// <summary>
/// How the traffic drives: the intelligent driver model behind the car ahead (the player's car included),
/// permission to cross a stop line at red, yellow and busy junctions, and lane changes around a held-up car.
/// It keeps which cars are on each lane and which connectors they have been let onto; the spawner hands it
/// the cars it places and takes them back when they go.
/// </summary>
public sealed class TrafficDriver
{
    // Intelligent driver model: desired time gap, standstill gap, comfortable acceleration and braking.
    public const float TimeGap = 1.2f;
    public const float StandstillGap = 2.2f;
    public const float MaxAcceleration = 1.6f;
    public const float ComfortBraking = 2.5f;
    public const float EmergencyBraking = 9f;
    private const float LookAhead = 70f;
    // A car never comes closer than this to the one ahead, whatever the model asks.
    private const float BumperGap = 0.6f;

    private RoadNetwork network = null!;
    private Random random = null!;
    private List<TrafficCar>[] laneCars = [];
    private int[] passCount = [];
    private Vector3 playerPosition, playerVelocity;
    private bool playerKnown;

    /// <summary>How far around its centre the player's car reaches, and how far to the side of a lane it blocks it.</summary>
    public float PlayerRadius { get; set; } = 2.4f;
    public float PlayerLaneClearance { get; set; } = 3f;

    public bool IsStarted => laneCars.Length > 0;

    /// <summary>Readies the lanes of a finished network; turns are drawn from <paramref name="random"/>, which the spawner shares.</summary>
    public void Start(RoadNetwork network, Random random)
    {
        this.network = network;
        this.random = random;
        int n = network.Lanes.Count;
        laneCars = new List<TrafficCar>[n];
        for (int i = 0; i < n; i++) laneCars[i] = new List<TrafficCar>(4);
        passCount = new int[n];
    }

    /// <summary>Where the player's car is this step and how fast it moves; unknown, it blocks nobody.</summary>
    public void SeePlayer(bool known, Vector3 position, Vector3 velocity)
    {
        playerKnown = known;
        playerPosition = position;
        playerVelocity = velocity;
    }

    /// <summary>A car just placed on its lane joins the traffic there.</summary>
    public void Enter(TrafficCar car)
    {
        laneCars[car.Lane!.Id].Add(car);
        PlanRoute(car);
    }

    /// <summary>A car leaving the traffic gives up its lane and any junction it was let across.</summary>
    public void Leave(TrafficCar car)
    {
        if (car.pass is not null) { passCount[car.pass.Id]--; car.pass = null; }
        if (car.Lane is { } lane) laneCars[lane.Id].Remove(car);
    }

    /// <summary>Extends a car's route, picking a turn at random where a lane branches, until it reaches far enough ahead.</summary>
    public void PlanRoute(TrafficCar car)
    {
        float ahead = car.route[0]!.Length - car.Distance;
        for (int i = 1; i < car.routeCount; i++) ahead += car.route[i]!.Length;
        while (car.routeCount < TrafficCar.RouteCapacity && ahead < LookAhead)
        {
            var last = car.route[car.routeCount - 1]!;
            if (last.next.Count == 0) break;
            var next = last.next[last.next.Count == 1 ? 0 : random.Next(last.next.Count)].To;
            car.route[car.routeCount++] = next;
            ahead += next.Length;
        }
    }

    /// <summary>One step of a car: keeps its gap to whatever is ahead, moves it along its route and places it.</summary>
    public void Drive(TrafficCar car, float dt)
    {
        PlanRoute(car);
        var lane = car.route[0]!;
        float s = car.Distance;
        float front = lane.Length - s - car.Length * 0.5f;
        var next = car.routeCount > 1 ? car.route[1] : null;
        bool atStopLine = next is not null && next.IsConnector && !lane.IsConnector;
        if (atStopLine) UpdatePass(car, lane, next!, front);
        car.Signalling = lane.IsConnector ? lane.Turn : atStopLine && front < 40f ? next!.Turn : TurnKind.Straight;

        // The nearest thing ahead along the route: a car, the player, or a stop line the car may not cross.
        float gap = LookAhead, leaderSpeed = lane.SpeedLimit, hard = float.MaxValue;
        bool behindPlayer = false, atStop = false;
        float startOffset = -s;
        for (int i = 0; i < car.routeCount; i++)
        {
            var l = car.route[i]!;
            var onLane = laneCars[l.Id];
            for (int k = 0; k < onLane.Count; k++)
            {
                var other = onLane[k];
                if (other == car) continue;
                if (i == 0 && other.Distance <= s) continue;
                float g = startOffset + other.Distance - (other.Length + car.Length) * 0.5f;
                if (g < gap) { gap = g; leaderSpeed = other.Speed; behindPlayer = false; }
                hard = MathF.Min(hard, g - BumperGap);
            }
            if (playerKnown && l.IsNear(playerPosition, PlayerLaneClearance + PlayerRadius))
            {
                float ps = l.Project(playerPosition, out float lateral);
                float along = startOffset + ps;
                if (lateral < PlayerLaneClearance && along > 0 && ps > 0 && ps < l.Length + 0.01f)
                {
                    float g = along - PlayerRadius - car.Length * 0.5f;
                    if (g < gap) { gap = g; leaderSpeed = MathF.Max(0, Vector3.Dot(playerVelocity, l.DirectionAt(ps))); behindPlayer = true; }
                    hard = MathF.Min(hard, g - 0.3f);
                }
            }
            var after = i + 1 < car.routeCount ? car.route[i + 1] : null;
            bool mayGoOn = after is not null && (!after.IsConnector || l.IsConnector || car.pass == after);
            if (!mayGoOn)
            {
                float g = startOffset + l.Length - car.Length * 0.5f;
                if (g < gap) { gap = g; leaderSpeed = 0; behindPlayer = false; atStop = i == 0 || g < 30f; }
                hard = MathF.Min(hard, g);
                break;
            }
            startOffset += l.Length;
            if (startOffset > LookAhead) break;
        }

        float v = car.Speed;
        float v0 = MathF.Max(1f, lane.SpeedLimit * car.SpeedFactor);
        float desired = StandstillGap + MathF.Max(0, v * TimeGap + v * (v - leaderSpeed) / (2f * MathF.Sqrt(MaxAcceleration * ComfortBraking)));
        float ratio = v / v0;
        float a = MaxAcceleration * (1f - ratio * ratio * ratio * ratio - (desired / MathF.Max(gap, 0.1f)) * (desired / MathF.Max(gap, 0.1f)));
        a = MathF.Max(a, -EmergencyBraking);
        float nv = MathF.Max(0, v + a * dt);
        float ds = nv * dt;
        if (ds > hard)
        {
            ds = MathF.Max(0, hard);
            nv = ds / dt;
        }
        car.Acceleration = (nv - v) / dt;
        car.Speed = nv;
        car.stillTime = nv < 0.3f ? car.stillTime + dt : 0f;
        car.laneChangeClock -= dt;
        if (!lane.IsConnector && car.laneChangeClock <= 0 && ((behindPlayer && gap < 25f) || (car.stillTime > 4f && !atStop)))
        {
            car.laneChangeClock = 1f;
            TryChangeLane(car, lane);
        }
        Advance(car, s + ds);
        car.UpdateLamps(dt);
        car.shift *= MathF.Exp(-dt / 0.35f);
        PlaceTransform(car);
    }

    /// <summary>
    /// Lets a car across its stop line, or takes the permission back while it can still stop: the light must
    /// show green (yellow only for a car too close to stop), no conflicting path through the junction may be
    /// in use, and the lane beyond must have room, so nobody stops in the middle of the junction.
    /// </summary>
    private void UpdatePass(TrafficCar car, Lane lane, Lane connector, float front)
    {
        var state = lane.SignalAtEnd;
        float v = car.Speed;
        bool cannotStop = front < v * v / (2f * ComfortBraking) + 0.5f;
        if (car.pass == connector)
        {
            if (state == SignalState.Red || (state == SignalState.Yellow && !cannotStop))
            {
                passCount[connector.Id]--;
                car.pass = null;
            }
            return;
        }
        if (car.pass is not null) { passCount[car.pass.Id]--; car.pass = null; }
        if (state == SignalState.Red || (state == SignalState.Yellow && !cannotStop)) return;
        if (front > MathF.Max(v * v / (2f * 2f) + 10f, 15f)) return;
        if (KeepLaneBesidePlayer(car, lane, connector) is { } kept) connector = kept;
        var onLane = laneCars[lane.Id];
        for (int k = 0; k < onLane.Count; k++)
            if (onLane[k] != car && onLane[k].Distance > car.Distance) return;
        var conflicts = connector.conflicts;
        for (int k = 0; k < conflicts.Length; k++)
            if (passCount[conflicts[k].Id] > 0 || laneCars[conflicts[k].Id].Count > 0) return;
        if (car.routeCount > 2)
        {
            var exit = car.route[2]!;
            float free = exit.Length;
            var onExit = laneCars[exit.Id];
            for (int k = 0; k < onExit.Count; k++)
                free = MathF.Min(free, onExit[k].Distance - onExit[k].Length * 0.5f);
            if (free < (passCount[connector.Id] + 1) * (car.Length + StandstillGap)) return;
        }
        car.pass = connector;
        passCount[connector.Id]++;
    }

    /// <summary>
    /// Straight across a junction a car may change lanes, but not with the player's car close by: it is not
    /// seen beside or behind, so the change would cut across its way. The car keeps to its own lane instead.
    /// </summary>
    private Lane? KeepLaneBesidePlayer(TrafficCar car, Lane lane, Lane connector)
    {
        if (!playerKnown || connector.Turn != TurnKind.Straight || connector.next.Count == 0) return null;
        if (connector.next[0].To.IndexInRoad == lane.IndexInRoad) return null;
        // Beside it or a little behind, going the same way.
        var dir = lane.DirectionAt(car.Distance) with { Y = 0 };
        var rel = (playerPosition - lane.PointAt(car.Distance)) with { Y = 0 };
        float along = Vector3.Dot(rel, dir), aside = MathF.Abs(dir.X * rel.Z - dir.Z * rel.X);
        if (along < -BesidePlayer || along > car.Length || aside > 2f * RoadLayoutLaneWidth || Vector3.Dot(playerVelocity, dir) < 1f) return null;
        foreach (var link in lane.next)
        {
            var straight = link.To;
            if (link.Turn != TurnKind.Straight || straight.next.Count == 0 || straight.next[0].To.IndexInRoad != lane.IndexInRoad) continue;
            car.route[1] = straight;
            for (int i = 2; i < TrafficCar.RouteCapacity; i++) car.route[i] = null;
            car.routeCount = 2;
            PlanRoute(car);
            return straight;
        }
        return null;
    }

    /// <summary>How far behind a car the player's car keeps it from changing lanes across a junction, m; and a lane's width.</summary>
    private const float BesidePlayer = 12f, RoadLayoutLaneWidth = 3.5f;

    /// <summary>
    /// Moves a held-up car onto a free neighbouring lane of its road, at the same distance along it (the
    /// lanes of a road run side by side); the sideways jump is shown as a short drift across.
    /// </summary>
    private void TryChangeLane(TrafficCar car, Lane lane)
    {
        var roadLanes = network.Lanes;
        float s = car.Distance;
        for (int side = -1; side <= 1; side += 2)
        {
            int wanted = lane.IndexInRoad + side;
            if (lane.Road < 0 || wanted < 0) continue;
            Lane? target = null;
            // Lanes of one road are made together, so a neighbour is a few ids away.
            for (int id = Math.Max(0, lane.Id - 4); id < Math.Min(roadLanes.Count, lane.Id + 5); id++)
                if (roadLanes[id].Road == lane.Road && roadLanes[id].IndexInRoad == wanted && !roadLanes[id].IsConnector) target = roadLanes[id];
            if (target is null || MathF.Abs(target.Length - lane.Length) > 0.5f || s > target.Length - car.Length) continue;
            bool free = true;
            foreach (var other in laneCars[target.Id])
            {
                float d = other.Distance - s;
                float room = d >= 0 ? car.Length + 4f : car.Length + 8f + other.Speed * 1.5f;
                if (MathF.Abs(d) < room) { free = false; break; }
            }
            if (!free) continue;
            var at = target.PointAt(s);
            // On the ground, like every other test against the player: a car above or below its lane still blocks it.
            // Coming on towards the place, the player needs the room a traffic car coming on behind is given.
            var toPlace = (at - playerPosition) with { Y = 0 };
            float apart = toPlace.Length();
            float coming = apart > 1e-3f ? MathF.Max(0f, Vector3.Dot(playerVelocity with { Y = 0 }, toPlace) / apart) : 0f;
            float clear = car.Length + PlayerRadius + 3f + coming * 1.5f;
            if (playerKnown && GroundDistanceSquared(at, playerPosition) < clear * clear) continue;
            car.shift += lane.PointAt(s) - at;
            laneCars[lane.Id].Remove(car);
            laneCars[target.Id].Add(car);
            car.route[0] = target;
            for (int i = 1; i < TrafficCar.RouteCapacity; i++) car.route[i] = null;
            car.routeCount = 1;
            PlanRoute(car);
            car.stillTime = 0;
            return;
        }
    }

    private static float GroundDistanceSquared(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);

    private void Advance(TrafficCar car, float s)
    {
        while (s > car.route[0]!.Length && car.routeCount > 1)
        {
            var from = car.route[0]!;
            s -= from.Length;
            laneCars[from.Id].Remove(car);
            if (from.IsConnector && car.pass == from) { passCount[from.Id]--; car.pass = null; }
            for (int i = 1; i < car.routeCount; i++) car.route[i - 1] = car.route[i];
            car.route[--car.routeCount] = null;
            laneCars[car.route[0]!.Id].Add(car);
            PlanRoute(car);
        }
        car.Distance = MathF.Min(s, car.route[0]!.Length);
    }

    /// <summary>Puts the car where its lane and distance say, through its kinematic body once it has been placed.</summary>
    public static void PlaceTransform(TrafficCar car)
    {
        var lane = car.route[0]!;
        float s = car.Distance;
        var p = lane.PointAt(s);
        var dir = lane.PointAt(MathF.Min(lane.Length, s + 1f)) - lane.PointAt(MathF.Max(0, s - 1f));
        dir.Y = 0;
        float yaw = dir.LengthSquared() > 1e-8f ? MathF.Atan2(dir.X, dir.Z) : 0f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        if (car.body is { } body && car.placed && body.IsKinematic)
        {
            body.MovePosition(p + car.shift);
            body.MoveRotation(rot);
        }
        else
        {
            // A fresh spawn jumps into place; from then on a body moves through the physics step.
            car.Transform.SetPositionAndRotation(p + car.shift, rot);
            car.placed = true;
        }
    }
}
