using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Driving.Cameras;

/// <summary>
/// A way of placing the camera around its target. The controller owns one of each and drives the active one:
/// <see cref="Initialize"/> once with the camera, <see cref="ApplyViewSettings"/> whenever a car is taken up,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> and <see cref="Reset"/> on switches, <see cref="Step"/> every frame.
/// </summary>
public interface ICameraMode
{
    void Initialize(Transform camera) { }
    void ApplyViewSettings(CameraViewSettings settings) { }
    void OnEnable(Transform camera) { }
    void OnDisable(Transform camera) { }
    void Reset(Transform camera, Transform target, Vector3 offset) { }
    void Step(Transform camera, Transform target, Vector3 offset);
}

/// <summary>How a car wants to be watched: the chase distance and height, the look-at points, the lens and the fixed mount.</summary>
public sealed class CameraViewSettings : Component
{
    public float Distance { get; set; } = 6f;
    public float Height { get; set; } = 2.2f;

    /// <summary>Turn smoothing rate of the chase modes, per second.</summary>
    public float Damping { get; set; } = 3f;

    /// <summary>Added to the look-at point when aiming, in the car's frame.</summary>
    public Vector3 LookAtOffset { get; set; } = new(0f, 0.8f, 0f);

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The point the controller follows; the car itself when unset.</summary>
    public Transform? LookAtPoint { get; set; }

    /// <summary>The second look-at point, which the game's chase mode follows.</summary>
    public Transform? LookAtPoint2 { get; set; }

    /// <summary>Where the attach-to mode fixes the camera (a bonnet or cockpit view).</summary>
    public Transform? AttachMount { get; set; }
}

/// <summary>
/// Puts the camera on the first car of the scene through one of its modes: 0 attach-to, 1 smooth follow,
/// 2 the game's own chase mode when one is fitted. <see cref="NextMode"/> steps through them and wraps.
/// </summary>
public sealed class CameraController : Component
{
    public const int AttachToMode = 0, SmoothFollowMode = 1, ChaseMode = 2, ModeCount = 3;

    private readonly ICameraMode?[] modes = new ICameraMode?[ModeCount];
    private int mode = SmoothFollowMode;
    private int lastMode = -1;
    private Camera? lens;

    public CameraController()
    {
        modes[AttachToMode] = AttachTo;
        modes[SmoothFollowMode] = SmoothFollow;
    }

    public CameraAttachTo AttachTo { get; } = new();
    public CameraSmoothFollow SmoothFollow { get; } = new();

    /// <summary>The game's chase mode in slot 2; while empty the controller skips that slot.</summary>
    public ICameraMode? Chase
    {
        get => modes[ChaseMode];
        set => modes[ChaseMode] = value;
    }

    public ICameraMode? ActiveMode => modes[mode];

    public int Mode
    {
        get => mode;
        set
        {
            if (value is < 0 or >= ModeCount) throw new ArgumentOutOfRangeException(nameof(value), value, "camera modes are 0, 1 and 2");
            mode = value;
        }
    }

    public Transform? Target { get; private set; }
    public CameraViewSettings? ViewSettings { get; private set; }

    /// <summary>The target offset handed to the modes; the game keeps it at zero.</summary>
    public Vector3 TargetOffset { get; set; }

    public void NextMode()
    {
        int next = mode;
        do next = (next + 1) % ModeCount;
        while (modes[next] is null);
        mode = next;
    }

    /// <summary>Takes the first car of the scene (or the given object) as the target and hands its view settings to every mode.</summary>
    public void AcquireTarget(Transform? car = null)
    {
        car ??= GameLoop.Current?.FindAll<IVehicleControls>().FirstOrDefault()?.GameObject.Transform;
        Target = car;
        ViewSettings = car?.GameObject.GetComponent<CameraViewSettings>();
        if (ViewSettings is { } view)
        {
            if (view.LookAtPoint is not null) Target = view.LookAtPoint;
            foreach (var m in modes) m?.ApplyViewSettings(view);
            lens ??= GetComponent<Camera>();
            if (lens is not null) lens.FieldOfView = view.FieldOfView;
        }
        if (Target is not null) modes[mode]?.Reset(Transform, Target, TargetOffset);
        lastMode = mode;
    }

    protected override void OnEnable()
    {
        foreach (var m in modes) m?.Initialize(Transform);
        if (modes[mode] is { } active)
        {
            active.OnEnable(Transform);
            if (Target is not null) active.Reset(Transform, Target, TargetOffset);
        }
        lastMode = mode;
    }

    protected override void Start() => AcquireTarget();

    // A shake sways the drawn camera only: the offset of the last frame comes off before the mode steps, so
    // a smooth follow never chases its own shake.
    private float shake, shakeTime;
    private Vector3 shakeOffset;

    public const float MaxShake = 0.35f, ShakeDecay = 5f;

