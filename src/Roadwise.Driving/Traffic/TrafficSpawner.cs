using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;

namespace Roadwise.Driving.Traffic;

/// <summary>
/// Keeps <see cref="Count"/> traffic cars driving around the player while it is active: cars appear on
/// lanes out of the camera's view, drive with the intelligent driver model behind the car ahead (the
/// player's car included), wait at red and yellow stop lines and at junctions whose crossing paths are in use,
/// and vanish once they are far away and unseen. Cars come from a pool, so steady traffic allocates nothing.
/// </summary>
public sealed class TrafficSpawner : Component
{
    // Intelligent driver model: desired time gap, standstill gap, comfortable acceleration and braking.
    public const float TimeGap = 1.2f;
    public const float StandstillGap = 2.2f;
    public const float MaxAcceleration = 1.6f;
    public const float ComfortBraking = 2.5f;
    public const float EmergencyBraking = 9f;
    private const float LookAhead = 70f;
    private const float StuckTime = 45f;
    // A car never comes closer than this to the one ahead, whatever the model asks.
    private const float BumperGap = 0.6f;

    private readonly List<TrafficCar> cars = [];
    private readonly List<TrafficCar> pool = [];
    private readonly List<Lane> candidates = [];
    private List<TrafficCar>[] laneCars = [];
    private int[] passCount = [];
    private Lane[] roadLanes = [];
    private Random random = new(1);
    private Transform? player;
    private Vector3 playerPosition, playerVelocity;
    private bool playerKnown;
    private float playerSearchClock;

    public RoadNetwork? Network { get; set; }

    /// <summary>The car models; each spawn takes a pooled car of a random one.</summary>
    public List<Prefab> Models { get; } = [];

    /// <summary>How many cars to keep around the player; the pool holds a few more.</summary>
    public int Count { get; set; } = 30;

    /// <summary>Extra pooled cars beyond <see cref="Count"/>, for cars placed with <see cref="SpawnAt"/>.</summary>
    public int PoolReserve { get; set; } = 6;
    public float SpawnRadiusMin { get; set; } = 45f;
    public float SpawnRadiusMax { get; set; } = 150f;
    public float DespawnRadius { get; set; } = 190f;
    public int Seed { get; set; } = 1;
    /// <summary>The tag of the player's car, which the game names; with none, only a player set directly is seen.</summary>
    public string? PlayerTag { get; set; }
    public string CarTag { get; set; } = TrafficCar.DefaultTag;

    /// <summary>How far around its centre the player's car reaches, and how far to the side of a lane it blocks it.</summary>
    public float PlayerRadius { get; set; } = 2.4f;
    public float PlayerLaneClearance { get; set; } = 3f;

    /// <summary>The player's car; found by tag when not set.</summary>
    public Transform? Player { get => player; set { player = value; playerKnown = false; } }

    public IReadOnlyList<TrafficCar> Cars => cars;

    /// <summary>Runs after every other FixedUpdate's reading of the player's car, so every step sees it placed.</summary>
    protected override void Start()
    {
        if (Network is null) throw new InvalidOperationException("the traffic spawner has no road network");
        if (!Network.IsFinished) Network.Finish();
        random = new Random(Seed);
        int n = Network.Lanes.Count;
        laneCars = new List<TrafficCar>[n];
        for (int i = 0; i < n; i++) laneCars[i] = new List<TrafficCar>(4);
        passCount = new int[n];
        var road = new List<Lane>();
        foreach (var l in Network.Lanes) if (!l.IsConnector && l.Length > 12f) road.Add(l);
        roadLanes = [.. road];
        TrackPlayer(0f);
        // Build the whole pool up front, so no car is made during play.
        for (int i = pool.Count + cars.Count; i < Count + PoolReserve && Models.Count > 0; i++)
            pool.Add(MakeCar(Models[i % Models.Count]));
        Fill(5000);
    }

    protected override void OnEnable()
    {
        if (laneCars.Length > 0) Fill();
    }

    private TrafficCar MakeCar(Prefab model)
    {
        var go = model.Instantiate(new Vector3(0, -100, 0), Quaternion.Identity, Transform);
        go.Tag = CarTag;
        var car = go.GetComponent<TrafficCar>() ?? go.AddComponent<TrafficCar>();
        car.owner = this;
        go.SetActive(false);
        return car;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        TrackPlayer(dt);
        for (int i = cars.Count - 1; i >= 0; i--)
        {
            var car = cars[i];
            if (!car.IsAlive()) { cars.RemoveAt(i); continue; }
            // A car stuck for long out of sight gives its place to one that can drive.
            if (IsFar(car.Transform.Position) || (car.stillTime > StuckTime && !InView(car.Transform.Position))) Despawn(i);
        }
        for (int i = 0; i < cars.Count; i++) Drive(cars[i], dt);
        Fill();
    }

    // ---- the player ----

    private void FindPlayer()
    {
        if (player is not null && player.GameObject.IsAlive()) return;
        player = null;
        var loop = GameLoop.Current;
        if (loop is null || PlayerTag is null) return;
        foreach (var scene in loop.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
                if (root.Tag == PlayerTag && root.ActiveInHierarchy && !root.IsDestroyed) { player = root.Transform; return; }
        }

        foreach (var root in loop.PersistentScene.RootObjects)
            if (root.Tag == PlayerTag && root.ActiveInHierarchy && !root.IsDestroyed) { player = root.Transform; return; }
    }

