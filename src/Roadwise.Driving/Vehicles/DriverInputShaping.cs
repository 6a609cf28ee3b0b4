namespace Roadwise.Driving.Vehicles;

/// <summary>
/// What stands between a driver's inputs and the car's wheels: the steering moves at a limited rate and its
/// lock narrows with speed (full lock at parking speed, a few degrees at motorway speed, widened by the angle
/// the car is already sliding at so a counter-steer always fits), and the pedals travel over a short ramp.
/// Stepped once per fixed step, so it behaves the same at any frame rate. The car model reads the shaped
/// values; the body only integrates forces.
/// </summary>
public sealed class DriverInputShaping
{
    /// <summary>Share of full lock per second the steering moves: centre to lock, or back, in about 0.3 s.</summary>
    public float SteerRate { get; set; } = 3.5f;

    /// <summary>Degrees of lock left at 100 km/h, whatever the car's full lock.</summary>
    public float LockAt100 { get; set; } = 9f;

    /// <summary>Seconds a pedal takes from released to pressed, or back.</summary>
    public float PedalTime { get; set; } = 0.15f;

    /// <summary>Share of the slide the front wheels are turned into on their own, past <see cref="CounterSteerFrom"/>.</summary>
    public float CounterSteerHelp { get; set; } = 0.5f;

    /// <summary>Degrees of slide before the counter-steer help starts.</summary>
    public float CounterSteerFrom { get; set; } = 4f;

    /// <summary>Degrees past the car's path that full counter-steer turns the wheels.</summary>
    public float CounterSteerPast { get; set; } = 6f;

    public bool Enabled { get; set; } = true;

    /// <summary>Shaped steering as a share of the driver's input range, -1..1 (before the speed's lock).</summary>
    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    /// <summary>Wheel angle, degrees, after the lock for this speed and the counter-steer help.</summary>
    public float SteerAngle { get; private set; }

    public void Reset() => Steer = Throttle = Brake = SteerAngle = 0f;

    /// <summary>
    /// Moves the shaped values towards the driver's for one step of <paramref name="dt"/> seconds, at a signed
    /// forward speed and slip angle (degrees, positive when the car moves towards its right). The rear axle's slip
    /// angle, where known, tells ordinary cornering from a slide.
    /// </summary>
    public void Step(float steer, float throttle, float brake, float maxSteerAngle, float speed, float slipAngle, float dt, float? rearSlipAngle = null)
    {
        if (!Enabled)
        {
            Steer = steer;
            Throttle = throttle;
            Brake = brake;
            SteerAngle = steer * maxSteerAngle;
            return;
        }
        Steer = Towards(Steer, steer, SteerRate * dt);
        float pedal = PedalTime > 0f ? dt / PedalTime : 1f;
        // Throttle passes through zero on its way between forward and reverse.
        Throttle = Towards(Throttle, throttle, pedal);
        Brake = Towards(Brake, brake, pedal);

        float limit = LockAt(maxSteerAngle, MathF.Abs(speed));
        // Only going forwards: reversing reads as a slide of 180 degrees.
        float slide = speed > 2f ? Math.Clamp(Slide(slipAngle, rearSlipAngle ?? slipAngle), -90f, 90f) : 0f;
        float size = MathF.Abs(slide);
        if (size <= CounterSteerFrom)
        {
            SteerAngle = Steer * limit;
            return;
        }
        // In a slide the wheels are reckoned from the car's path: left alone they turn part way into the slide,
        // full counter-steer points them a little past the path (never so far that the nose is flung back
        // the other way), full steer into the turn gives the speed's lock the other side.
        float side = MathF.Sign(slide);
        float help = side * CounterSteerHelp * (size - CounterSteerFrom);
        float angle = MathF.Sign(Steer) == side
            ? help + Steer * (size + CounterSteerPast - MathF.Abs(help))
            : help + Steer * (limit + MathF.Abs(help));
        SteerAngle = Math.Clamp(angle, -maxSteerAngle, maxSteerAngle);
    }

    /// <summary>
    /// The part of the body's slip that is a slide. Rounding a tight corner, the body's middle swings round the rear
    /// axle and slips several degrees towards the turn while the rear wheels roll nearly straight; that slip is
    /// the corner's shape, not a slide, and must not narrow the lock. Only what the rear axle shows on the same side
    /// is a slide there. When the rear swings out of the turn (the tail stepping out) the body's slip counts whole.
    /// </summary>
    private static float Slide(float slip, float rearSlip)
    {
        float cornering = slip - rearSlip;
        if (MathF.Sign(cornering) != MathF.Sign(slip)) return slip;
        return MathF.Sign(rearSlip) == MathF.Sign(slip) ? MathF.CopySign(MathF.Min(MathF.Abs(rearSlip), MathF.Abs(slip)), slip) : 0f;
    }

    /// <summary>The lock left at a speed: full when parking, <see cref="LockAt100"/> at 100 km/h, falling smoothly between.</summary>
    public float LockAt(float maxSteerAngle, float speed)
    {
        if (maxSteerAngle <= LockAt100) return maxSteerAngle;
        const float hundred = 100f / 3.6f;
        // lock = max / (1 + (v / v0)^2), with v0 so that it comes to LockAt100 at 100 km/h.
        float v0 = hundred / MathF.Sqrt(maxSteerAngle / LockAt100 - 1f);
        float r = speed / v0;
        return maxSteerAngle / (1f + r * r);
    }

    private static float Towards(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.CopySign(step, to - from);
}
