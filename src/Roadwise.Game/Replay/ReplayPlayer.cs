using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;

namespace Roadwise.Game.Replay;

/// <summary>
/// Plays the last seconds of a lost run on the lost panel. The scene's clock is stopped, so no physics, no
/// traffic and no rule runs; the recorded poses are set on the car, its wheels and the traffic cars, the
/// camera follows from behind or from above, and the moment of the fault is marked in the world and on the
/// timeline. Leaving the panel leaves the scene, which ends the playback with it.
/// </summary>
public class ReplayPlayer : Component
{
    /// <summary>Real seconds from the loss to the start: the lost panel slides in on the running clock first.</summary>
    public const float StartDelay = 0.45f;

    /// <summary>Real seconds the last frame holds before the replay starts over.</summary>
    public const float EndHold = 1f;

    public ReplayRecorder recorder = null!;
    public GameManager_ run = null!;
    public UIGame? hud;
    public RectTransform? timeline;
    public Image? timelineFill;
    public RectTransform? faultTick;
    public Text? viewCaption;

    public bool fromAbove;

    /// <summary>Seconds into the recorded span being shown.</summary>
    public float PlayTime { get; private set; }

    public float Duration => Math.Max(0, recorder.buffer.Count - 1) * Time.FixedDeltaTime;

    /// <summary>Seconds into the span where the fault was seen (the end when it is not held).</summary>
    public float FaultTime { get; private set; }

    public bool IsPlaying { get; private set; }

    public GameObject? Marker { get; private set; }

    private float waited = -1f;
    private int phase; // 0 idle, 1 waiting to start, 2 frozen (wheel bases next frame), 3 playing
    private Vehicle? car;
    private VehicleVisuals? visuals;
    private CameraController? chase;
    private Quaternion[] wheelBases = [];
    private Vector3 cameraPosition;
    private bool cameraPlaced;
    private readonly List<(Transform Car, List<MeshRenderer> Parts)> traffic = [];
    private static Material? markerPaint;

    protected override void Start()
    {
        run.RunEnded += OnRunEnded;
    }

    protected override void OnDestroy()
    {
        if (run.IsAlive()) run.RunEnded -= OnRunEnded;
        // However the scene is left, the clock and the sound do not stay stopped.
        if (phase >= 2) LeavePlay.Restore();
    }

    private void OnRunEnded(RunOutcome outcome)
    {
        if (outcome is RunOutcome.Won or RunOutcome.None || phase != 0) return;
        phase = 1;
        waited = 0f;
    }

    protected override void Update()
    {
        switch (phase)
        {
            case 1:
                waited += Time.UnscaledDeltaTime;
                if (waited >= StartDelay) Freeze();
                break;
            case 2:
                Begin();
                break;
            case 3:
                PlayTime += Time.UnscaledDeltaTime;
                if (PlayTime > Duration + EndHold) PlayTime = 0f;
                Apply(Math.Min(PlayTime, Duration));
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (phase == 3) PlaceCamera(Time.UnscaledDeltaTime);
    }

    /// <summary>Stops the scene's clock and the recording; the playback starts next frame, once the wheel visuals show the stopped state.</summary>
    public void Freeze()
    {
        if (phase >= 2 || recorder.buffer.Count < 2)
        {
            if (phase == 1 && recorder.buffer.Count < 2) phase = 0;
            return;
        }
        recorder.recording = false;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        phase = 2;
    }

    private void Begin()
    {
        car = recorder.car;
        if (!car.IsAlive())
        {
            phase = 0;
            return;
        }
        visuals = car!.GetComponent<VehicleVisuals>();
        // The wheel visuals were placed last frame from the state they still hold: what is left of their
        // rotation once steer and spin are taken out is how they were built (a rim facing outwards).
        var wheels = car.Wheels;
        var carRotation = car.Transform.Rotation;
        wheelBases = new Quaternion[Math.Min(wheels.Count, ReplayBuffer.MaxWheels)];
        for (int i = 0; i < wheelBases.Length; i++)
        {
            wheelBases[i] = wheels[i].Visual is { } v
                ? Quaternion.Inverse(carRotation * Turn(wheels[i].SteerAngle, wheels[i].SpinAngle)) * v.Rotation
                : Quaternion.Identity;
        }
        if (visuals is not null) visuals.Enabled = false;
        chase = Camera.Main?.GameObject.GetComponent<CameraController>();
        if (chase is not null) chase.Enabled = false;

        traffic.Clear();
        for (int id = 0; id < recorder.trackedCount; id++)
        {
            var other = recorder.tracked[id];
            traffic.Add(other is null ? (null!, []) : (other.Transform, other.GameObject.GetComponentsInChildren<MeshRenderer>(true)));
        }

        var buffer = recorder.buffer;
        int faultFrame = buffer.IndexOfStep(run.faults.FaultStep);
        if (faultFrame < 0) faultFrame = buffer.Count - 1;
        FaultTime = faultFrame * Time.FixedDeltaTime;
        PlaceMarker(buffer.PlayerAt(faultFrame).Position);
        if (faultTick is not null && timeline is not null)
            faultTick.AnchoredX = (FaultTime / Math.Max(Duration, 1e-3f) - 0.5f) * timeline.Size.X;
        timeline?.GameObject.SetActive(true);
        MakeRoomOnPanel();
        UpdateCaption();
        PlayTime = 0f;
        cameraPlaced = false;
        IsPlaying = true;
        phase = 3;
        Apply(0f);
        Log.Info($"replay: {buffer.Count} frames, fault at {FaultTime:0.00} s");
    }

    /// <summary>The lost card moves to the left and the veil thins, so the replay shows beside it.</summary>
    private void MakeRoomOnPanel()
    {
        if (hud is null) return;
        const float scale = 0.8f, margin = 24f;
        var card = hud.gameOver;
        // A slide still under way would hold its place against this under the stopped clock.
        Tweener.CancelAll(card.GameObject);
        Tweener.CancelAll(hud.background.GameObject);
        card.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // Held to the left edge, so a window made narrower or wider mid-replay keeps it in view.
        card.AnchorMin = card.AnchorMax = new Vector2(0f, 0.5f);
        card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = new Vector2(margin + card.Size.X * scale * 0.5f, 40f);
        if (hud.background.GameObject.GetComponent<Image>() is { } veil) veil.Color = veil.Color.WithAlpha(0.15f);
    }

    public void ToggleView()
    {
        fromAbove = !fromAbove;
        cameraPlaced = false;
        UpdateCaption();
    }

    private void UpdateCaption()
    {
        if (viewCaption is not null) viewCaption.Content = fromAbove ? "追车视角" : "俯视视角";
    }

    private static Quaternion Turn(float steer, float spin)
        => Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);

