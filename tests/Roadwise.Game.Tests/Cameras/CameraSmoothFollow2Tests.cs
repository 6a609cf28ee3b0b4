using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Game.Cameras;
using Roadwise.Testing;

namespace Roadwise.Game.Tests.Cameras;

public class CameraSmoothFollow2Tests
{
    private const float Tolerance = 2e-3f;

    private sealed record Rig(CameraController Controller, CameraSmoothFollow2 Chase, Transform Car, Transform Camera);

    /// <summary>A car (its own transform is the second look-at point) and a camera whose controller runs the chase mode.</summary>
    private static Rig Build(HeadlessHost host, Vector3 cameraAt, float carYaw = 0f,
        float distance = 10f, float height = 5f, float damping = 3f, bool secondPoint = true)
        => host.Build(() =>
        {
            var car = new GameObject("car");
            car.AddComponent<FakeVehicle>();
            car.Transform.EulerAngles = new Vector3(0f, carYaw, 0f);
            var view = car.AddComponent<CameraViewSettings>();
            (view.Distance, view.Height, view.Damping) = (distance, height, damping);
            view.LookAtPoint2 = secondPoint ? car.Transform : null;

            var camera = new GameObject("camera");
            camera.Transform.Position = cameraAt;
            var controller = camera.AddComponent<CameraController>();
            controller.Mode = CameraController.ChaseMode;
            var chase = CameraSmoothFollow2.Fit(controller);
            return new Rig(controller, chase, car.Transform, camera.Transform);
        });

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Where the camera must stand for a yaw and height, and that it aims at the point above the look-at point.</summary>
    private static void AssertPlaced(Rig rig, float yawDegrees, float cameraHeight, float distance = 10f, float aimAbove = 2.5f)
    {
        var p = rig.Car.Position;
        float yaw = yawDegrees * EulerMath.Deg2Rad;
        var expected = p - new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * distance;
        expected.Y = cameraHeight;
        AssertNear(expected, rig.Camera.Position);
        var aim = Vector3.Normalize(p + new Vector3(0f, aimAbove, 0f) - rig.Camera.Position);
        AssertNear(aim, rig.Camera.Forward);
    }

    [Fact]
    public void TakesTheCarsViewSettingsAndOnResetStandsSettledBehindItsHeading()
    {
        using var host = new HeadlessHost();
        // The car stands still facing east; the camera is made south of it at ground level, facing north.
        var rig = Build(host, new Vector3(0f, 0f, -10f), carYaw: 90f, distance: 8f, height: 3f, damping: 4f);
        host.Step(1, 0.1f);

        var chase = rig.Chase;
        Assert.Equal((8f, 3f, 4f), (chase.distance, chase.height, chase.rotationDamping));
        Assert.Equal((0.5f, 2f, true, 5f), (chase.viewHeightRatio, chase.heightDamping, chase.followVelocity, chase.velocityDamping));
        Assert.Same(rig.Car, chase.target2);
        AssertNear(new Vector3(2f, 0f, 0f), chase.m_smoothVelocity);
        Assert.Equal(90f, chase.m_smoothTargetAngle, 3);
        // No sweep from where the camera was made: straight to 8 m behind the heading, 3 m up, aiming 1.5 m above the point.
        AssertPlaced(rig, 90f, 3f, distance: 8f, aimAbove: 1.5f);
    }

