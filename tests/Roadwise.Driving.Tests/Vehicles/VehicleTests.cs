/*
 * Drives whole cars through short scenarios and checks how they behave. The rest, reading, run and
 * landing tests use the free chassis from TestCar, and VehicleOnPhysicsTests repeats resting and
 * driving off with the Rigidbody car. A test builds a host and car, sets inputs or state, and
 * steps the host, usually 0.02 s at a time so it can watch the worst value on the way and not just
 * the end. Inputs persist between steps until the test changes them.
 */
using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Driving.Tests.Vehicles;

public class VehicleRestTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.15f, true)]
    [InlineData(0.15f, false)]
    public void StandsStillWhereItShouldAndRollsWhereItShould(float grade, bool braked)
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host, GroundPlane.Slope(grade));
        car.BrakeInput = braked ? 1f : 0f;
        // A second to settle on the springs first, so that this movement does not count as creep.
        host.Drive(1f);
        var start = car.Transform.Position;
        float heightAboveGround = RideHeight(car);
        float fastest = 0f;
        // 500 steps of 0.02 s make 10 s. Keeping the highest speed catches a car that rocks back
        // and forth yet ends where it began.
        for (int i = 0; i < 500; i++)
        {
            host.Drive(0.02f);
            fastest = MathF.Max(fastest, car.Body().Velocity.Length());
        }
        // The unbraked slope is the one case that must move, so it leaves before the standstill
        // checks. Negative ForwardSpeed means backwards, down a slope that rises ahead.
        if (grade > 0 && !braked)
        {
            Assert.True(car.ForwardSpeed < -2f, $"an unbraked car on a slope rolls back, speed {car.ForwardSpeed}");
            return;
        }
        Assert.True(fastest < 0.01f, $"fastest {fastest} m/s");
        Assert.True((car.Transform.Position - start).Length() < 0.01f, $"crept {(car.Transform.Position - start).Length()} m");
        Assert.InRange(RideHeight(car) - heightAboveGround, -0.01f, 0.01f);
    }

    [Fact]
    public void RestsAtTheSuspensionTargetWhateverTheSpring()
    {
        foreach (float spring in new[] { 15_000f, 50_000f })
        {
            using var host = new HeadlessHost();
            var car = TestCar.Build(host);
            // Changes stiffness more than threefold at the same target of 0.4. If the car simply
            // sagged on its springs, the softer one would end more compressed and miss the 0.003
            // tolerance.
            foreach (var w in car.Wheels) w.Suspension = new SuspensionSpring(spring, 2_000f, 0.4f);
            host.Drive(3f);
            foreach (var w in car.Wheels) Assert.Equal(w.TargetCompression, w.Compression, 0.003f);
        }
    }

    private static float RideHeight(Vehicle car)
    {
        // Casts straight down in world space, so on a slope this is the vertical distance and not
        // the one square to the ground.
        car.Chassis!.CastRay(car.Transform.Position, -Vector3.UnitY, 10f, out var hit);
        return hit.Distance;
    }
}