    private void TrackPlayer(float dt)
    {
        if (player is null || !player.GameObject.IsAlive() || !player.GameObject.ActiveInHierarchy)
        {
            playerKnown = false;
            playerSearchClock -= dt;
            if (playerSearchClock > 0) return;
            playerSearchClock = 1f;
            FindPlayer();
            if (player is null) return;
        }
        var p = player!.Position;
        playerVelocity = playerKnown && dt > 0 ? (p - playerPosition) / dt : Vector3.Zero;
        playerPosition = p;
        playerKnown = true;
    }

    /// <summary>Where traffic gathers: the player, else the camera, else the origin.</summary>
    private Vector3 Centre
    {
        get
        {
            if (playerKnown) return playerPosition;
            var cam = Camera.Main;
            return cam.IsAlive() ? cam.Transform.Position : Vector3.Zero;
        }
    }

    // ---- spawning and removal ----

    private bool IsFar(Vector3 p)
    {
        var c = Centre;
        float d2 = (p.X - c.X) * (p.X - c.X) + (p.Z - c.Z) * (p.Z - c.Z);
        return d2 > DespawnRadius * DespawnRadius && !InView(p);
    }

    /// <summary>Inside the main camera's horizontal view, with a margin, or very close to it.</summary>
    public static bool InView(Vector3 p)
    {
        var cam = Camera.Main;
        if (!cam.IsAlive()) return false;
        var t = cam.Transform;
        var to = p - t.Position;
        to.Y = 0;
        float dist = to.Length();
        if (dist < 10f) return true;
        if (dist > cam.FarClip) return false;
        var f = t.Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-8f) return true;
        f = Vector3.Normalize(f);
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        float halfH = MathF.Atan(MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * aspect) + 15f * MathF.PI / 180f;
        return Vector3.Dot(f, to / dist) >= MathF.Cos(MathF.Min(halfH, MathF.PI));
    }

    private void Fill(int maxAttempts = 200)
    {
        if (roadLanes.Length == 0 || cars.Count >= Count || pool.Count == 0) return;
        // Only lanes that pass through the ring around the player are worth a try.
        var c = Centre;
        candidates.Clear();
        foreach (var lane in roadLanes)
        {
            lane.Project(c, out float near);
            float far = MathF.Max(Vector3.Distance(c, lane.Points[0]), Vector3.Distance(c, lane.Points[^1]));
            if (near <= SpawnRadiusMax && far >= SpawnRadiusMin) candidates.Add(lane);
        }
        if (candidates.Count == 0) return;
        int attempts = 0;
        while (cars.Count < Count && pool.Count > 0 && attempts < maxAttempts)
        {
            attempts++;
            TrySpawn(candidates[random.Next(candidates.Count)]);
        }
    }

    /// <summary>Puts a pooled car on <paramref name="lane"/> at once, wherever the player and camera are; null when the pool is empty.</summary>
    public TrafficCar? SpawnAt(Lane lane, float distance, float speed = 0f)
    {
        if (laneCars.Length == 0) throw new InvalidOperationException("the spawner places cars once it has started");
        if (pool.Count == 0) return null;
        var car = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        Activate(car, lane, Math.Clamp(distance, 0, lane.Length), speed);
        return car;
    }

    private void Activate(TrafficCar car, Lane lane, float s, float speed)
    {
        car.Place(lane, s, speed);
        laneCars[lane.Id].Add(car);
        cars.Add(car);
        PlanRoute(car);
        car.GameObject.SetActive(true);
        PlaceTransform(car);
    }

    private bool TrySpawn(Lane lane)
    {
        float s = 6f + (float)random.NextDouble() * (lane.Length - 12f);
        var p = lane.PointAt(s);
        var c = Centre;
        float d = MathF.Sqrt((p.X - c.X) * (p.X - c.X) + (p.Z - c.Z) * (p.Z - c.Z));
        if (d < SpawnRadiusMin || d > SpawnRadiusMax || InView(p)) return false;
        foreach (var other in cars)
            if (Vector3.DistanceSquared(other.Transform.Position, p) < 12f * 12f) return false;
        int pick = random.Next(pool.Count);
        var car = pool[pick];
        pool[pick] = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        car.SpeedFactor = 0.8f + (float)random.NextDouble() * 0.3f;
        Activate(car, lane, s, lane.SpeedLimit * car.SpeedFactor * 0.6f);
        return true;
    }

    private void Despawn(int index)
    {
        var car = cars[index];
        Forget(car);
        cars[index] = cars[^1];
        cars.RemoveAt(cars.Count - 1);
        car.GameObject.SetActive(false);
        pool.Add(car);
    }

    private void Forget(TrafficCar car)
    {
        if (car.pass is not null) { passCount[car.pass.Id]--; car.pass = null; }
        if (car.Lane is { } lane) laneCars[lane.Id].Remove(car);
    }

    /// <summary>A car that was destroyed by someone else leaves the traffic.</summary>
    internal void Released(TrafficCar car)
    {
        if (!car.IsDestroyed || laneCars.Length == 0) return;
        Forget(car);
        cars.Remove(car);
        pool.Remove(car);
    }

    // ---- driving ----

    private void PlanRoute(TrafficCar car)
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

    private void Drive(TrafficCar car, float dt)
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
    /// Moves a held-up car onto a free neighbouring lane of its road, at the same distance along it (the
    /// lanes of a road run side by side); the sideways jump is shown as a short drift across.
    /// </summary>
    private void TryChangeLane(TrafficCar car, Lane lane)
    {
        var roadLanes = Network!.Lanes;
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
            float clear = car.Length + PlayerRadius + 3f;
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

    private static void PlaceTransform(TrafficCar car)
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
