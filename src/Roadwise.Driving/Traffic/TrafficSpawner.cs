using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;

namespace Roadwise.Driving.Traffic;

/// <summary>
/// Keeps <see cref="Count"/> traffic cars driving around the player while it is active: cars appear on
/// lanes out of the camera's view, are driven by the <see cref="TrafficDriver"/>, and vanish once they are
/// far away and unseen. Cars come from a pool, so steady traffic allocates nothing.
/// </summary>
public sealed class TrafficSpawner : Component
{
    private const float StuckTime = 45f;

    private readonly List<TrafficCar> cars = [];
    private readonly List<TrafficCar> pool = [];
    private readonly List<Lane> candidates = [];
    private readonly TrafficDriver driver = new();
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
    public float PlayerRadius { get => driver.PlayerRadius; set => driver.PlayerRadius = value; }
    public float PlayerLaneClearance { get => driver.PlayerLaneClearance; set => driver.PlayerLaneClearance = value; }

    /// <summary>The player's car; found by tag when not set.</summary>
    public Transform? Player { get => player; set { player = value; playerKnown = false; } }

    public IReadOnlyList<TrafficCar> Cars => cars;

    /// <summary>Runs after every other FixedUpdate's reading of the player's car, so every step sees it placed.</summary>
    protected override void Start()
    {
        if (Network is null) throw new InvalidOperationException("the traffic spawner has no road network");
        if (!Network.IsFinished) Network.Finish();
        random = new Random(Seed);
        driver.Start(Network, random);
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
        if (driver.IsStarted) Fill();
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
        for (int i = 0; i < cars.Count; i++) driver.Drive(cars[i], dt);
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
            driver.SeePlayer(false, playerPosition, playerVelocity);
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
        driver.SeePlayer(true, playerPosition, playerVelocity);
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
        if (!driver.IsStarted) throw new InvalidOperationException("the spawner places cars once it has started");
        if (pool.Count == 0) return null;
        var car = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        Activate(car, lane, Math.Clamp(distance, 0, lane.Length), speed);
        return car;
    }

    private void Activate(TrafficCar car, Lane lane, float s, float speed)
    {
        car.Place(lane, s, speed);
        driver.Enter(car);
        cars.Add(car);
        car.GameObject.SetActive(true);
        TrafficDriver.PlaceTransform(car);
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
        driver.Leave(car);
        cars[index] = cars[^1];
        cars.RemoveAt(cars.Count - 1);
        car.GameObject.SetActive(false);
        pool.Add(car);
    }

    /// <summary>A car that was destroyed by someone else leaves the traffic.</summary>
    internal void Released(TrafficCar car)
    {
        if (!car.IsDestroyed || !driver.IsStarted) return;
        driver.Leave(car);
        cars.Remove(car);
        pool.Remove(car);
    }
}