public class VehicleReadingTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 10f, 0f)]         // forward
    [InlineData(0f, 0f, -10f, 0f, -10f, 180f)]     // reverse
    [InlineData(0f, 10f, 0f, 0f, 0f, 90f)]         // sliding to its right
    [InlineData(0f, -10f, 0f, 0f, 0f, -90f)]       // sliding to its left
    [InlineData(90f, 10f, 0f, 0f, 10f, 0f)]        // heading east, moving east
    [InlineData(0f, 0.3f, 0.3f, 0f, 0.3f, 0f)]     // below walking pace: no slip angle
    [InlineData(0f, 0f, 10f, 180f, 10f, 0f)]       // upside down, moving along its nose
    [InlineData(0f, 5f, 5f, 0f, 5f, 45f)]
    public void ForwardSpeedAndSlipAngleFollowTheCarsAxes(float yaw, float vx, float vz, float roll, float speed, float slip)
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host);
        car.Transform.Rotation = EulerMath.FromEuler(0f, yaw, roll);
        // No step runs between setting the state and reading it, so the results come straight from
        // rotation and velocity. In the last row, 5 m/s ahead and 5 m/s to the right give a
        // forward speed of 5 and a slip of 45 degrees. The 0.3 and 0.3 row has the same direction,
        // but at 0.42 m/s its slip must read 0.
        car.Body().Velocity = new Vector3(vx, 0f, vz);
        Assert.Equal(speed, car.ForwardSpeed, 3);
        Assert.Equal(slip, car.SlipAngle, 2);
    }

    [Fact]
    public void ResetStandsTheCarUprightOnItsHeadingAndStopsEverything()
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host);
        car.ThrottleInput = 1f;
        // Gives the car speed and wheel spin, so the zeros checked after the reset are a real
        // change.
        host.Drive(2f);
        car.Transform.Rotation = EulerMath.FromEuler(20f, 130f, 170f);
        // Has to be read before the reset, which replaces the rotation.
        var heading = car.Transform.Forward;
        car.Body().AngularVelocity = new Vector3(1f, 2f, 3f);
        car.ResetUpright();
        Assert.Equal(1f, Vector3.Dot(car.Transform.Up, Vector3.UnitY), 4);
        // Compares the horizontal direction of the nose, which leaves pitch out. A yaw of 130
        // degrees is about 2.27 rad before and after.
        float wasYaw = MathF.Atan2(heading.X, heading.Z), nowYaw = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z);
        Assert.Equal(wasYaw, nowYaw, 3);
        Assert.Equal(Vector3.Zero, car.Body().Velocity);
        Assert.Equal(Vector3.Zero, car.Body().AngularVelocity);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.SpinRate));
        // Lifted clear of the ground: it drops onto its wheels and settles without a bounce that leaves the ground twice.
        Assert.True(car.GroundedWheels == 0 || car.Wheels.All(w => w.Compression == 0f));
        // The throttle still holds 1 from the run above; the car could not come to rest with it.
        car.ThrottleInput = 0f;
        host.Drive(3f);
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Body().Velocity.Length() < 0.01f);
    }
}

public class VehicleRunTests
{
    [Fact]
    public void TheSameInputsGiveTheSameRunAndSettingsChangedMidDriveStayFinite()
    {
        // Static, and it builds its own host, so the two runs share nothing through this test.
        // State that leaked from one world to the next would show up as a different trace.
        static List<Vector3> Run()
        {
            using var host = new HeadlessHost();
            var car = TestCar.Build(host);
            var trace = new List<Vector3>();
            for (int i = 0; i < 600; i++)
            {
                car.ThrottleInput = i < 300 ? 1f : 0.3f;
                // One full swing of the steering takes about 209 steps, a little over 4 s, so the
                // 12 s run turns both ways several times.
                car.SteerInput = MathF.Sin(i * 0.03f);
                // Pulled for steps 351 to 379, after the throttle has dropped to 0.3 at step 300.
                car.HandbrakeInput = i is > 350 and < 380 ? 1f : 0f;
                if (i == 200) { car.MaxDriveForce = 9_000f; car.TractionControl = true; car.AntiRoll = 0.8f; }
                if (i == 400) { car.CenterOfMassHeight += 0.05f; car.TyreFriction = 0.7f; car.BrakeMode = BrakeMode.Direct; car.MaxSteerAngle = 45f; }
                host.Drive(0.02f);
                trace.Add(car.Transform.Position);
            }
            return trace;
        }
        var a = Run();
        var b = Run();
        // Compares the 600 positions one by one without tolerance, so a difference in the last bit
        // fails.
        Assert.Equal(a, b);
        Assert.All(a, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void CrawlingDoesNotFlipTheTyreForceEveryStep()
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host);
        car.SteerInput = 0.6f;
        int flips = 0;
        float last = 0f;
        for (int i = 0; i < 500; i++)
        {
            // Creep forward at walking pace, stopping and going every two seconds.
            car.ThrottleInput = (i / 100) % 2 == 0 && car.ForwardSpeed < 1.5f ? 0.3f : 0f;
            // The integer division gives phases of 100 steps: go for 0 to 99, brake for 100 to
            // 199, and so on, ending on a fifth phase of going.
            car.BrakeInput = (i / 100) % 2 == 1 ? 0.5f : 0f;
            host.Drive(0.02f);
            float f = car.Wheels[0].SideForce;
            // Counts a flip when two neighbouring steps both exceed 50 N with opposite signs. 120
            // then -80 counts; 120, 10, -80 does not, so a force passing gently through zero is
            // ignored.
            if (MathF.Abs(f) > 50f && MathF.Abs(last) > 50f && MathF.Sign(f) != MathF.Sign(last)) flips++;
            last = f;
            Assert.True(float.IsFinite(car.Wheels[0].SpinRate));
        }
        Assert.True(flips < 5, $"{flips} sign flips of the front tyre's side force");
    }
}

