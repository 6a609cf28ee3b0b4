using System.Numerics;
using Roadwise.Engine;

namespace Roadwise.Game;

/// <summary>
/// A scene per map with the player's car and a chase camera, to drive around and look at each map: 1 the
/// city with traffic, 2 the drift lot, 3 the stunt park, 4 the port of the checkpoint levels. The play modes
/// take over 1 to 3 when they land.
/// </summary>
public static class FreeDriveScenes
{
    public const int City = 1, Drift = 2, Stunt = 3, Checkpoint = 4;
    public const int CityTraffic = 30;

    /// <summary>
    /// Places the player's car, tagged "Player". This is the one seam for the real car: until the car model
    /// and its catalogue land it is a stand-in box driven by the keyboard.
    /// </summary>
    public static Func<Vector3, Quaternion, GameObject> PlacePlayerCar { get; set; } = StandInCar.Place;

    /// <summary>Puts the chase camera behind the player's car; the game's own chase mode replaces it here.</summary>
    public static Action<GameObject> AttachCamera { get; set; } = StandInChaseCamera.Follow;

    public static void Register(GameLoop loop)
    {
        loop.RegisterScene(City, new SceneDefinition("FreeDriveCity", _ => Build("city", traffic: true)));
        loop.RegisterScene(Drift, new SceneDefinition("FreeDriveDrift", _ => Build("drift", traffic: false)));
        loop.RegisterScene(Stunt, new SceneDefinition("FreeDriveStunt", _ => Build("stunt", traffic: false)));
        loop.RegisterScene(Checkpoint, new SceneDefinition("FreeDriveCheckpoint", _ => Build("checkpoint", traffic: false)));
    }

    /// <summary>The whole scene: light, map, the player's car at the map's first spawn point, camera, traffic.</summary>
    public static MapInfo Build(string mapName, bool traffic)
    {
        RenderSettings.Reset();
        RenderSettings.FogStart = 90f;
        RenderSettings.FogEnd = 330f;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48, 35, 0);
        sun.AddComponent<Light>();

        var map = MapBuilder.Build(Maps.Definition(mapName));
        var spawn = map.SpawnPoints.Count > 0 ? map.SpawnPoints[0] : null;
        var car = PlacePlayerCar(spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);
        AttachCamera(car);
        if (traffic)
        {
            var spawner = new GameObject("TrafficSpawner").AddComponent<TrafficSpawner>();
            spawner.Network = map.Network;
            spawner.Count = CityTraffic;
            spawner.Models.AddRange(TrafficModels.All());
        }
        return map;
    }
}

/// <summary>A box with the player's tag that W/S and A/D (or the arrows) drive across the ground.</summary>
public sealed class StandInCar : Component
{
    public float Speed { get; private set; }
    private float yaw;

    public static GameObject Place(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("PlayerCar") { Tag = "Player" };
        go.Transform.SetPositionAndRotation(position, rotation);
        var b = new MeshBuilder();
        b.VertexColor = new Color32(230, 120, 20);
        b.AddBox(new Vector3(1.8f, 0.75f, 4.3f), new Vector3(0, 0.75f, 0));
        b.VertexColor = new Color32(40, 50, 64);
        b.AddBox(new Vector3(1.6f, 0.6f, 2.1f), new Vector3(0, 1.4f, -0.3f));
        MeshRenderer.Attach(new GameObject("Body", go.Transform), b.ToMesh("StandInCar"), new Material("PlayerCar"), castShadow: true);
        go.AddComponent<StandInCar>();
        return go;
    }

    protected override void Start() => yaw = Transform.EulerAngles.Y;

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        float throttle = (Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1 : 0);
        float steer = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1 : 0);
        Speed += throttle * 6f * dt;
        if (throttle == 0) Speed -= MathF.Sign(Speed) * MathF.Min(MathF.Abs(Speed), 3f * dt);
        Speed = Math.Clamp(Speed, -6f, 25f);
        yaw += steer * 60f * dt * Math.Clamp(Speed / 6f, -1f, 1f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Transform.Position += Transform.Forward * (Speed * dt);
    }
}

/// <summary>A camera that trails the car from behind and above, easing after it.</summary>
public sealed class StandInChaseCamera : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 8f;
    public float Height { get; set; } = 3.2f;

    public static void Follow(GameObject car)
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.FarClip = 340f;
        var chase = go.AddComponent<StandInChaseCamera>();
        chase.Target = car.Transform;
        chase.Snap();
    }

    public void Snap()
    {
        if (Target is null) return;
        Transform.Position = Wanted();
        Transform.LookAt(Target.Position + new Vector3(0, 1.2f, 0));
    }

    private Vector3 Wanted()
    {
        var back = Target!.Forward with { Y = 0 };
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        return Target.Position - back * Distance + new Vector3(0, Height, 0);
    }

    protected override void LateUpdate()
    {
        if (Target is null || Target.GameObject.IsDestroyed) return;
        float k = 1f - MathF.Exp(-6f * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, Wanted(), k);
        Transform.LookAt(Target.Position + new Vector3(0, 1.2f, 0));
    }
}