    public static TheoryData<Vector3, bool, Vector3, float, float, float> OneFrameOfTravel => new()
    {
        // car moves in 0.1 s | follow velocity | smoothed velocity | target angle | camera yaw | camera height
        // v = (10, 0, 0): (0, 0, 2) + ((10, 0, 0) - (0, 0, 2)) x 0.5 = (5, 0, 1); atan2(5, 1) = 78.69; x 0.3 = 23.61.
        { new(1f, 0f, 0f), true, new(5f, 0f, 1f), 78.6901f, 23.6070f, 5f },
        // 0.5 m/s is below the follow speed: nothing of the travel direction changes.
        { new(0.05f, 0f, 0f), true, new(0f, 0f, 2f), 0f, 0f, 5f },
        // Not following: the velocity is still smoothed, but the heading (north) wins.
        { new(1f, 0f, 0f), false, new(5f, 0f, 1f), 0f, 0f, 5f },
        // Reversing: (0, 0, 2) + ((0, 0, -10) - (0, 0, 2)) x 0.5 = (0, 0, -4), due south; 180 x 0.3 = 54.
        { new(0f, 0f, -1f), true, new(0f, 0f, -4f), 180f, 54f, 5f },
        // Climbing: the vertical motion is dropped from the velocity; height 5 + (8 - 5) x 0.2 = 5.6.
        { new(0f, 3f, 1f), true, new(0f, 0f, 6f), 0f, 0f, 5.6f },
    };

    [Theory]
    [MemberData(nameof(OneFrameOfTravel))]
    public void SmoothsTheTravelDirectionAndTurnsTheCameraTowardsIt(Vector3 move, bool followVelocity, Vector3 velocity,
        float targetAngle, float cameraYaw, float cameraHeight)
    {
        using var host = new HeadlessHost();
        // Settled behind a car facing north: 10 m south, 5 m up.
        var rig = Build(host, new Vector3(0f, 5f, -10f));
        rig.Chase.followVelocity = followVelocity;
        host.Step(1, 0.1f);
        AssertPlaced(rig, 0f, 5f);

        rig.Car.Position += move;
        host.Step(1, 0.1f);

        AssertNear(velocity, rig.Chase.m_smoothVelocity);
        Assert.Equal(targetAngle, rig.Chase.m_smoothTargetAngle, 2);
        AssertPlaced(rig, cameraYaw, cameraHeight);
    }

    [Theory]
    // Stopped after driving north: 10 m south, 5 m above, aiming 2.5 m above the point.
    [InlineData(0f, 5f, true, true, 0f)]
    // Reversing south with follow velocity: the camera swings round to the front and looks along the travel.
    [InlineData(0f, -5f, true, false, 180f)]
    // Reversing without it: the camera stays behind the car's heading.
    [InlineData(0f, -5f, false, false, 0f)]
    // Sliding west on a car facing north: the camera watches from the east, along the travel.
    [InlineData(-5f, 0f, true, false, -90f)]
    public void SettlesBehindTheDirectionOfTravel(float east, float north, bool followVelocity, bool stop, float settledYaw)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, new Vector3(0f, 5f, -10f));
        rig.Chase.followVelocity = followVelocity;
        var velocity = new Vector3(east, 0f, north);
        for (int i = 0; i < 400; i++)
        {
            rig.Car.Position += velocity * 0.02f;
            host.Step(1, 0.02f);
        }
        if (stop) host.Step(200, 0.02f);

        AssertPlaced(rig, settledYaw, 5f);
    }

    [Fact]
    public void WithoutASecondLookAtPointOrWithoutFrameTimeNothingGoesWrong()
    {
        using var host = new HeadlessHost();
        var start = new Vector3(3f, 1f, -7f);
        var unset = Build(host, start, secondPoint: false);
        unset.Car.Position += new Vector3(4f, 0f, 4f);
        host.Step(20, 0.02f);
        Assert.Equal(start, unset.Camera.Position);
        Assert.Equal(Quaternion.Identity, unset.Camera.Rotation);
        Assert.Equal(Vector3.Zero, unset.Chase.m_smoothVelocity);

        // A paused frame computes no velocity (no division by zero) but still tracks the point.
        using var paused = new HeadlessHost();
        var rig = Build(paused, new Vector3(0f, 5f, -10f));
        paused.Step(1, 0.1f);
        rig.Car.Position += new Vector3(2f, 0f, 0f);
        paused.Step(1, 0f);
        AssertNear(new Vector3(0f, 0f, 2f), rig.Chase.m_smoothVelocity);
        AssertNear(rig.Car.Position, rig.Chase.m_smoothLastPos);
        AssertPlaced(rig, 0f, 5f);
    }
}
