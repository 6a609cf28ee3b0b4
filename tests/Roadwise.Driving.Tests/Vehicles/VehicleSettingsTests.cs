/*
 * Checks that vehicle settings have an effect, by comparing two otherwise equal runs. A case names
 * a change to the car, a measure that drives it and returns one number, and the direction that
 * number should move. The theory looks the case up by name and calls Run twice, without and with
 * the change, so each run has its own host and car. The factories in the lower half build the
 * measures: launches, corners, coasting and stops. A last test asks for the exact opposite, that
 * zeroed wheel curves leave the run unchanged.
 */
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Driving.Tests.Vehicles;

/// <summary>Every setting moves the measurable it should, in the direction it should.</summary>
public class VehicleSettingsTests
{
    /// <summary>
    /// Drives the given car itself and then reads the result, so a measure can be used once per
    /// car.
    /// </summary>
    private delegate float Measure(HeadlessHost host, Vehicle car);

    /// <summary>
    /// The last item is true when the changed car must read higher than the baseline and false when
    /// it must read lower. The change may touch several settings where one alone would not show, as
    /// with the brake modes, which also raise BrakeForce.
    /// </summary>
    private static readonly Dictionary<string, (Action<Vehicle> change, Measure measure, bool rises)> Cases = new()
    {
        ["drive force"] = (c => c.MaxDriveForce = 2_000f, Launch(3f), false),
        ["power"] = (c => c.MaxPower = 40_000f, Launch(10f), false),
        ["driven wheels"] = (c => { foreach (var w in c.Wheels) w.IsDriven = !w.IsDriven; c.DriveBalance = 0f; }, LaunchDrive(2, 3), true),
        ["drive balance"] = (c => { foreach (var w in c.Wheels) w.IsDriven = true; c.DriveBalance = 0.2f; }, LaunchDrive(2, 3), true),
        ["handling bias"] = (c => c.HandlingBias = 0.2f, Corner((_, car) => car.Body().AngularVelocity.Y), false),
        ["tyre friction"] = (c => c.TyreFriction = 0.6f, Stop(), true),
        ["anti-roll"] = (c => c.AntiRoll = 1f, Corner((_, car) => Roll(car)), false),
        ["steering angle"] = (c => c.MaxSteerAngle = 20f, Corner((_, car) => car.Body().AngularVelocity.Y, speed: 5f), false),
        ["aero drag"] = (c => c.AeroDrag = 1.2f, Coast(), false),
        ["downforce"] = (c => c.AeroDownforce = 1f, Cruise((_, car) => car.Wheels.Sum(w => w.Load)), true),
        ["traction control"] = (c => c.TractionControl = true, LaunchSlip(9_000f), false),
        ["brake mode"] = (c => { c.BrakeMode = BrakeMode.Direct; c.BrakeForce = 25_000f; }, Stop(), true),
        ["maximum brake slip"] = (c => { c.MaxBrakeSlip = 1f; c.BrakeForce = 25_000f; }, Stop(), true),
        ["maximum handbrake slip"] = (c => { c.HandbrakeMode = BrakeMode.SlipLimited; c.MaxHandbrakeSlip = 0.3f; }, Handbrake(), true),
        ["centre of mass height"] = (c => c.CenterOfMassHeight += 0.05f, Corner((_, car) => Roll(car)), true),
        ["front weight"] = (c => c.FrontWeight = 0.4f, Cruise((_, car) => car.Wheels[0].Load), false),
        ["body drag"] = (c => c.Body().Drag = 0.1f, Coast(), false),
        ["body angular drag"] = (c => c.Body().AngularDrag = 2f, Corner((_, car) => car.Body().AngularVelocity.Y, seconds: 0.4f), false),
        ["sideways friction curve"] = (c => { foreach (var w in c.Wheels) w.SidewaysFriction = new WheelFrictionCurve(0.15f, 0.3f, 0.5f, 0.25f, 1f); }, Corner((_, car) => car.Body().AngularVelocity.Y, speed: 22f, steer: 0.6f), true),
        ["forward friction curve"] = (c => { foreach (var w in c.Wheels) w.ForwardFriction = new WheelFrictionCurve(0.1f, 0.4f, 0.8f, 0.3f, 1f); }, Stop(), false),
        ["suspension target"] = (c => { foreach (var w in c.Wheels) w.Suspension = w.Suspension with { TargetPosition = 0.2f }; }, (h, car) => { h.Drive(2f); return car.Transform.Position.Y; }, true),
    };

    /// <summary>
    /// The theory receives names, not delegates, so test cases are listed by setting and the
    /// delegates are looked up in Cases.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void ChangingTheSettingMovesItsMeasurable(string setting)
    {
        var (change, measure, rises) = Cases[setting];
        float baseline = Run(null, measure);
        float changed = Run(change, measure);
        Assert.True(float.IsFinite(baseline) && float.IsFinite(changed));
        // The change must exceed 3 % of the baseline: from 20, a rise has to pass 20.6 and a fall
        // has to go below 19.4. The 1e-3 floor keeps the margin above zero when the baseline is
        // zero, so an unchanged reading still fails.
        float margin = 0.03f * MathF.Max(MathF.Abs(baseline), 1e-3f);
        if (rises) Assert.True(changed > baseline + margin, $"{setting}: expected a rise from {baseline}, got {changed}");
        else Assert.True(changed < baseline - margin, $"{setting}: expected a fall from {baseline}, got {changed}");
    }

