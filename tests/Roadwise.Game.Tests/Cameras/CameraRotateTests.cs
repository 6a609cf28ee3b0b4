/*
 * Drives the orbit camera with scripted touches in a headless host and checks its angles, distance
 * and placement frame by frame. Build sets up a camera that looks at the origin, Drag plays a
 * one-finger gesture, and AssertOrbiting checks that the camera still stands at the right distance
 * and faces its target. Tests take one Step before any gesture, so the camera has made its target
 * and read its angles by then. The expected numbers depend on the host's default frame step and
 * the component's default speeds, so a change to either shifts them.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Cameras;

namespace Roadwise.Game.Tests.Cameras;

public class CameraRotateTests
{
    /// <summary>
    /// Clear of the centred panel that Build can add, so a touch here is not on the UI, while one
    /// at ScreenCentre lands on the panel.
    /// </summary>
    private static readonly Vector2 OpenScreen = new(200f, 150f);
    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    /// <summary>A camera 5 m south of the origin facing north; its target is made by the orbit camera itself.</summary>
    private static CameraRotate Build(HeadlessHost host, Action<CameraRotate>? setup = null, bool panelInTheMiddle = false)
    {
        // The size is fixed so that ScreenCentre, (640, 360), really is the middle of the window.
        Screen.Width = 1280;
        Screen.Height = 720;
        return host.Build(() =>
        {
            if (panelInTheMiddle)
                UINode.Canvas("Canvas").Panel("Panel", Color.White, 0, p => p.Anchor(Anchors.Center).Size(400, 400));
            var camera = new GameObject("camera");
            camera.Transform.Position = new Vector3(0f, 0f, -5f);
            var orbit = camera.AddComponent<CameraRotate>();
            // Settings go in before the first Step, so the camera's first update already works
            // with them.
            setup?.Invoke(orbit);
            return orbit;
        });
    }

    /// <summary>One finger lands (a frame that is not yet a drag), then moves by <paramref name="motion"/>.</summary>
    private static void Drag(HeadlessHost host, Vector2 motion, Vector2? from = null, int id = 0)
    {
        // The finger is never lifted. A following Step without a PointerMove therefore counts as
        // an idle frame, although the pointer is still down.
        var start = from ?? OpenScreen;
        host.PointerDown(start, id);
        host.Step();
        host.PointerMove(start + motion, id);
        host.Step();
    }

    private static void AssertOrbiting(CameraRotate orbit, float distance)
    {
        var camera = orbit.Transform;
        var target = orbit.targetObject!.Position;
        Assert.Equal(distance, Vector3.Distance(camera.Position, target), 3);
        // Compares two unit vectors: the direction to the target and the way the camera faces.
        Assert.True(Vector3.Distance(Vector3.Normalize(target - camera.Position), camera.Forward) < 1e-3f);
    }

    [Fact]
    public void InitMakesATargetAheadAndReadsTheAnglesFromTheCamera()
    {
        using var host = new HeadlessHost();
        var orbit = host.Build(() =>
        {
            var camera = new GameObject("camera");
            camera.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), EulerMath.FromEuler(20f, 30f, 0f));
            return camera.AddComponent<CameraRotate>();
        });
        // Read before the first Step, because the target has to lie 5 m along the direction the
        // camera was built with.
        var forward = orbit.Transform.Forward;
        host.Step();

        var target = host.Get("Cam Target").Transform;
        Assert.Same(target, orbit.targetObject);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f) + forward * 5f, target.Position) < 1e-4f);
        Assert.Equal(30f, orbit.xDeg, 3);
        Assert.Equal(20f, orbit.yDeg, 3);
        Assert.Equal((5f, 5f), (orbit.currentDistance, orbit.desiredDistance));
        // The rotation it builds from those angles is the camera's own, so the camera does not jump.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), orbit.Transform.Position) < 1e-3f);
    }

    [Theory]
    // motion in pixels (screen y grows downwards) | speeds | yaw, pitch after the drag frame (0.1 x speed x 0.02 per pixel)
    [InlineData(10f, 0f, 200f, 200f, 4f, 0f)]
    [InlineData(10f, 0f, 100f, 200f, 2f, 0f)]
    [InlineData(0f, 25f, 200f, 200f, 0f, 10f)]
    [InlineData(0f, -25f, 200f, 50f, 0f, -2.5f)]
    [InlineData(-1000f, 500f, 200f, 200f, -400f, 80f)]
    [InlineData(0f, -500f, 200f, 200f, 0f, -80f)]
    public void OneFingerDragTurnsYawAndPitchWithinTheLimits(float dx, float dy, float xSpeed, float ySpeed, float yaw, float pitch)
    {
        using var host = new HeadlessHost();
        var orbit = Build(host, o => (o.xSpeed, o.ySpeed, o.rotateOnOff) = (xSpeed, ySpeed, 0f));
        host.Step();

        Drag(host, new Vector2(dx, dy));
        // Yaw has no limit but pitch stops at 80 either way. At speed 200 a pixel is worth 0.4
        // degrees, so (-1000, 500) gives a yaw of -400 and a pitch of 200, cut to 80.
        Assert.Equal(yaw, orbit.xDeg, 3);
        Assert.Equal(pitch, orbit.yDeg, 3);
        Assert.Equal((0f, 0f), (orbit.idleTimer, orbit.idleSmooth));

        // The angles jump at once but the rotation eases after them, so the camera needs idle
        // frames to arrive before its pose is compared.
        host.Step(100);
        var settled = EulerMath.FromEuler(pitch, yaw, 0f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation, which matters for a yaw such as -400.
        Assert.True(MathF.Abs(Quaternion.Dot(settled, orbit.Transform.Rotation)) > 0.99999f);
        AssertOrbiting(orbit, 5f);
    }

    [Fact]
    public void ADragTurnsATenthOfTheWayPerFrameAndLettingGoSettlesAFifth()
    {
        using var host = new HeadlessHost();
        var orbit = Build(host, o => o.rotateOnOff = 0f);
        host.Step();
        Drag(host, new Vector2(10f, 0f));
        // Wanted yaw 4 degrees: 0.4 after the drag frame, then 0.4 + 3.6 x 0.2 after the first idle frame.
        Assert.Equal(0.4f, orbit.Transform.EulerAngles.Y, 3);
        host.Step();
        Assert.Equal(1.12f, orbit.Transform.EulerAngles.Y, 3);
        AssertOrbiting(orbit, 5f);
    }

    [Theory]
    [InlineData("two fingers")]
    [InlineData("finger on the UI")]
    [InlineData("finger resting")]
    public void OnlyAMovingSingleFingerOffTheUIOrbits(string gesture)
    {
        using var host = new HeadlessHost();
        var orbit = Build(host, o => o.rotateOnOff = 0f, panelInTheMiddle: true);
        host.Step();

        switch (gesture)
        {
            case "two fingers":
                // Both fingers move by the same (40, 30), a motion that would turn the camera if
                // one finger made it alone.
                host.PointerDown(OpenScreen + new Vector2(0f, 450f), id: 1);
                host.PointerDown(OpenScreen);
                host.Step();
                host.PointerMove(OpenScreen + new Vector2(40f, 480f), id: 1);
                host.PointerMove(OpenScreen + new Vector2(40f, 30f));
                host.Step();
                break;
            case "finger on the UI":
                Drag(host, new Vector2(40f, 30f), from: ScreenCentre);
                break;
            case "finger resting":
                host.PointerDown(OpenScreen);
                host.Step(10);
                break;
        }

        Assert.Equal((0f, 0f), (orbit.xDeg, orbit.yDeg));
        // A drag sets the idle timer back to 0, so a timer that has kept counting shows the
        // gesture was not taken for one.
        Assert.True(orbit.idleTimer > 0.05f);
    }

    [Fact]
    public void SelfRotationStartsOnThe51stIdleFrameRampsUpAndStopsOnADrag()
    {
        using var host = new HeadlessHost();
        var orbit = Build(host);
        // A resting finger counts as idle: 50 such frames leave the yaw at 0, and the next one
        // starts the turn.
        host.PointerDown(OpenScreen);
        host.Step(50);
        Assert.Equal(0f, orbit.xDeg);

        // Rotating frame n turns by xSpeed x 0.001 x 0.02 x (1.005^n - 1) degrees, full speed from frame 789.
        float previous = 0f;
        for (int n = 1; n <= 789; n++)
        {
            host.Step();
            float turned = orbit.xDeg - previous;
            previous = orbit.xDeg;
            // Samples the first frame, an early one and the last before full speed. The ramp is
            // about 0.998 at frame 788 and would be 1.003 at 789, where it is held at 1.
            if (n is 1 or 100 or 788)
            {
                float ramp = 0.02f * (MathF.Pow(1.005f, n) - 1f);
                Assert.True(MathF.Abs(ramp - orbit.idleSmooth) < 1e-4f * ramp, $"frame {n}: ramp {orbit.idleSmooth}, expected {ramp}");
                Assert.Equal(200f * 0.001f * ramp, turned, 4);
            }
        }
        Assert.Equal(1f, orbit.idleSmooth);
        host.Step();
        // At full ramp a frame turns 200 x 0.001 x 1 = 0.2 degrees.
        Assert.Equal(0.2f, orbit.xDeg - previous, 4);

        host.PointerMove(OpenScreen + new Vector2(5f, 0f));
        host.Step();
        Assert.Equal((0f, 0f), (orbit.idleTimer, orbit.idleSmooth));
        float afterDrag = orbit.xDeg;
        // The drag restarted the idle count, so these 50 frames are again one short of starting
        // the rotation and the yaw must not move.
        host.Step(50);
        Assert.Equal(afterDrag, orbit.xDeg);
        AssertOrbiting(orbit, 5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SelfRotationSwitchedOffNeverTurnsTheCamera(float rotateOnOff)
    {
        using var host = new HeadlessHost();
        var orbit = Build(host, o => o.rotateOnOff = rotateOnOff);
        // Far past the 51 idle frames after which the rotation would otherwise begin.
        host.Step(300);
        Assert.Equal(0f, orbit.xDeg);
        Assert.Equal(0f, orbit.idleSmooth);
    }

    [Theory]
    // average distance | after one frame (a tenth of the way) | settled
    [InlineData(30f, 29f, 20f)]
    [InlineData(0.1f, 0.15f, 0.6f)]
    [InlineData(7f, 7f, 7f)]
    public void OrbitDistanceIsKeptWithinItsLimits(float averageDistance, float afterOneFrame, float settled)
    {
        using var host = new HeadlessHost();
        var orbit = Build(host, o => (o.averageDistance, o.rotateOnOff) = (averageDistance, 0f));
        host.Step();
        // The start distance is not cut at once but eased to the limit: 30 + (20 - 30) x 0.1 = 29,
        // and 0.1 + (0.6 - 0.1) x 0.1 = 0.15.
        Assert.Equal(afterOneFrame, orbit.currentDistance, 4);
        host.Step(200);
        AssertOrbiting(orbit, settled);
    }

    /// <summary>
    /// Only one turn is added or taken away before the limits apply: -725 becomes -365 and is held
    /// at -80, where a second turn would have given -5.
    /// </summary>
    [Theory]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(-725f, -80f)]
    [InlineData(100f, 80f)]
    [InlineData(-100f, -80f)]
    [InlineData(45f, 45f)]
    public void ClampAngleFoldsOneTurnThenLimits(float angle, float expected)
        => Assert.Equal(expected, CameraRotate.ClampAngle(angle, -80f, 80f), 4);
}