    /// <summary>Sets everything recorded to where it was <paramref name="time"/> seconds into the span.</summary>
    public void Apply(float time)
    {
        var buffer = recorder.buffer;
        if (car is null || buffer.Count < 2) return;
        float f = Math.Clamp(time / Time.FixedDeltaTime, 0f, buffer.Count - 1);
        int a = Math.Min((int)f, buffer.Count - 2);
        float u = f - a;

        var pose = CarPose.Lerp(buffer.PlayerAt(a), buffer.PlayerAt(a + 1), u);
        car.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var wheels = car.Wheels;
        int n = Math.Min(Math.Min(buffer.WheelCountAt(a), buffer.WheelCountAt(a + 1)), wheelBases.Length);
        for (int i = 0; i < n; i++)
        {
            if (wheels[i].Visual is not { } visual) continue;
            var w0 = buffer.WheelAt(a, i);
            var w1 = buffer.WheelAt(a + 1, i);
            float steer = w0.Steer + (w1.Steer - w0.Steer) * u;
            // The roll wraps round: go the short way, or a wheel turns backwards for a frame.
            float spin = w0.Spin + MathF.IEEERemainder(w1.Spin - w0.Spin, MathF.Tau) * u;
            float compression = w0.Compression + (w1.Compression - w0.Compression) * u;
            float drop = wheels[i].SuspensionTravel - compression;
            visual.Position = car.Transform.TransformPoint(wheels[i].LocalPosition - new Vector3(0f, drop, 0f));
            visual.Rotation = pose.Rotation * Turn(steer, spin) * wheelBases[i];
        }

        // A traffic car far from the player then was not recorded, and is not shown.
        for (int id = 0; id < traffic.Count; id++)
        {
            var (t, parts) = traffic[id];
            if (t is null || !t.GameObject.IsAlive()) continue;
            bool shown = buffer.TryTraffic(a, id, out var p0);
            if (shown)
            {
                var p = buffer.TryTraffic(a + 1, id, out var p1) ? CarPose.Lerp(p0, p1, u) : p0;
                t.SetPositionAndRotation(p.Position, p.Rotation);
            }
            foreach (var r in parts) r.Enabled = shown;
        }

        if (timelineFill is not null) timelineFill.FillAmount = Duration > 0 ? time / Duration : 1f;
        if (Marker is not null)
        {
            // Pulses as the replay passes the moment of the fault.
            float near = MathF.Max(0f, 1f - MathF.Abs(time - FaultTime) / 0.6f);
            Marker.Transform.LocalScale = new Vector3(1f + near * 0.6f, 1f, 1f + near * 0.6f);
        }
    }

    private void PlaceMarker(Vector3 at)
    {
        markerPaint ??= new Material("replay-fault", ShaderKind.Transparent) { Color = new Color(1f, 0.15f, 0.1f, 0.45f) };
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.35f, 7f, 0.35f), new Vector3(0, 3.5f, 0));
        b.AddBox(new Vector3(3.2f, 0.04f, 3.2f), new Vector3(0, 0.05f, 0));
        b.AddBox(new Vector3(1.6f, 0.5f, 1.6f), new Vector3(0, 7.2f, 0));
        Marker = new GameObject("ReplayFaultMarker");
        Marker.Transform.Position = at;
        MeshRenderer.Attach(Marker, b.ToMesh("replay-fault"), markerPaint);
    }

    private void PlaceCamera(float dt)
    {
        var camera = Camera.Main;
        if (camera is null || car is null) return;
        var t = car.Transform;
        var forward = t.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var target = t.Position + new Vector3(0, 1.1f, 0);
        var wanted = fromAbove
            ? t.Position + new Vector3(0, 34f, 0) - forward * 10f
            : t.Position - forward * 7.5f + new Vector3(0, 3f, 0);
        // Eased on real time, since the scene's clock stands still.
        cameraPosition = cameraPlaced ? Vector3.Lerp(cameraPosition, wanted, 1f - MathF.Exp(-8f * dt)) : wanted;
        cameraPlaced = true;
        camera.Transform.Position = cameraPosition;
        var look = target - cameraPosition;
        if (look.LengthSquared() > 1e-6f) camera.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }
}