    [Fact]
    public void ZeroedWheelCurvesChangeNothing()
    {
        Measure drive = (h, car) =>
        {
            car.ThrottleInput = 1f;
            car.SteerInput = 0.5f;
            h.Drive(4f);
            car.HandbrakeInput = 1f;
            h.Drive(1f);
            // Folds both ground coordinates into one number, with X weighted so that a sideways
            // difference stands out.
            return car.Transform.Position.X * 1000f + car.Transform.Position.Z;
        };
        float plain = Run(null, drive);
        // Covers both ways to get a zero curve, the Zero constant and a curve built from zeros.
        // The comparison that follows has no tolerance, so the curves must not disturb even the
        // rounding.
        float zeroed = Run(c => { foreach (var w in c.Wheels) { w.ForwardFriction = WheelFrictionCurve.Zero; w.SidewaysFriction = new WheelFrictionCurve(0, 0, 0, 0, 0); } }, drive);
        Assert.Equal(plain, zeroed);
    }

    private static float Run(Action<Vehicle>? change, Measure measure)
    {
        using var host = new HeadlessHost();
        var car = TestCar.Build(host);
        // The change comes after Build has set the car at rest height and before the measure runs,
        // so a measure that assigns the same setting overrides it.
        change?.Invoke(car);
        return measure(host, car);
    }

    private static void StartAt(Vehicle car, float speed)
    {
        car.Body().Velocity = car.Transform.Forward * speed;
        // Wheels start at rolling speed, for example 25 / 0.29 = 86 rad/s. Left at zero they would
        // begin the run sliding as if locked.
        foreach (var w in car.Wheels) w.SpinRate = speed / w.Radius;
    }

    /// <summary>
    /// The angle is wrapped to its signed form before Abs, so a small lean to either side reads as
    /// a small number.
    /// </summary>
    private static float Roll(Vehicle car) => MathF.Abs(EulerMath.WrapSigned(car.Transform.EulerAngles.Z));

    /// <summary>
    /// A longer launch reaches speeds where power matters more than force. At 2,000 N the 1,100 kg
    /// car gains about 1.8 m/s², so at most some 5.5 m/s in 3 s.
    /// </summary>
    private static Measure Launch(float seconds) => (h, car) =>
    {
        car.ThrottleInput = 1f;
        h.Drive(seconds);
        return car.ForwardSpeed;
    };

    /// <summary>Mean drive force of the given wheels over a launch.</summary>
    private static Measure LaunchDrive(int a, int b) => (h, car) =>
    {
        car.ThrottleInput = 1f;
        h.Drive(0.5f);
        // Adds the two wheels' force as it stands after the last step of the half second.
        return car.Wheels[a].DriveForce + car.Wheels[b].DriveForce;
    };

    private static Measure LaunchSlip(float force) => (h, car) =>
    {
        // Set in the baseline and the changed run alike, so traction control is judged against the
        // same strong drive.
        car.MaxDriveForce = force;
        car.ThrottleInput = 1f;
        float worst = 0f;
        // Samples the front left wheel for 60 × 0.02 = 1.2 s and keeps the peak, since slip at the
        // end could miss a spin early in the launch.
        for (int i = 0; i < 60; i++)
        {
            h.Drive(0.02f);
            worst = MathF.Max(worst, car.Wheels[0].SlipRatio);
        }
        return worst;
    };

    /// <summary>
    /// Steers at light throttle and calls the reading once, after the last step. Cases shorten the
    /// time or alter speed and steer to reach the regime where their setting shows.
    /// </summary>
    private static Measure Corner(Measure read, float speed = 18f, float steer = 0.3f, float seconds = 3f) => (h, car) =>
    {
        StartAt(car, speed);
        car.SteerInput = steer;
        car.ThrottleInput = 0.25f;
        h.Drive(seconds);
        return read(h, car);
    };

    private static Measure Cruise(Measure read) => (h, car) =>
    {
        StartAt(car, 40f);
        // Half a second without throttle lets the wheel loads respond to the speed before they are
        // read.
        h.Drive(0.5f);
        return read(h, car);
    };

    private static Measure Coast() => (h, car) =>
    {
        StartAt(car, 30f);
        h.Drive(5f);
        return car.ForwardSpeed;
    };

    /// <summary>Stopping distance from 25 m/s at full brake.</summary>
    private static Measure Stop() => (h, car) =>
    {
        StartAt(car, 25f);
        car.BrakeInput = 1f;
        float z = car.Transform.Position.Z;
        // The limit is 1000 steps of 0.02 s, or 20 s. Distance is taken along Z because the car is
        // built facing that way and is not steered.
        h.StepUntil(() => car.ForwardSpeed < 0.1f, 1000, 0.02f);
        return car.Transform.Position.Z - z;
    };

    /// <summary>Rear wheel spin while the handbrake is pulled at speed.</summary>
    private static Measure Handbrake() => (h, car) =>
    {
        StartAt(car, 20f);
        car.HandbrakeInput = 1f;
        h.Drive(0.5f);
        // The wheel began at 20 / 0.29 = 69 rad/s, so a higher reading means the handbrake let it
        // keep turning.
        return car.Wheels[2].SpinRate;
    };
}
