/*
 * Runs a CameraController in a headless host to check its three modes, how it finds its car, and
 * its shake. Build makes a car with view settings and a separate camera but does not link them:
 * the controller picks up the car itself as the host steps, so tests that read a target or a pose
 * step first. RecordingMode sits in the chase slot and logs the calls it gets. Every test makes
 * its own host and disposes it at the end.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Rendering;
using Roadwise.Testing;

namespace Roadwise.Driving.Tests.Cameras;

public class CameraControllerTests
{
    /// <summary>
    /// Keeps the calls in the order they arrive, so a test can compare the whole sequence and
    /// notice a missing, repeated or swapped call. It does not move the camera.
    /// </summary>
    private sealed class RecordingMode : ICameraMode
    {
        public readonly List<string> Calls = [];
        public CameraViewSettings? View;
        public void Initialize(Transform camera) => Calls.Add("init");
        public void ApplyViewSettings(CameraViewSettings settings) { View = settings; Calls.Add("view"); }
        public void OnEnable(Transform camera) => Calls.Add("enable");
        public void OnDisable(Transform camera) => Calls.Add("disable");
        public void Reset(Transform camera, Transform target, Vector3 offset) => Calls.Add("reset");
        public void Step(Transform camera, Transform target, Vector3 offset) => Calls.Add("step");
    }

    private static (CameraController cam, FakeVehicle car, CameraViewSettings view, RecordingMode chase) Build(HeadlessHost host)
        => host.Build(() =>
        {
            var go = new GameObject("car");
            var car = go.AddComponent<FakeVehicle>();
            var view = go.AddComponent<CameraViewSettings>();
            view.Distance = 8f;
            view.Height = 3f;
            view.LookAtOffset = Vector3.Zero;
            view.FieldOfView = 70f;
            view.AttachMount = new GameObject("mount", go.Transform).Transform;
            view.AttachMount.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
            view.LookAtPoint2 = go.Transform;
            var camGo = new GameObject("camera");
            camGo.AddComponent<Camera>();
            var cam = camGo.AddComponent<CameraController>();
            var chase = new RecordingMode();
            // Filled before the first frame, so the recorder also catches the controller's opening
            // init and view calls.
            cam.Chase = chase;
            return (cam, car, view, chase);
        });

    /// <summary>A shake asked far too big is held to its limit, dies away, and leaves the following camera exactly where an unshaken one is.</summary>
    [Fact]
    public void AShakeSwaysTheCameraWithinItsLimitAndSettlesWithNoDrift()
    {
        // Runs the same drive in a fresh host, so the two results can differ only by the shake: 30
        // frames to settle, then 150 frames of 0.02 s, 3 s in which the car covers 15 m.
        Vector3 Run(bool shake, out float largest)
        {
            using var host = new HeadlessHost();
            var (cam, car, _, _) = Build(host);
            host.Step(30, 0.02f);
            largest = 0f;
            if (shake) cam.Shake(10f);
            for (int i = 0; i < 150; i++)
            {
                car.Transform.Position += new Vector3(0, 0, 0.1f);
                host.Step(1, 0.02f);
                // The peak is read over the first five frames, 0.1 s, while the shake is still
                // strong; the 10 asked for must show here as no more than MaxShake.
                if (i < 5) largest = MathF.Max(largest, cam.ShakeAmount);
            }
            Assert.Equal(0f, cam.ShakeAmount);
            return cam.Transform.Position;
        }
        var calm = Run(false, out float none);
        var shaken = Run(true, out float largest);
        Assert.Equal(0f, none);
        Assert.InRange(largest, 0.2f, CameraController.MaxShake);
        Assert.True(Vector3.Distance(calm, shaken) < 1e-4f, $"shaken camera ended at {shaken}, calm at {calm}");
    }

    /// <summary>
    /// The camera starts in mode 1, so four presses give 2, 0, 1, 2. Slot 2 is the chase mode: once
    /// it is emptied, one press leaves it for 0, and the next two go to 1 and straight back to 0.
    /// </summary>
    [Fact]
    public void NextModeCyclesThroughTheThreeModesAndSkipsAnEmptyChaseSlot()
    {
        using var host = new HeadlessHost();
        var (cam, _, _, _) = Build(host);
        Assert.Equal(CameraController.SmoothFollowMode, cam.Mode);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { cam.NextMode(); seen.Add(cam.Mode); }
        Assert.Equal([2, 0, 1, 2], seen);
        cam.Chase = null;
        cam.NextMode();
        Assert.Equal(0, cam.Mode);
        cam.NextMode();
        cam.NextMode();
        Assert.Equal(0, cam.Mode);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.Mode = 3);
    }

    [Fact]
    public void TakesTheFirstCarAndItsViewSettingsAndSwitchesModesWithTheProtocol()
    {
        using var host = new HeadlessHost();
        var (cam, car, view, chase) = Build(host);
        host.Step();
        Assert.Same(car.Transform, cam.Target);
        Assert.Same(view, chase.View);
        Assert.Equal(8f, cam.SmoothFollow.Distance);
        Assert.Equal(70f, cam.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(["init", "view"], chase.Calls); // not active yet: smooth follow is the default
        chase.Calls.Clear();
        cam.Mode = CameraController.ChaseMode;
        host.Step(2);
        // Switching in gives one enable and one reset ahead of the first step, then one step per
        // frame, hence two for the two frames.
        Assert.Equal(["enable", "reset", "step", "step"], chase.Calls);
        chase.Calls.Clear();
        cam.NextMode();
        host.Step();
        Assert.Equal(["disable"], chase.Calls);
    }

    [Fact]
    public void AttachToRidesOnTheMount()
    {
        using var host = new HeadlessHost();
        var (cam, car, view, _) = Build(host);
        cam.Mode = CameraController.AttachToMode;
        host.Step();
        car.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 3f), EulerMath.FromEuler(0f, 90f, 0f));
        host.Step();
        // The quarter turn carries the mount's local (0, 1.2, 0.5) round to (0.5, 1.2, 0), so
        // mount and camera both stand at (5.5, 1.2, 3), facing the car's new forward, +X.
        Assert.Equal(view.AttachMount!.Position, cam.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(cam.Transform.Forward, Vector3.UnitX), 4);
    }

    [Fact]
    public void SmoothFollowSettlesBehindAndAboveTheCarsHeading()
    {
        using var host = new HeadlessHost();
        var (cam, car, _, _) = Build(host);
        host.Step();
        // The car turns to face east; the camera swings round behind it, to the west.
        car.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f);
        // A follow without smoothing would put the camera at x = -8 within this one frame; the 600
        // frames after it give the swing time to finish.
        host.Step(1);
        Assert.True(cam.Transform.Position.X > -7.9f, "the turn is smoothed, not a jump");
        host.Step(600);
        Assert.Equal(new Vector3(-8f, 3f, 0f).X, cam.Transform.Position.X, 2);
        Assert.Equal(3f, cam.Transform.Position.Y, 2);
        Assert.Equal(0f, cam.Transform.Position.Z, 2);
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(toCar, cam.Transform.Forward), 4);
    }
}
