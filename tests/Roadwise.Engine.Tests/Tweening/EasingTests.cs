/*
 * Checks Easing.Evaluate against fixed worked values and against Reference, which computes each
 * curve in double precision. The second test walks through the values of Ease, so a newly added
 * one fails until Reference has a case for it. It also pins the ends and the refusal of NaN.
 */
using Roadwise.Engine.Tweening;

namespace Roadwise.Engine.Tests.Tweening;

public class EasingTests
{
    // Hand-worked values of each curve.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375)]
    [InlineData(Ease.OutQuart, 0.25f, 0.68359375)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818)]      // undershoots at the start
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818)]       // and overshoots at the end
    [InlineData(Ease.InOutElastic, 0.5f, 0.5)]
    [InlineData(Ease.InOutElastic, 0.25f, -0.0078125)]
    [InlineData(Ease.InOutElastic, 0.75f, 1.0078125)]
    public void CurvesGiveTheirWorkedValues(Ease ease, float t, double expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void EveryCurveFollowsItsFormulaAndEndsExactlyAt0And1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Times outside 0 to 1 are clamped to the nearer end.
            Assert.Equal(0f, Easing.Evaluate(ease, -2f));
            Assert.Equal(1f, Easing.Evaluate(ease, 3f));
            // Leaves out the ends, where the formulas need not be exact: InOutElastic works out to
            // about -0.00024 at 0.
            for (int i = 1; i < 40; i++)
            {
                double t = i / 40.0;
                Assert.True(Math.Abs(Reference(ease, t) - Easing.Evaluate(ease, (float)t)) < 1e-5, $"{ease} at {t}");
            }
        }
        Assert.Throws<ArgumentException>(() => Easing.Evaluate(Ease.Linear, float.NaN));
    }

    private static double Reference(Ease ease, double t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuart: return 1 - Math.Pow(1 - t, 4);
            case Ease.OutQuint: return 1 - Math.Pow(1 - t, 5);
            case Ease.InOutBack:
            {
                // At t = 0.25, u is 0.5 and s about 2.5949, giving 0.125 * -0.79745 = -0.09968.
                double s = 1.70158 * 1.525, u = 2 * t;
                if (u < 1) return 0.5 * u * u * ((s + 1) * u - s);
                double v = u - 2;
                return 0.5 * (v * v * ((s + 1) * v + s) + 2);
            }
            case Ease.InOutElastic:
            {
                // At t = 0.25, v is -0.5 and w is 0.5, giving -0.5 * 0.03125 * 0.5 = -0.0078125.
                double u = 2 * t, v = u - 1, w = Math.Sin((v - 0.075) * 2 * Math.PI / 0.3);
                return u < 1 ? -0.5 * Math.Pow(2, 10 * v) * w : 1 + 0.5 * Math.Pow(2, -10 * v) * w;
            }
            default: throw new ArgumentOutOfRangeException(nameof(ease));
        }
    }
}
