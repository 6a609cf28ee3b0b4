/*
 * Checks the interface helpers in Utilities: slides, fades, text effects and the colour, rim and
 * tyre selection. A test builds its elements inside f.Host.Build, calls a helper, then steps the
 * fixture to just before or just past the moment something should change. A plain Step advances
 * 0.02 s per frame, so 20 steps are 0.4 s, and many step counts are chosen tightly around a
 * duration. What is asserted before the first Step must have been set by the call itself, not by
 * the animation.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.UI;

namespace Roadwise.Game.Tests.UI;

public class UtilitiesTests
{
    [Fact]
    public void SelectColorPaintsAndMovesTheMarker()
    {
        using var f = new GameFixture();
        var mat = new Material("body");
        var box = f.Host.Build(() => GameFixture.Rect("box"));
        Utilities.SelectColor(3, mat, box);
        Assert.Equal(Color.FromBytes(255, 111, 0), mat.GetColor("_DiffuseColor"));
        f.Step(20);
        // Marker slots are 60 apart with index 3 in the middle: (3 - 3) * 60 = 0 here and (6 - 3)
        // * 60 = 180 below.
        Assert.Equal(0f, box.AnchoredPosition.X);

        Utilities.SelectColor(6, mat, box);
        f.Step(20);
        Assert.Equal(180f, box.AnchoredPosition.X);
        Assert.Equal(Color.FromBytes(255, 0, 0), mat.Color);
    }

    /// <summary>
    /// The palette has indices 0 to 6, so these are the nearest values outside it on either side.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void SelectColorOutsideThePaletteDoesNothing(int index)
    {
        using var f = new GameFixture();
        var mat = new Material("body");
        mat.Color = Color.Blue;
        var box = f.Host.Build(() => GameFixture.Rect("box"));
        // 33 is not a slot position, so a marker moved to any slot would be noticed.
        box.AnchoredPosition = new Vector2(33, 0);
        Utilities.SelectColor(index, mat, box);
        Utilities.SelectColorOnly(index, mat);
        f.Step(20);
        Assert.Equal(Color.Blue, mat.Color);
        Assert.Equal(33f, box.AnchoredPosition.X);
    }

    /// <summary>
    /// Rim slots are 60 apart around index 2, so rim 0 lies at (0 - 2) * 60 = -120 and rim 4 at
    /// 120. The starting height of 7 must survive in every row, since the marker moves only
    /// sideways.
    /// </summary>
    [Theory]
    [InlineData(0, -120f)]
    [InlineData(4, 120f)]
    [InlineData(5, 50f)]   // no such rim: the marker stays
    public void SelectRimMovesTheMarkerToTheRim(int rim, float expectedX)
    {
        using var f = new GameFixture();
        var box = f.Host.Build(() => GameFixture.Rect("box"));
        box.AnchoredPosition = new Vector2(50, 7);
        Utilities.SelectRim(rim, box);
        f.Step(20);
        Assert.Equal(new Vector2(expectedX, 7), box.AnchoredPosition);
    }

    [Fact]
    public void MoveOutKeepsTheElementActiveUntilTheSlideEnds()
    {
        using var f = new GameFixture();
        var panel = f.Host.Build(() => GameFixture.Rect("panel"));
        Utilities.MoveOutScreenX(panel, 800);
        // The slide lasts 0.3 s: after 14 steps it is still running, after 16 (0.32 s) it has
        // ended and hidden the panel.
        f.Step(14, 0.02f); // 0.28 s
        Assert.True(panel.GameObject.ActiveSelf);
        f.Step(2, 0.02f);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(800f, panel.AnchoredPosition.X);
    }

    /// <summary>
    /// Each row holds a name, the running animation, the one that replaces it and the expected end
    /// value. The name is more than a label: the test reads the image's alpha if it starts with
    /// "fade", the y position if it contains "(y)", and the x position otherwise, so a new row must
    /// be named to match.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, Action<RectTransform>, float> Replacements => new()
    {
        { "slide in over slide out (x)", r => Utilities.MoveOutScreenX(r, 800), Utilities.MoveInScreenX, 0f },
        { "timed slide in over slide out", r => Utilities.MoveOutScreenX(r, -800), r => Utilities.MoveInScreenXTimed(r, 0.5f, 0.2f), 0f },
        { "slide in over slide out (y)", r => Utilities.MoveOutScreenY(r, -80), Utilities.MoveInScreenY, 0f },
        { "fade in over fade out", Utilities.FadeOutImage, Utilities.FadeInImage, 0.9f },
        { "marker move over slide out", r => Utilities.MoveOutScreenX(r, 800), r => Utilities.MoveX(r, 60), 60f },
    };

    /// <summary>The element ends shown where (or as opaque as) the second call asked, not hidden by the first.</summary>
    [Theory]
    [MemberData(nameof(Replacements))]
    public void ANewSlideOrFadeReplacesTheRunningOne(string what, Action<RectTransform> first, Action<RectTransform> second, float expected)
    {
        using var f = new GameFixture();
        var panel = f.Host.Build(() =>
        {
            var r = GameFixture.Rect("panel");
            // The fade rows need an Image to act on; its alpha of 0.9 is also the value a
            // completed fade-in must reach.
            r.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0.9f);
            return r;
        });
        first(panel);
        // No frame has run yet, so the helper must mark the panel as leaving during the call; the
        // second call must clear that mark just as promptly.
        Assert.True(Utilities.IsLeaving(panel), what);
        f.Step(10); // 0.2 s into the first
        second(panel);
        Assert.False(Utilities.IsLeaving(panel), what);
        // 1.2 s outlasts the slowest row (0.2 s delay plus 0.5 s slide) and the end of the first
        // animation, so a hide left over from the first call would have struck by now.
        f.Step(60);
        Assert.True(panel.GameObject.ActiveSelf, what);
        float actual = what.StartsWith("fade", StringComparison.Ordinal) ? panel.GetComponent<Image>()!.Color.A
            : what.Contains("(y)", StringComparison.Ordinal) ? panel.AnchoredY : panel.AnchoredX;
        Assert.Equal(expected, actual, 3);
        Assert.True(Utilities.IsShowing(panel));
    }

    [Fact]
    public void MoveOutNeverCompletesWhileTimeIsStopped()
    {
        using var f = new GameFixture();
        var panel = f.Host.Build(() => GameFixture.Rect("panel"));
        Utilities.MoveOutScreenX(panel, -800);
        // Time stops before the first frame, so the panel must stay exactly at 0 however many
        // frames pass. Once time runs again the same slide finishes without a new call.
        Time.TimeScale = 0f;
        f.Step(200);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.AnchoredPosition.X);
        Time.TimeScale = 1f;
        f.Step(20);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void SlideInActivatesAtOnceAndEndsAtZero()
    {
        using var f = new GameFixture();
        var panel = f.Host.Build(() => GameFixture.Rect("panel"));
        panel.AnchoredPosition = new Vector2(900, 40);
        panel.GameObject.SetActive(false);
        Utilities.MoveInScreenX(panel);
        // Checked before any step: the panel must be visible from the start of its slide, not from
        // the end.
        Assert.True(panel.GameObject.ActiveSelf);
        f.Step(20);
        Assert.Equal(new Vector2(0, 40), panel.AnchoredPosition);

        // The arguments are a 0.5 s slide after a 1 s delay, so the panel should arrive at 1.5 s.
        // It is moved to -300 after the call and must wait there until the delay is over; the last
        // check comes at 85 steps, or 1.7 s.
        Utilities.MoveInScreenXTimed(panel, 0.5f, 1f);
        panel.AnchoredPosition = new Vector2(-300, 40);
        f.Step(45); // 0.9 s: still waiting
        Assert.Equal(-300f, panel.AnchoredPosition.X);
        f.Step(40);
        Assert.Equal(0f, panel.AnchoredPosition.X);
    }

    [Fact]
    public void FadesSetImageAlphaAndFadeOutHides()
    {
        using var f = new GameFixture();
        var (dim, childText) = f.Host.Build(() =>
        {
            var r = GameFixture.Rect("dim");
            r.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0);
            return (r, GameFixture.Label("child", r.Transform));
        });
        Utilities.FadeInImage(dim);
        f.Step(20);
        Assert.Equal(0.9f, dim.GetComponent<Image>()!.Color.A, 3);
        // The label is a child with no fade call of its own, so its alpha shows that fading an
        // element also fades the text beneath it.
        Assert.Equal(0.9f, childText.Color.A, 3);
        Utilities.FadeOutImage(dim);
        f.Step(20);
        Assert.Equal(0f, dim.GetComponent<Image>()!.Color.A, 3);
        Assert.False(dim.GameObject.ActiveSelf);
    }

    [Fact]
    public void ColourPulseTintsForHalfASecondThenRestoresWhiteAndScale()
    {
        using var f = new GameFixture();
        var text = f.Host.Build(() => GameFixture.Label("t"));
        Utilities.TextAnimDown(text);
        Assert.Equal(Color.FromBytes(255, 0, 0), text.Color);
        // The tint ends at 0.5 s, between step 24 (0.48 s) and step 26 (0.52 s). The scale pulse
        // lasts longer and is checked at 52 steps, 1.04 s.
        f.Step(24); // 0.48 s
        Assert.Equal(Color.FromBytes(255, 0, 0), text.Color);
        Assert.True(text.Transform.LocalScale.X > 1.05f);
        f.Step(2);
        Assert.Equal(Color.White, text.Color);
        f.Step(26);
        Assert.Equal(new Vector3(1, 1, 1), text.Transform.LocalScale);
    }

    [Fact]
    public void SimpleTextUpPulsesScaleIn0Point6Seconds()
    {
        using var f = new GameFixture();
        var text = f.Host.Build(() => GameFixture.Label("t"));
        text.Color = Color.Yellow;
        Utilities.SimpleTextUp(text);
        // 15 steps are 0.3 s, the peak of the 0.6 s pulse; 16 more bring it to 0.62 s, just past
        // the end. Unlike the coloured pulse, this one must leave the text's own colour alone.
        f.Step(15);
        Assert.Equal(1.2f, text.Transform.LocalScale.X, 3);
        f.Step(16);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
        Assert.Equal(Color.Yellow, text.Color);
    }

    [Fact]
    public void CountUpShowsTruncatedWholeNumbersAndWaitsForItsDelay()
    {
        using var f = new GameFixture();
        var text = f.Host.Build(() => GameFixture.Label("t"));
        text.Content = "old";
        // The number waits 1 s before it replaces the old text, so it is checked at 0.98 s, 1.08 s
        // and 1.68 s. 1234.9 must end as 1234, since rounding would give 1235.
        Utilities.TextCountAnim(text.GameObject, text, 1234.9f, 1f);
        f.Step(49); // 0.98 s
        Assert.Equal("old", text.Content);
        f.Step(5);
        Assert.NotEqual("old", text.Content);
        // Parsing also requires the running text to be a plain whole number, with no decimals.
        Assert.True(int.Parse(text.Content) < 1234);
        f.Step(30);
        Assert.Equal("1234", text.Content);
    }

    [Fact]
    public void MoneyLabelRestartsOnEveryCallAndEndsHiddenInGreen()
    {
        using var f = new GameFixture();
        var label = f.Host.Build(() => GameFixture.Label("money"));
        var rect = label.GetComponent<RectTransform>()!;
        label.Color = Color.White;
        Utilities.MoneyUpAnim(rect);
        f.Step(25); // 0.5 s: halfway up
        Assert.True(rect.AnchoredPosition.Y > 50);
        Utilities.MoneyUpAnim(rect);
        // The second call must put the label back at the bottom at once, before a frame has run.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        f.Step(26); // the first fade completes: hidden, green again (the second fade still owns the alpha)
        Assert.False(rect.GameObject.ActiveSelf);
        Assert.Equal(Color.FromBytes(56, 255, 0), label.Color with { A = 1 });
        f.Step(25); // the second fade completes too
        Assert.False(rect.GameObject.ActiveSelf);
        // Here the alpha is compared too: with both fades over, the hidden label must be fully
        // opaque again for its next use.
        Assert.Equal(Color.FromBytes(56, 255, 0), label.Color);
    }

    [Fact]
    public void HideObjectsWalksTheFirstArrayAndLeavesExtrasAlone()
    {
        using var f = new GameFixture();
        var objs = f.Host.Build(() => Enumerable.Range(0, 7).Select(i => new GameObject("o" + i)).ToArray());
        // The first array has one entry, so only index 0 of each array is hidden: objects 0, 1, 3
        // and 5. The second entries, 2, 4 and 6, must stay active.
        GameObject[] a1 = [objs[0]], a2 = [objs[1], objs[2]], a3 = [objs[3], objs[4]], a4 = [objs[5], objs[6]];
        Utilities.HideObjects(a1, a2, a3, a4);
        Assert.Equal([false, false, true, false, true, false, true], objs.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void SetTyreTransformShowsOneRimDesignOnTheWheelAnchors()
    {
        using var f = new GameFixture();
        var (designs, anchors) = f.Host.Build(() =>
        {
            var d = Enumerable.Range(0, 4).Select(w => Enumerable.Range(0, 5).Select(r => new GameObject($"w{w}r{r}")).ToArray()).ToArray();
            var a = Enumerable.Range(0, 4).Select(w =>
            {
                var t = new GameObject("anchor" + w).Transform;
                // Each anchor gets its own position and a yaw of 0, 10, 20 or 30 degrees, so
                // wheels swapped by mistake would not match.
                t.Position = new Vector3(w, 0.3f, w * 2);
                t.EulerAngles = new Vector3(0, w * 10, 0);
                return t;
            }).ToArray();
            return (d, a);
        });
        Utilities.SetTyreTransform(2, designs[0], designs[1], designs[2], designs[3], anchors[0], anchors[1], anchors[2], anchors[3]);
        for (int w = 0; w < 4; w++)
        {
            Assert.Equal([false, false, true, false, false], designs[w].Select(o => o.ActiveSelf));
            Assert.True(Vector3.Distance(anchors[w].Position, designs[w][2].Transform.Position) < 1e-4f);
            // A quaternion and its negative describe the same rotation, so the absolute value of
            // the dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(anchors[w].Rotation, designs[w][2].Transform.Rotation)) > 0.9999f);
        }
    }
}
