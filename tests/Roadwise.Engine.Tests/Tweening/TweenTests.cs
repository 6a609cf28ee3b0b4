/*
 * Runs tweens frame by frame through Host.Step and checks the values, the callbacks and the moment
 * each tween ends. A test starts its tweens, steps a counted number of frames, and compares with
 * positions worked out from the frame count. Starting a tween changes nothing by itself: the first
 * change comes with the next step. Tweener.RunningCount serves as the check that finished,
 * cancelled and orphaned tweens are really gone.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Tests.UI;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.Tweening;

// Frames are 1/60 s, so 0.3 s is 18 frames.
public class TweenTests : UiFixture
{
    private readonly Canvas canvas;
    private readonly RectTransform rect;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with the panel at (100, 50), the
    /// start value behind the numbers below.
    /// </summary>
    public TweenTests()
    {
        canvas = MakeCanvas();
        rect = With<Image>(canvas.Transform, "Panel", new(100, 50), new(200, 100)).Rect;
    }

    [Fact]
    public void ATweenEndsExactlyOnItsTargetThenCompletesOnce()
    {
        var log = new List<string>();
        var t = Tweener.MoveX(rect, 400, 0.3f)
            .SetOnUpdate(v => log.Add($"{v:0.###}"))
            .SetOnComplete(() => log.Add("complete"));
        Assert.Equal(100, rect.AnchoredX);                  // nothing moves before the tween phase
        Assert.Equal(1, Tweener.RunningCount);

        // Nine of 18 frames is halfway: 100 + (400 - 100) / 2 = 250.
        Host.Step(9);
        Assert.Equal(250, rect.AnchoredX, 2);
        Assert.Equal(50, rect.AnchoredY);
        Host.Step(8);
        Assert.True(t.IsRunning);
        Assert.NotEqual(400, rect.AnchoredX);
        Host.Step(1);
        Assert.Equal(400, rect.AnchoredX);
        Assert.False(t.IsRunning);
        Assert.Equal(0, Tweener.RunningCount);

        Host.Step(10);
        // 18 updates and one completion. The ten extra frames add nothing.
        Assert.Equal(19, log.Count);
        Assert.Equal(["400", "complete"], log[^2..]);
    }

    // Summed float frame times drift; a tween must still end on the frame where its time is up.
    [Theory]
    [InlineData(1 / 60f, 0.3f, 18)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(1 / 30f, 1f, 30)]
    public void ATweenEndsOnTheFrameItsTimeIsUp(float dt, float duration, int frames)
    {
        var t = Tweener.MoveX(rect, 0, duration);

        Host.Step(frames - 1, dt);
        Assert.True(t.IsRunning);
        Host.Step(1, dt);
        Assert.False(t.IsRunning);
    }

    public static TheoryData<string> Kinds => ["MoveX", "MoveY", "Scale", "ScaleY", "RotateZ"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachTweenMovesOnlyItsOwnPropertyFromItsCurrentValue(string kind)
    {
        var tr = rect.Transform;
        // The scale axes get different values and the angle is not zero, so a tween that starts
        // from a default or touches the wrong axis is noticed.
        tr.LocalScale = new Vector3(2, 1, 3);
        tr.LocalEulerAngles = new Vector3(0, 0, 10);
        Func<float> read;
        Func<string> others;
        switch (kind)
        {
            // Each case sets two readers: one for the value that must move, one for neighbours
            // that must not. The Scale case targets Z at its present 3, so Z can serve as the
            // neighbour there.
            case "MoveX": Tweener.MoveX(rect, 300, 0.3f); read = () => rect.AnchoredX; others = () => $"{rect.AnchoredY}"; break;
            case "MoveY": Tweener.MoveY(rect, 250, 0.3f); read = () => rect.AnchoredY; others = () => $"{rect.AnchoredX}"; break;
            case "Scale": Tweener.Scale(tr, new Vector3(4, 5, 3), 0.3f); read = () => tr.LocalScale.X; others = () => $"{tr.LocalScale.Z}"; break;
            case "ScaleY": Tweener.ScaleY(tr, 3, 0.3f); read = () => tr.LocalScale.Y; others = () => $"{tr.LocalScale.X},{tr.LocalScale.Z}"; break;
            default: Tweener.RotateZ(tr, 190, 0.3f); read = () => tr.LocalEulerAngles.Z; others = () => $"{tr.LocalEulerAngles.X:0.##},{tr.LocalEulerAngles.Y:0.##}"; break;
        }
        string othersBefore = others();
        float start = read();

        Host.Step(9);
        float mid = read();
        Host.Step(9);
        float end = read();

        // Without an ease set the path is linear, so after half the frames the value is the mean
        // of both ends, such as 100 for the turn from 10 to 190.
        Assert.Equal((start + end) / 2, mid, 2);
        Assert.NotEqual(start, end);
        Assert.Equal(othersBefore, others());
    }

    [Fact]
    public void EasingShapesThePathAndTheEndStaysExact()
    {
        Tweener.MoveY(rect, 150, 0.3f).SetEase(Ease.OutQuart);           // from 50
        var back = Tweener.Value(rect.GameObject, 0, 1, 0.3f).SetEase(Ease.InOutBack);
        // Starts above any value that would pass, so it can fall below 0 only if an update
        // reported a negative value.
        float early = 1;
        back.SetOnUpdate(v => early = MathF.Min(early, v));

        Host.Step(9);
        Assert.Equal(50 + 100 * 0.9375f, rect.AnchoredY, 2);
        Assert.True(early < 0, "ease-in-out-back first pulls back below its start");
        Host.Step(9);
        Assert.Equal(150, rect.AnchoredY);
    }

    [Fact]
    public void ATweenStandsStillAtTimeScale0AndResumes()
    {
        int updates = 0;
        Tweener.MoveX(rect, 400, 0.3f).SetOnUpdate(_ => updates++);
        Host.Step(9);

        Time.TimeScale = 0;
        // At scale 0 the frames still run but carry no time, and the updates stop as well: the
        // count stays at 9.
        Host.Step(100);
        Assert.Equal(250, rect.AnchoredX, 2);
        Assert.Equal(9, updates);

        Time.TimeScale = 1;
        Host.Step(9);
        Assert.Equal(400, rect.AnchoredX);
    }

    [Fact]
    public void TheDelayCountsScaledSecondsAndTheStartValueIsReadAfterIt()
    {
        // At half speed a frame is worth 1/120 s of scaled time, so the delay of 0.5 s takes 60
        // frames: 30 + 29 + 1.
        Time.TimeScale = 0.5f;
        rect.AnchoredX = 0;
        var first = float.NaN;
        var t = Tweener.MoveX(rect, 100, 0.3f).SetDelay(0.5f).SetOnUpdate(v => { if (float.IsNaN(first)) first = v; });

        Host.Step(30);                          // 0.25 s of scaled time
        rect.AnchoredX = 40;                    // someone moves it while the tween waits
        Host.Step(29);
        Assert.True(float.IsNaN(first));
        Assert.True(t.IsRunning);
        Assert.Equal(1, Tweener.RunningCount);
        Host.Step(1);                           // 0.5 scaled seconds: it begins
        // The first update reports the start itself, 40 and not the 0 from when the tween was
        // created.
        Assert.Equal(40, first, 2);

        // 0.15 s at 1/120 s a frame is 18 frames, and halfway from 40 to 100 is 70.
        Host.Step(18);                          // half of its 0.3 scaled seconds
        Assert.Equal(70, rect.AnchoredX, 2);
        Host.Step(18);
        Assert.Equal(100, rect.AnchoredX);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void ARepeatRestartsFromTheStartValueAndCompletesOnceAtTheEnd()
    {
        var values = new List<float>();
        int completes = 0;
        Tweener.Value(rect.GameObject, 0, 10, 0.1f).SetRepeat(3)
            .SetOnUpdate(values.Add).SetOnComplete(() => completes++);

        // A play of 0.1 s is 6 frames, so three plays take 18, and after 17 the last is still
        // open.
        Host.Step(17);
        Assert.Equal(0, completes);
        Host.Step(1);
        Host.Step(5);

        Assert.Equal(18, values.Count);
        Assert.Equal(1, completes);
        foreach (int play in new[] { 0, 6, 12 })
        {
            // The start value 0 is not reported: a play's first update is already one frame in, 10
            // / 6, and its sixth is the full 10.
            Assert.Equal(10f / 6, values[play], 2);
            Assert.Equal(10f, values[play + 5]);
        }
    }

    [Fact]
    public void AForeverRotationTo360KeepsTurningAndCompletesEveryTurn()
    {
        var tr = rect.Transform;
        int turns = 0;
        // -1 repeats without end. Here the completion callback fires after each turn, while a
        // counted repeat fires it once, after the last.
        var t = Tweener.RotateZ(tr, 360, 0.6f).SetRepeat(-1).SetOnComplete(() => turns++);

        Host.Step(9);
        Assert.Equal(90, tr.LocalEulerAngles.Z, 2);
        // A turn is 36 frames, so this adds ten whole turns to the quarter already made, and the
        // angle must come back to 90. The check allows more tolerance than the first, for rounding
        // gathered on the way.
        Host.Step(36 * 10);
        Assert.Equal(90, tr.LocalEulerAngles.Z, 1);
        Assert.Equal(10, turns);
        Assert.True(t.IsRunning);

        // Cancelling leaves the object where it stands, neither going on to the target nor going
        // back.
        t.Cancel();
        Host.Step(9);
        Assert.Equal(90, tr.LocalEulerAngles.Z, 1);
        Assert.Equal(0, Tweener.RunningCount);
    }

    [Fact]
    public void AZeroDurationTweenLandsOnTheNextUpdate()
    {
        var values = new List<float>();
        int completes = 0;
        // Even with no duration the value is not set during the call. The next frame reports the
        // target once and completes.
        Tweener.MoveX(rect, 50, 0).SetOnUpdate(values.Add).SetOnComplete(() => completes++);
        Assert.Equal(100, rect.AnchoredX);

        Host.Step();
        Host.Step(3);

        Assert.Equal(50, rect.AnchoredX);
        Assert.Equal([50f], values);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsTweensSilentlyAndCancellingStopsOnlyWhatItNames()
    {
        var other = With<Image>(canvas.Transform, "Other", default, new(10, 10)).Rect;
        int completes = 0, otherUpdates = 0;
        Tweener.MoveX(rect, 400, 0.3f).SetOnComplete(() => completes++);
        Tweener.Alpha(rect, 0, 0.3f).SetOnComplete(() => completes++);
        var kept = Tweener.MoveY(other, 100, 0.3f).SetOnUpdate(_ => otherUpdates++).SetOnComplete(() => completes++);
        var cancelled = Tweener.MoveX(other, 100, 0.3f).SetOnComplete(() => completes++);
        Host.Step(3);

        cancelled.Cancel();
        EngineObject.Destroy(rect.GameObject);
        Host.Step(30);

        Assert.Equal(1, completes);            // only the one left alone
        // Its 18 frames are 3 before the destruction and 15 after, so losing the other tweens cost
        // it no update.
        Assert.Equal(18, otherUpdates);
        Assert.False(kept.IsRunning);

        var a = Tweener.MoveX(other, 0, 0.3f);
        // Still waiting out its delay when CancelAll is called, which must reach waiting tweens
        // too. The canvas is the parent of this object, yet its tween c goes on.
        var b = Tweener.Value(other.GameObject, 0, 1, 0.3f).SetDelay(1);
        var c = Tweener.Value(canvas.GameObject, 0, 1, 0.3f);
        Host.Step();
        Tweener.CancelAll(other.GameObject);
        Assert.False(a.IsRunning || b.IsRunning);
        Assert.True(c.IsRunning);
        Assert.Equal(1, Tweener.RunningCount);
    }

    [Theory]
    [InlineData("NaN target")]
    [InlineData("infinite target")]
    [InlineData("NaN start")]
    [InlineData("NaN scale")]
    [InlineData("negative time")]
    [InlineData("NaN time")]
    [InlineData("negative delay")]
    [InlineData("infinite delay")]
    [InlineData("repeat 0")]
    [InlineData("repeat -2")]
    public void BadValuesAreRejectedWhereTheyEnter(string what)
    {
        var go = rect.GameObject;
        Action act = what switch
        {
            "NaN target" => () => Tweener.MoveX(rect, float.NaN, 1),
            "infinite target" => () => Tweener.RotateZ(rect.Transform, float.PositiveInfinity, 1),
            "NaN start" => () => Tweener.Value(go, float.NaN, 1, 1),
            "NaN scale" => () => Tweener.Scale(rect.Transform, new Vector3(1, float.NaN, 1), 1),
            "negative time" => () => Tweener.Alpha(rect, 0, -0.1f),
            "NaN time" => () => Tweener.MoveY(rect, 0, float.NaN),
            "negative delay" => () => Tweener.MoveY(rect, 0, 1).SetDelay(-1),
            "infinite delay" => () => Tweener.MoveY(rect, 0, 1).SetDelay(float.PositiveInfinity),
            "repeat 0" => () => Tweener.MoveY(rect, 0, 1).SetRepeat(0),
            _ => () => Tweener.MoveY(rect, 0, 1).SetRepeat(-2),
        };
        // No frame is stepped, so the exception must come from the call itself. Assert.Throws
        // takes the exact type, so a subclass of ArgumentException would fail here.
        Assert.Throws<ArgumentException>(act);
    }

    [Fact]
    public void ImageAlphaReachesEveryImageAndTextBelowAndTextAlphaOnlyTheTexts()
    {
        var (panel, label, icon, outside) = Host.Build(() =>
        {
            var p = Element(canvas.Transform, "Fade", default, new(300, 200)).GameObject.AddComponent<Image>();
            p.Color = new Color(0.1f, 0.2f, 0.3f, 0.8f);
            var l = Element(p.Transform, "Label", default, new(100, 20)).GameObject.AddComponent<Text>();
            l.Color = new Color(0.4f, 0.5f, 0.6f, 1f);
            var i = Element(l.Transform, "Icon", default, new(10, 10)).GameObject.AddComponent<Image>();
            // Inactive and two levels down, so the fade must reach hidden objects and
            // grandchildren.
            i.GameObject.SetActive(false);
            var o = Element(canvas.Transform, "Outside", default, new(10, 10)).GameObject.AddComponent<Image>();
            return (p, l, i, o);
        });

        Tweener.Alpha(panel.Rect, 0, 0.3f);
        Host.Step(9);
        // All three follow the panel from 0.8 to 0, hence 0.4 halfway, even the label, whose own
        // alpha began at 1.
        foreach (var g in new Graphic[] { panel, label, icon }) Assert.Equal(0.4f, g.Color.A, 3);
        Host.Step(9);
        foreach (var g in new Graphic[] { panel, label, icon }) Assert.Equal(0f, g.Color.A);
        Assert.Equal(1f, outside.Color.A);
        Assert.Equal((0.4f, 0.5f, 0.6f), (label.Color.R, label.Color.G, label.Color.B));

        // The panel has no text of its own: the start comes from the first text below it.
        label.Color = label.Color with { A = 1 };
        Tweener.TextAlpha(panel.Rect, 0, 0.3f);
        Host.Step(9);
        Assert.Equal(0.5f, label.Color.A, 3);
        // The images stay at the 0 the first fade left, although the panel is the object passed
        // in.
        Assert.Equal(0f, panel.Color.A);
        Assert.Equal(0f, icon.Color.A);
    }

    [Fact]
    public void RotateAroundYTurnsAboutTheWorldVerticalThroughTheObjectAndAddsToOtherTurning()
    {
        var car = Host.Build(() =>
        {
            var p = new GameObject("Stand");
            // A tween that turned about the object's own up axis would tip the car over instead of
            // turning it.
            p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // rolled: its own up is not the world's
            var c = new GameObject("Car", p.Transform);
            c.Transform.Position = new Vector3(3, 1, 5);
            return c.Transform;
        });
        var position = car.Position;

        Tweener.RotateAroundY(car, 90, 0.3f);
        Host.Step(9);
        // A turn from outside in mid-tween. It survives only if the tween adds each frame's share
        // to the present rotation; setting an angle worked out from the start would wipe it out.
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45 * EulerMath.Deg2Rad) * car.Rotation;
        Host.Step(9);

        // 45 from the tween's first half, 45 from outside, 45 from its second half: 135 in all.
        var f = car.Forward;
        // Forward starts along +Z, so a turn by a about Y gives (sin a, 0, cos a): about (0.707,
        // 0, -0.707) at 135 degrees.
        Assert.Equal(MathF.Sin(135 * EulerMath.Deg2Rad), f.X, 4);
        Assert.Equal(0, f.Y, 4);
        Assert.Equal(MathF.Cos(135 * EulerMath.Deg2Rad), f.Z, 4);
        Assert.True(Vector3.Distance(position, car.Position) < 1e-4f);
    }

    [Fact]
    public void ATweenStartedOnCompletionBeginsInTheNextFrame()
    {
        var tr = rect.Transform;
        Tweener.Scale(tr, new Vector3(1.1f, 1.1f, 1), 0.5f)
            .SetOnComplete(() => Tweener.Scale(tr, Vector3.One, 0.5f));

        // 0.5 s is 30 frames. The second tween is created in the 30th and first moves in the 31st,
        // so it ends in the 60th; had it begun at once, it would be done after the 29 frames
        // below.
        Host.Step(30);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1), tr.LocalScale);
        Host.Step(29);
        Assert.NotEqual(Vector3.One, tr.LocalScale);
        Host.Step(1);
        Assert.Equal(Vector3.One, tr.LocalScale);
        Assert.Equal(0, Tweener.RunningCount);
    }
}
