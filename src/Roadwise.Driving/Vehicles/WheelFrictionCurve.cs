namespace Roadwise.Driving.Vehicles;

/// <summary>
/// A peaked grip curve: rises from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, eases down
/// to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there, all times
/// <see cref="Stiffness"/>. The car model's own tyre and the wheels' add-on curves share this routine. The
/// default is all zeros and contributes nothing.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve Zero => default;

    public readonly bool IsZero => Stiffness == 0f || (ExtremumValue == 0f && AsymptoteValue == 0f);

    /// <summary>Grip coefficient at a slip magnitude (the sign of the slip is ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        if (Stiffness == 0f || ExtremumSlip <= 0f) return 0f;
        float s = MathF.Abs(slip);
        float value;
        if (s <= ExtremumSlip)
        {
            // Cubic with zero slope at the peak: the initial slope is 1.5 x peak / peak slip, close to a
            // road tyre's cornering stiffness for the peaks we use.
            float t = s / ExtremumSlip;
            value = ExtremumValue * t * (1.5f - 0.5f * t * t);
        }
        else if (s < AsymptoteSlip)
        {
            float t = (s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            float ease = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * ease;
        }
        else
        {
            value = AsymptoteValue;
        }

        return value * Stiffness;
    }
}

/// <summary>A wheel's suspension: spring rate (N/m), damper (N s/m, bump) and rest point as a fraction of travel.</summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    /// <summary>0 fully extended .. 1 fully compressed: where the wheel rests under the car's static load.</summary>
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