public class VehicleOnPhysicsTests
{
    /// <summary>
    /// Negative pitch raises the nose, and tan 8.53° = 0.15 matches the slope used for the free
    /// chassis.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-8.53f, true)] // a 15 % grade rising ahead
    public void RestsOnTheWorldsGround(float pitch, bool braked)
    {
        using var host = new HeadlessHost();
        var car = PhysicsTestCar.Build(host, pitch);
        car.BrakeInput = braked ? 1f : 0f;
        // The car is built slightly above its resting place, so it gets a second to settle before
        // creep is measured.
        host.Drive(1f);
        var start = car.Transform.Position;
        float fastest = 0f;
        for (int i = 0; i < 500; i++)
        {
            host.Drive(0.02f);
            fastest = MathF.Max(fastest, car.Chassis!.Velocity.Length());
        }
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(fastest < 0.01f, $"fastest {fastest} m/s");
        Assert.True((car.Transform.Position - start).Length() < 0.01f, $"crept {(car.Transform.Position - start).Length()} m");
    }

    [Fact]
    public void DrivesOffAndTurnsOnTheWorldsGround()
    {
        using var host = new HeadlessHost();
        var car = PhysicsTestCar.Build(host);
        car.ThrottleInput = 1f;
        host.Drive(4f);
        // Reaching 8 to 16 m/s in 4 s means a mean acceleration of 2 to 4 m/s².
        Assert.InRange(car.ForwardSpeed, 8f, 16f);
        car.SteerInput = 0.5f;
        host.Drive(1f);
        // The car starts at x = 0 facing +z and was not steered until now, so X is the sideways
        // distance gained in the turn. The throttle is still fully open.
        Assert.True(car.Transform.Position.X > 1f, "a right turn heads towards +x");
        Assert.Equal(4, car.GroundedWheels);
    }
}

public class VehicleLandingTests
{
    /// <summary>A drop onto analytic ground, where no body collider would catch the car if the wheels let it through.</summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(3.5f, 0f, 0f)]
    [InlineData(3.5f, -10f, 18f)]
    public void AHardLandingStaysOnItsWheelsAndSettlesLevel(float height, float pitch, float speed)
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host);
        var body = car.Body();
        // The sign is flipped, so the row with -10 lands nose down. Its 18 m/s along the nose then
        // includes about 3.1 m/s downwards.
        car.Transform.SetPositionAndRotation(car.Transform.Position + Vector3.UnitY * height, EulerMath.FromEuler(-pitch, 0f, 0f));
        body.Velocity = car.Transform.Forward * speed;
        // Comes after the velocity is set, because the wheels are matched to it; otherwise they
        // would touch down without the right spin.
        car.MatchWheelsToSpeed();
        float lowest = float.MaxValue;
        // Bounds the fall to 200 steps, 4 s. A drop of 3.5 m takes under a second, so the limit
        // matters just when the wheels never find the ground.
        int steps = 0;
        while (car.GroundedWheels == 0 && steps++ < 200) host.Drive(0.02f);
        // Watches the second after touchdown, when the suspension is pressed deepest.
        for (int i = 0; i < 50; i++)
        {
            host.Drive(0.02f);
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(car.Transform.Up, Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;
        // Bottomed out, the car sits about a tenth lower than at rest; wheels let through the ground sink on.
        Assert.True(lowest > -0.15f, $"sank to {lowest} m");
        Assert.True(tilt < 3f, $"tilted {tilt} deg a second after touching down");
        Assert.Equal(4, car.GroundedWheels);
    }
}
