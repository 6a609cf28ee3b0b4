using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.Drift;
using Roadwise.Game.World;

namespace Roadwise.Bench;

/// <summary>
/// Handling figures of the catalogue cars, each measured twice: on the free chassis over analytic ground
/// (the car model alone) and as the built car on the physics world's ground collider. 0-100 km/h, top speed,
/// 100-0 braking (slip-limited and locked), steady cornering on a 30 m radius with the body roll at 0.7 g,
/// rest, a keyboard drift hold with the drift tuning applied; then the step-size check (0-100 at 0.02 against
/// 0.005 s) and a ramp jump on the free chassis. Also the car model's cost per fixed step and its allocations.
/// </summary>
public static class HandlingBenchmark
{
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        var cars = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [.. Enumerable.Range(0, PlayerCars.Count)];
        foreach (int i in cars) Report(i);
        Cost();
        return 0;
    }

    private static void Report(int index)
    {
        var specs = PlayerCars.Specs[index];
        Console.WriteLine($"car {index} {specs.Key}: {specs.Mass} kg, {specs.DriveForce} N, {specs.Power / 1000f} kW, {specs.Drive}");
        foreach (bool world in new[] { false, true })
        {
            string where = world ? "world" : "free ";
            float accel = Acceleration(index, world, Dt);
            float top = TopSpeed(index, world) * 3.6f;
            float stop = Braking(index, locked: false, world);
            float drift = lastHeadingDrift;
            float locked = Braking(index, locked: true, world);
            var (grip, roll) = Cornering(index, 30f, world);
            var (speed, creep, height) = Rest(index, world);
            var (held, longest, meanSlip) = DriftHold(index, world);
            Console.WriteLine($"  {where}: 0-100 {accel:F2} s, top {top:F0} km/h, 100-0 {stop:F1} m (locked {locked:F1} m, heading drift {drift:F2} deg), " +
                $"30 m radius {grip:F2} g, roll at 0.7 g {roll:F1} deg");
            Console.WriteLine($"         rest 10 s fastest {speed * 100f:F3} cm/s, creep {creep * 100f:F3} cm, ride height {height * 100f:F3} cm; " +
                $"drift tuning {(held ? "held" : "NOT held")} {longest:F1} s, mean slip {meanSlip:F1} deg");
        }
        float fine = Acceleration(index, false, 0.005f);
        float coarse = Acceleration(index, false, Dt);
        Console.WriteLine($"  step size: 0-100 at 0.005 s {fine:F2} s against {coarse:F2} s at 0.02 s ({MathF.Abs(fine - coarse) / fine * 100f:F1} % apart)");
        var (air, ballistic, rebounds, tilt) = RampJump(index);
        Console.WriteLine($"  20 deg ramp at 20 m/s: air {air:F2} s (ballistic {ballistic:F2} s), rebounds {rebounds}, tilt 1 s after landing {tilt:F1} deg");
    }

    /// <summary>A car on the free chassis over analytic ground, or the catalogue car itself on the physics world's ground collider.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Vehicle Car;
        private readonly FreeChassis? free;
        private readonly Rigidbody? body;

        public Rig(int index, params IGroundSurface[] ground) : this(index, false, ground) { }

        public Rig(int index, bool world, params IGroundSurface[] ground)
        {
            var specs = PlayerCars.Specs[index];
            if (world)
            {
                Car = Host.Build(() =>
                {
                    new GameObject("floor").AddComponent<PlaneCollider>();
                    var car = PlayerCars.Build(index, Vector3.Zero, Quaternion.Identity);
                    // The bench drives the car model's inputs itself.
                    car.GetComponent<CarInput>()!.Enabled = false;
                    return car.GetComponent<Vehicle>()!;
                });
                body = Car.GetComponent<Rigidbody>();
            }
            else
            {
                (Car, free) = Host.Build(() =>
                {
                    var go = new GameObject("car");
                    var chassis = go.AddComponent<FreeChassis>();
                    chassis.Mass = specs.Mass;
                    chassis.InertiaTensor = specs.Inertia;
                    chassis.Drag = specs.BodyDrag;
                    chassis.AngularDrag = specs.BodyAngularDrag;
                    if (ground.Length == 0) chassis.Ground.Add(GroundPlane.Flat());
                    else chassis.Ground.AddRange(ground);
                    var v = go.AddComponent<Vehicle>();
                    PlayerCars.ApplyHandling(specs, v);
                    return (v, chassis);
                });
            }
            Host.Step(1, 0f);
            Step(100);
        }

        public float Speed => Car.ForwardSpeed;
        public Vector3 Velocity => Car.Chassis!.Velocity;
        public Vector3 AngularVelocity => Car.Chassis!.AngularVelocity;
        public FreeChassis Free => free ?? throw new InvalidOperationException("not a free chassis");
        public void Step(int steps = 1) => Host.Step(steps, Dt);

        public void SetDrag(float linear, float angular)
        {
            if (free is not null) { free.Drag = linear; free.AngularDrag = angular; }
            if (body is not null) { body.Drag = linear; body.AngularDrag = angular; }
        }

        public void StartAt(float speed)
        {
            var v = Car.Transform.Forward * speed;
            if (free is not null) free.Velocity = v;
            if (body is not null) body.Velocity = v;
            Car.MatchWheelsToSpeed();
        }

        public void Dispose() => Host.Dispose();
    }

    private static float Acceleration(int index, bool world, float dt)
    {
        using var rig = new Rig(index, world);
        rig.Car.ThrottleInput = 1f;
        float t = 0f;
        if (dt == Dt)
        {
            while (rig.Speed < 100f / 3.6f && t < 100f) { rig.Step(); t += Dt; }
            return t;
        }
        // Another step size: the car model and its body stepped by hand, the frame's own stepping switched off.
        rig.Car.Enabled = false;
        while (rig.Speed < 100f / 3.6f && t < 100f)
        {
            rig.Car.Simulate(dt);
            rig.Free.Integrate(dt);
            t += dt;
        }
        return t;
    }

    private static float lastHeadingDrift;

    private static float Braking(int index, bool locked, bool world)
    {
        using var rig = new Rig(index, world);
        if (locked) { rig.Car.BrakeMode = BrakeMode.Direct; rig.Car.BrakeForce *= 3f; }
        rig.StartAt(100f / 3.6f);
        rig.Car.BrakeInput = 1f;
        var start = rig.Car.Transform.Position;
        while (rig.Speed > 0.05f) rig.Step();
        var f = rig.Car.Transform.Forward;
        lastHeadingDrift = MathF.Abs(MathF.Atan2(f.X, f.Z)) * EulerMath.Rad2Deg;
        return (rig.Car.Transform.Position - start).Length();
    }

    /// <summary>
    /// A closed-loop driver on a circle: steering from the radius and heading errors, the speed raised slowly;
    /// the figure is the highest lateral acceleration at which it still stays within a metre of the line.
    /// </summary>
    private static (float grip, float roll) Cornering(int index, float radius, bool world)
    {
        using var rig = new Rig(index, world);
        var car = rig.Car;
        // The car's grip, not the driver's aids: the closed-loop driver steers the wheels directly.
        car.Shaping.Enabled = false;
        var centre = new Vector3(radius, 0f, 0f); // a right-hand circle through the start
        float target = 8f, best = 0f, roll = 0f;
        float onLine = 0f;
        for (int i = 0; i < 6000; i++)
        {
            var p = car.Transform.Position;
            var toCar = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
            float r = toCar.Length();
            var tangent = Vector3.Normalize(new Vector3(-toCar.Z, 0f, toCar.X)) * -1f;
            var f = car.Transform.Forward;
            float headingError = MathF.Atan2(Vector3.Cross(new Vector3(f.X, 0, f.Z), tangent).Y, Vector3.Dot(new Vector3(f.X, 0, f.Z), tangent));
            float wheelBase = PlayerCars.Specs[index].WheelBase;
            float feedForward = MathF.Atan(wheelBase / radius) * EulerMath.Rad2Deg / car.MaxSteerAngle;
            car.SteerInput = Math.Clamp(feedForward + 0.15f * (r - radius) + 1.2f * headingError, -1f, 1f);
            float v = car.ForwardSpeed;
            car.ThrottleInput = Math.Clamp(0.3f * (target - v) + 0.15f, 0f, 1f);
            car.BrakeInput = v > target + 1f ? 0.3f : 0f;
            rig.Step();
            if (MathF.Abs(r - radius) < 1f && i > 300)
            {
                onLine += Dt;
                float g = v * v / radius / 9.81f;
                if (onLine > 2f) best = MathF.Max(best, g);
                if (onLine > 2f && MathF.Abs(g - 0.7f) < 0.02f)
                    roll = MathF.Asin(Math.Clamp(Vector3.Dot(car.Transform.Right, Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;
            }
            else
            {
                onLine = 0f;
            }

            target += 0.004f; // about 0.2 m/s per second
        }
        return (best, MathF.Abs(roll));
    }

    private static float TopSpeed(int index, bool world)
    {
        using var rig = new Rig(index, world);
        rig.Car.ThrottleInput = 1f;
        float best = 0f;
        for (int i = 0; i < 6000; i++) { rig.Step(); best = MathF.Max(best, rig.Speed); }
        return best;
    }

    private static (float speed, float creep, float height) Rest(int index, bool world)
    {
        using var rig = new Rig(index, world);
        var start = rig.Car.Transform.Position;
        float fastest = 0f;
        for (int i = 0; i < 500; i++) { rig.Step(); fastest = MathF.Max(fastest, rig.Velocity.Length()); }
        var d = rig.Car.Transform.Position - start;
        return (fastest, new Vector2(d.X, d.Z).Length(), MathF.Abs(d.Y));
    }

    private static (float air, float ballistic, int rebounds, float tilt) RampJump(int index)
    {
        float angle = 20f * EulerMath.Deg2Rad;
        float rampLength = 6f;
        var floor = GroundPlane.Flat();
        var ramp = new GroundPlane(new Vector3(0f, MathF.Sin(angle) * rampLength * 0.5f, 40f + MathF.Cos(angle) * rampLength * 0.5f), new Vector3(0f, MathF.Cos(angle), -MathF.Sin(angle)))
        { HalfLength = rampLength * 0.5f, HalfWidth = 3f };
        using var rig = new Rig(index, ramp, floor);
        var car = rig.Car;
        rig.StartAt(20f);
        // The flight is the longest stretch with no wheel down after the ramp's foot; rebounds are flights after it.
        float flight = 0f, air = 0f, sinceLanding = -1f, tilt = 0f, lipSpeedY = 0f, lipHeight = 0f;
        int rebounds = 0;
        bool wasGrounded = true;
        for (int i = 0; i < 1500; i++)
        {
            car.ThrottleInput = Math.Clamp(0.5f * (20f - car.ForwardSpeed), 0f, 1f);
            var before = rig.Velocity;
            float y = car.Transform.Position.Y;
            rig.Step();
            bool grounded = car.GroundedWheels > 0;
            if (!grounded && wasGrounded) { flight = 0f; if (car.Transform.Position.Z > 40f && sinceLanding < 0f) { lipSpeedY = before.Y; lipHeight = y; } }
            if (!grounded) flight += Dt;
            if (grounded && !wasGrounded)
            {
                if (flight > air && sinceLanding < 0f) { air = flight; sinceLanding = 0f; }
                else if (sinceLanding >= 0f && flight > 0.05f)
                {
                    rebounds++;
                }
            }
            if (sinceLanding >= 0f)
            {
                sinceLanding += Dt;
                if (MathF.Abs(sinceLanding - 1f) < Dt * 0.5f)
                    tilt = MathF.Acos(Math.Clamp(Vector3.Dot(car.Transform.Up, Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;
            }
            wasGrounded = grounded;
        }
        // Time for the lip's upward speed and height to come back down to the floor.
        float g = 9.81f;
        float ballistic = (lipSpeedY + MathF.Sqrt(lipSpeedY * lipSpeedY + 2f * g * lipHeight)) / g;
        return (air, ballistic, rebounds, tilt);
    }

    /// <summary>The drift mode's retuning of a car; the drag goes through the rig, which may have a free chassis.</summary>
    private static void ApplyDriftTuning(Vehicle v, Rig rig)
    {
        DriftAddOn.Tune(v, null);
        if (v.MaxDriveForce < 4500f) rig.SetDrag(0f, 0f);
    }

    /// <summary>
    /// A keyboard drifter: full throttle up to 12.5 m/s, a right flick with the handbrake, then full keys only:
    /// counter-steer when the slide grows too far, steer into the turn when it fades, throttle to keep it
    /// going. Reports the longest stretch the drift mode's scorer would count and its mean slip.
    /// </summary>
    private static (bool held, float longest, float meanSlip) DriftHold(int index, bool world)
    {
        using var rig = new Rig(index, world);
        var car = rig.Car;
        ApplyDriftTuning(car, rig);
        float run = 0f, longest = 0f, slipSum = 0f, last = 0f, flickAt = -1f;
        int slipCount = 0;
        for (float t = 0f; t < 18f; t += Dt)
        {
            float slip = car.SlipAngle, size = MathF.Abs(slip);
            float growth = (size - MathF.Abs(last)) / Dt;
            last = slip;
            if (flickAt < 0f && car.ForwardSpeed > 12.5f) flickAt = t;
            if (flickAt < 0f)
            {
                (car.ThrottleInput, car.SteerInput) = (1f, 0f);
            }
            else if (t < flickAt + 0.4f)
            {
                (car.SteerInput, car.HandbrakeInput, car.ThrottleInput) = (1f, 1f, 0f);
            }
            else
            {
                car.HandbrakeInput = 0f;
                float counter = slip < 0f ? -1f : 1f;
                car.SteerInput = size > 25f || size > 15f && growth > 20f ? counter : size < 15f ? -counter : 0f;
                car.ThrottleInput = size < 45f && car.ForwardSpeed < 15f ? 1f : 0f;
            }
            rig.Step();
            bool scoring = car.ForwardSpeed > 6f && MathF.Abs(car.SlipAngle) > 7f;
            run = scoring ? run + Dt : 0f;
            longest = MathF.Max(longest, run);
            if (scoring) { slipSum += MathF.Abs(car.SlipAngle); slipCount++; }
        }
        return (longest >= 5f, longest, slipCount > 0 ? slipSum / slipCount : 0f);
    }

    /// <summary>Wall time and allocations of the car model's fixed step on a free chassis.</summary>
    private static void Cost()
    {
        using var rig = new Rig(0);
        rig.Car.ThrottleInput = 1f;
        rig.Car.SteerInput = 0.3f;
        rig.Step(500);
        const int steps = 20_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            rig.Car.SteerInput = MathF.Sin(i * 0.01f);
            rig.Host.Loop.RunFixedSteps(1);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"car model step: {sw.Elapsed.TotalMicroseconds / steps:F2} us per fixed step, {bytes} bytes allocated over {steps} steps");
    }
}
