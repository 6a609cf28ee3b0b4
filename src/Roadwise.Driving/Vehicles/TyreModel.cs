using Roadwise.Engine.Core;

namespace Roadwise.Driving.Vehicles;

/// <summary>
/// The tyre's grip: slip ratio and slip angle, each scaled by its peak, combined into one slip whose magnitude
/// reads the peaked curve, so the force always lies inside the friction circle.
/// </summary>
public sealed class TyreModel
{
    /// <summary>Slip ratio of peak longitudinal grip.</summary>
    public float PeakSlipRatio { get; set; } = 0.12f;

    /// <summary>Slip angle of peak cornering grip, degrees.</summary>
    public float PeakSlipAngle { get; set; } = 8f;

    public float PeakFriction { get; set; } = 1.0f;

    /// <summary>Grip of a fully sliding tyre relative to its peak.</summary>
    public float SlidingRatio { get; set; } = 0.78f;

    /// <summary>Fraction of grip per newton lost for each nominal load above <see cref="NominalLoad"/>.</summary>
    public float LoadSensitivity { get; set; } = 0.08f;

    public float NominalLoad { get; set; } = 3000f;

    public TyreModel Clone() => (TyreModel)MemberwiseClone();

    /// <summary>Friction coefficient at this load, before the curve.</summary>
    public float FrictionAt(float load)
    {
        float k = 1f - LoadSensitivity * (load / NominalLoad - 1f);
        return PeakFriction * Math.Clamp(k, 0.6f, 1.15f);
    }

    /// <summary>Grip fraction (0..1 of the peak) at a combined normalised slip; the peak is at 1.</summary>
    public float Curve(float combinedSlip)
        // Past the peak a road tyre keeps most of its grip: about 0.86 of it at two and a half times the peak.
        => new WheelFrictionCurve(1f, 1f, 4f, SlidingRatio).Evaluate(combinedSlip);

    /// <summary>
    /// Longitudinal (along the wheel, positive forward) and lateral (positive towards the wheel's right)
    /// force for a slip ratio, a slip angle in radians (positive when the contact slides to the right) and a
    /// load in newtons; <paramref name="grip"/> scales the friction.
    /// </summary>
    public void Force(float slipRatio, float slipAngle, float load, float grip, out float fx, out float fy)
    {
        fx = fy = 0f;
        if (load <= 0f || grip <= 0f) return;
        float s = slipRatio / PeakSlipRatio;
        float a = slipAngle / (PeakSlipAngle * EulerMath.Deg2Rad);
        float r = MathF.Sqrt(s * s + a * a);
        if (r < 1e-6f) return;
        float f = Curve(r) * FrictionAt(load) * grip * load;
        fx = f * s / r;
        fy = -f * a / r;
    }
}