    /// <summary>How far the camera is shaking now, in metres; 0 when still.</summary>
    public float ShakeAmount => shake;

    /// <summary>Starts a shake of up to <paramref name="metres"/> that dies away in about half a second; a stronger hit takes over a weaker one.</summary>
    public void Shake(float metres)
    {
        if (!float.IsFinite(metres) || metres <= 0f) return;
        shake = MathF.Min(MaxShake, MathF.Max(shake, metres));
    }

    protected override void LateUpdate()
    {
        Transform.Position -= shakeOffset;
        shakeOffset = Vector3.Zero;
        StepMode();
        if (shake <= 0.002f)
        {
            shake = 0f;
            return;
        }
        float dt = Time.DeltaTime;
        shakeTime += dt;
        // Two unrelated wobbles per axis read as a jolt, not a regular buzz.
        float t = shakeTime;
        var wobble = new Vector3(MathF.Sin(t * 71f) + 0.5f * MathF.Sin(t * 113f), MathF.Sin(t * 89f + 1.3f) + 0.5f * MathF.Sin(t * 131f), 0.4f * MathF.Sin(t * 53f + 2.1f)) / 1.5f;
        shakeOffset = Vector3.Transform(wobble * shake, Transform.Rotation);
        Transform.Position += shakeOffset;
        shake *= MathF.Exp(-ShakeDecay * dt);
    }

    private void StepMode()
    {
        if (Target is null || Target.GameObject.IsDestroyed)
        {
            AcquireTarget();
            if (Target is null) return;
        }
        if (mode != lastMode)
        {
            if (lastMode >= 0) modes[lastMode]?.OnDisable(Transform);
            modes[mode]?.OnEnable(Transform);
            modes[mode]?.Reset(Transform, Target, TargetOffset);
            lastMode = mode;
        }
        modes[mode]?.Step(Transform, Target, TargetOffset);
    }
}

/// <summary>Mode 0: the camera rides on the car's mount (or on the target itself when the car has none).</summary>
public sealed class CameraAttachTo : ICameraMode
{
    public Transform? Mount { get; set; }

    public void ApplyViewSettings(CameraViewSettings settings) => Mount = settings.AttachMount;

    public void Reset(Transform camera, Transform target, Vector3 offset) => Step(camera, target, offset);

    public void Step(Transform camera, Transform target, Vector3 offset)
    {
        // Rides where the car is drawn, so the view moves with it between physics steps.
        DrawnPose.Of(Mount ?? target, out var position, out var rotation);
        camera.SetPositionAndRotation(position + offset, rotation);
    }
}

/// <summary>Mode 1: behind and above the target, turning and rising smoothly towards its heading.</summary>
public sealed class CameraSmoothFollow : ICameraMode
{
    public float Distance { get; set; } = 6f;
    public float Height { get; set; } = 2.2f;
    public float HeightDamping { get; set; } = 2f;
    public float RotationDamping { get; set; } = 3f;
    public Vector3 LookAtOffset { get; set; } = new(0f, 0.8f, 0f);

    // Kept here rather than read back from the camera, which aims at a point off the orbit's centre.
    private float yaw;

    public void ApplyViewSettings(CameraViewSettings settings)
    {
        Distance = settings.Distance;
        Height = settings.Height;
        RotationDamping = settings.Damping;
        LookAtOffset = settings.LookAtOffset;
    }

    /// <summary>Jumps straight to the settled place, so switching to this mode does not sweep across the scene.</summary>
    public void Reset(Transform camera, Transform target, Vector3 offset)
    {
        DrawnPose.Of(target, out var at, out var turn);
        yaw = Yaw(Vector3.Transform(Vector3.UnitZ, turn));
        Place(camera, at, turn, offset, yaw, at.Y + offset.Y + Height);
    }

    public void Step(Transform camera, Transform target, Vector3 offset)
    {
        // Follows where the car is drawn, not where the last physics step left it, so car and view move together.
        DrawnPose.Of(target, out var at, out var turn);
        float dt = Time.DeltaTime;
        float wantedYaw = Yaw(Vector3.Transform(Vector3.UnitZ, turn));
        yaw += EulerMath.WrapSigned((wantedYaw - yaw) * EulerMath.Rad2Deg) * EulerMath.Deg2Rad * Math.Clamp(RotationDamping * dt, 0f, 1f);
        float wantedHeight = at.Y + offset.Y + Height;
        float height = camera.Position.Y + (wantedHeight - camera.Position.Y) * Math.Clamp(HeightDamping * dt, 0f, 1f);
        Place(camera, at, turn, offset, yaw, height);
    }

    private void Place(Transform camera, Vector3 at, Quaternion turn, Vector3 offset, float yaw, float height)
    {
        var p = at + offset - new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * Distance;
        camera.Position = new Vector3(p.X, height, p.Z);
        camera.LookAt(at + offset + Vector3.Transform(LookAtOffset, turn));
    }

    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);
}
