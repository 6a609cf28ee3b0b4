using System.Numerics;

namespace Roadwise.Desktop;

/// <summary>
/// A phone held in landscape, tilted by the keyboard: holding left or right leans it smoothly to
/// ±<see cref="MaxTilt"/> g on x; letting go brings it back to level. The tilt source steers by the
/// sideways reading, so the keys lean it all the way to reach full lock.
/// </summary>
public sealed class TiltEmulator
{
    public const float MaxTilt = 1f;

    /// <summary>How fast the emulated device leans, in g per second.</summary>
    public const float Rate = 2.5f;

    public float X { get; private set; }

    /// <summary>Device acceleration in g: gravity pulls along -y; leaning moves part of it onto x.</summary>
    public Vector3 Acceleration => new(X, -MathF.Sqrt(MathF.Max(0f, 1f - X * X)), 0f);

    /// <summary>Advances by <paramref name="dt"/> seconds; returns whether the reading changed.</summary>
    public bool Step(bool left, bool right, float dt)
    {
        float target = (right ? MaxTilt : 0f) - (left ? MaxTilt : 0f);
        float before = X;
        float step = Rate * MathF.Max(dt, 0f);
        X = MathF.Abs(target - X) <= step ? target : X + MathF.Sign(target - X) * step;
        return X != before;
    }
}
