namespace Roadwise.Engine.Tweening;

public enum Ease { Linear, OutQuart, OutQuint, InOutBack, InOutElastic }

/// <summary>Eased fractions of elapsed time. Every curve gives exactly 0 at t = 0 and exactly 1 at t = 1.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f * 1.525f;
    private const float ElasticPeriod = 0.3f;
    // The phase shift that makes the elastic curve pass through its ends: period / (2 pi) * asin(1).
    private const float ElasticShift = ElasticPeriod / 4f;

    /// <summary>The eased fraction for a time fraction t; t outside 0..1 is clamped.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (float.IsNaN(t)) throw new ArgumentException("time fraction is NaN", nameof(t));
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.OutQuart:
            {
                float r = 1f - t;
                return 1f - r * r * r * r;
            }
            case Ease.OutQuint:
            {
                float r = 1f - t;
                return 1f - r * r * r * r * r;
            }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot;
                float u = 2f * t;
                if (u < 1f) return 0.5f * u * u * ((s + 1f) * u - s);
                float v = u - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            case Ease.InOutElastic:
            {
                float u = 2f * t;
                float v = u - 1f;
                float wave = MathF.Sin((v - ElasticShift) * (2f * MathF.PI) / ElasticPeriod);
                return u < 1f
                    ? -0.5f * MathF.Pow(2f, 10f * v) * wave
                    : 1f + 0.5f * MathF.Pow(2f, -10f * v) * wave;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }
}
