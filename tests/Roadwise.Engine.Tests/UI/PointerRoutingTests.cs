/*
 * Drives simulated pointers through the UI host and checks which element receives the press, drag,
 * release and click. Elements built by MakeButton and Recorder write their events to one shared
 * log, which the tests compare, order included, with the expected sequence. A routing test builds
 * its canvas first, then its elements, then sends input through helpers such as Down, Move and Up,
 * which step the host so that the events have been delivered before the next assertion. The slider
 * test turns pointer positions into values instead, and the UIEvent test invokes the event
 * directly, with no canvas.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets to a shared log.</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    /// <summary>
    /// Starts as the recorder's own list; Recorder swaps in the test's log so that events from
    /// several elements form one ordered sequence.
    /// </summary>
    public List<string> Log { get; set; } = [];
    public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up");
    /// <summary>
    /// The delta has y pointing up, so a window move of (30, -20) is logged as drag30,20.
    /// </summary>
    public void OnDrag(PointerEventData e) => Log.Add($"{Name}:drag{e.Delta.X},{e.Delta.Y}");
    public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:click");
}

public class PointerRoutingTests : UiFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the log starts empty and
    /// theory rows do not see each other's entries.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>A button with an image, and a label child that covers its middle.</summary>
    private Button MakeButton(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        return Host.Build(() =>
        {
            var r = Element(parent, name, centre, size);
            r.GameObject.AddComponent<Image>();
            var b = r.GameObject.AddComponent<Button>();
            // The label is half the button's size about the same centre, so a pointer at the
            // centre lands on the label while one near the edge lands on the button's own image.
            Element(r.Transform, name + "Label", default, size / 2).GameObject.AddComponent<Text>();
            b.OnPress.AddListener(() => log.Add($"{name}:press"));
            b.OnRelease.AddListener(() => log.Add($"{name}:release"));
            b.OnClick.AddListener(() => log.Add($"{name}:click"));
            return b;
        });
    }

    /// <summary>A recorder on an image, so pointers can hit it.</summary>
    private PointerRecorder Recorder(Transform parent, string name, Vector2 centre, Vector2 size)
        => Host.Build(() =>
        {
            var r = Element(parent, name, centre, size);
            r.GameObject.AddComponent<Image>();
            var rec = r.GameObject.AddComponent<PointerRecorder>();
            rec.Log = log;
            return rec;
        });

    /// <summary>
    /// Each helper queues one pointer change and then steps the host, so a sequence of calls is
    /// spread over separate steps. To make several pointers change within one step, call the Host
    /// methods directly and step once.
    /// </summary>
    private void Down(Vector2 p, int id = 0) { Host.PointerDown(p, id); Host.Step(); }
    private void Move(Vector2 p, int id = 0) { Host.PointerMove(p, id); Host.Step(); }
    private void Up(Vector2 p, int id = 0) { Host.PointerUp(p, id); Host.Step(); }

    [Fact]
    public void ATapOnAButtonsLabelPressesReleasesAndClicksTheButton()
    {
        var canvas = MakeCanvas();
        MakeButton(canvas.Transform, "Ok", default, new(200, 80));

        // This point is inside the 100x40 label, which has no press listener of its own; the press
        // has to reach the Button on its parent.
        Down(ScreenAtCentre(0, 0));
        Assert.Equal(["Ok:press"], log);
        Up(ScreenAtCentre(0, 0));
        Assert.Equal(["Ok:press", "Ok:release", "Ok:click"], log);
    }

    /// <summary>
    /// Ok covers x -300..-100 and Other x 100..300 from the canvas centre. Each path presses and
    /// releases Ok once, and only where the pointer goes up decides the click. Other logs nothing
    /// even when the release is over it, because the press began on Ok.
    /// </summary>
    [Theory]
    [InlineData("off", "Ok:press,Ok:release")]
    [InlineData("off and back", "Ok:press,Ok:release,Ok:click")]
    [InlineData("onto the other button", "Ok:press,Ok:release")]
    [InlineData("inside, without moving out", "Ok:press,Ok:release,Ok:click")]
    public void AClickNeedsTheReleaseOverThePressedButton(string path, string expected)
    {
        var canvas = MakeCanvas();
        MakeButton(canvas.Transform, "Ok", new(-200, 0), new(200, 80));
        MakeButton(canvas.Transform, "Other", new(200, 0), new(200, 80));
        var ok = ScreenAtCentre(-200, 0);
        var outside = ScreenAtCentre(0, 300);

        Down(ok);
        switch (path)
        {
            case "off": Move(outside); Up(outside); break;
            case "off and back": Move(outside); Move(ok); Up(ok); break;
            case "onto the other button": Move(ScreenAtCentre(200, 0)); Up(ScreenAtCentre(200, 0)); break;
            // 80 to the right of Ok's centre is x -120: outside the label (-250..-150) but still
            // on the button. The element under the pointer changes between press and release, and
            // the click must still count.
            case "inside, without moving out": Move(ok + new Vector2(80, 0)); Up(ok + new Vector2(80, 0)); break;
        }

        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void AButtonThatIsNotInteractableTakesNoPressesAndNoClicksButFinishesAHeldOne()
    {
        var canvas = MakeCanvas();
        var ok = MakeButton(canvas.Transform, "Ok", default, new(200, 80));
        var image = ok.GetComponent<Image>()!;
        var centre = ScreenAtCentre(0, 0);

        ok.Interactable = false;
        Assert.Equal(ok.DisabledColor, image.Tint);
        Host.Tap(centre);
        Assert.Empty(log);

        ok.Interactable = true;
        Down(centre);
        Assert.True(ok.IsPressed);
        Assert.Equal(ok.PressedColor, image.Tint);
        // Disabling during a press must not leave the button stuck: the release is still delivered
        // and clears IsPressed, but the click is dropped although the pointer is still over the
        // button.
        ok.Interactable = false;
        Up(centre);
        Assert.Equal(["Ok:press", "Ok:release"], log);
        Assert.False(ok.IsPressed);
    }

    [Fact]
    public void KeysActThroughTheSameButtonAlongsideAFinger()
    {
        var canvas = MakeCanvas();
        var gas = MakeButton(canvas.Transform, "Gas", default, new(120, 160));

        // Press and Release act as one more holder beside the pointers. The key's press and the
        // finger's press are logged separately, and IsPressed stays true until both have let go.
        gas.Press();
        gas.Press();                              // a held key repeats: still one press
        Down(ScreenAtCentre(0, 0));
        gas.Release();
        Assert.True(gas.IsPressed);               // the finger still holds it
        // The finger goes up over the button, so this logs both a release and a click; the direct
        // Click call below adds the second click.
        Up(ScreenAtCentre(0, 0));
        gas.Click();
        // With the button disabled, the two calls that follow must add nothing to the log.
        gas.Interactable = false;
        gas.Press();
        gas.Click();

        Assert.Equal(["Gas:press", "Gas:press", "Gas:release", "Gas:release", "Gas:click", "Gas:click"], log);
        Assert.False(gas.IsPressed);
    }

    [Theory]
    [InlineData("later sibling", "Top:press,Top:release,Top:click")]
    [InlineData("higher sort order", "Top:press,Top:release,Top:click")]
    [InlineData("image on top", "")]
    [InlineData("image on top, not a target", "Under:press,Under:release,Under:click")]
    public void TheTopmostElementTakesThePointer(string arrangement, string expected)
    {
        // Under covers x -100..100 and Top x -50..150, so the tap at x 20 is inside both and only
        // the stacking order decides who gets it.
        var size = new Vector2(200, 80);
        switch (arrangement)
        {
            case "later sibling":
            {
                var c = MakeCanvas();
                MakeButton(c.Transform, "Under", default, size);
                MakeButton(c.Transform, "Top", new(50, 0), size);
                break;
            }
            case "higher sort order":
            {
                // The top canvas is created first, so creation order alone would put it
                // underneath; the sort order has to win.
                var top = MakeCanvas("TopCanvas", sortOrder: 1);
                MakeButton(top.Transform, "Top", new(50, 0), size);
                var under = MakeCanvas("UnderCanvas", sortOrder: 0);
                MakeButton(under.Transform, "Under", default, size);
                break;
            }
            default:
            {
                var c = MakeCanvas();
                MakeButton(c.Transform, "Under", default, size);
                var cover = With<Image>(c.Transform, "Cover", default, new(400, 400));
                // The cover handles no events itself. As a raycast target it still swallows the
                // tap, so the log stays empty; otherwise the tap passes through to Under.
                cover.RaycastTarget = arrangement == "image on top";
                break;
            }
        }

        Host.Tap(ScreenAtCentre(20, 0));

        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void DragsAndTheReleaseGoToThePressedElementWhereverThePointerIs()
    {
        var canvas = MakeCanvas();
        Recorder(canvas.Transform, "A", new(-200, 0), new(100, 100));
        Recorder(canvas.Transform, "B", new(200, 0), new(100, 100));

        var start = ScreenAtCentre(-200, 0);
        Down(start);
        Move(start + new Vector2(30, -20));      // window y down is canvas y up
        // Each delta is measured from the previous position: from (-170, 20) to (200, 0) gives
        // 370,-20. The pointer is now over B, yet A keeps the drag and the release; B logs
        // nothing, and A gets no click because the release is not over it.
        Move(ScreenAtCentre(200, 0));
        Up(ScreenAtCentre(200, 0));

        Assert.Equal(["A:down", "A:drag30,20", "A:drag370,-20", "A:up"], log);
    }

    [Fact]
    public void ListenersAddedOrRemovedWhileTheEventRunsTakeEffectFromTheNextRun()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        Action? second = null;
        // Declared before it is assigned so that the lambda can refer to itself when it removes
        // itself.
        Action once = null!;
        once = () => { calls.Add("once"); e.RemoveListener(once); };
        Action first = () => { calls.Add("first"); e.RemoveListener(second!); e.AddListener(() => calls.Add("added")); };
        second = () => calls.Add("second");
        e.AddListener(once);
        e.AddListener(first);
        e.AddListener(second);

        // The run calls the listeners present when it began, so second is still heard although
        // first has just removed it. Once and second are then gone and one added listener has
        // joined, which leaves two.
        e.Invoke();
        Assert.Equal(["once", "first", "second"], calls);
        Assert.Equal(2, e.ListenerCount);

        calls.Clear();
        // Removing second again has no effect, and first adds another listener that this run does
        // not call, so the count goes from two to three.
        e.Invoke();
        Assert.Equal(["first", "added"], calls);
        Assert.Equal(3, e.ListenerCount);

        e.RemoveAllListeners();
        calls.Clear();
        e.Invoke();
        Assert.Empty(calls);
    }

    [Fact]
    public void AClickListenerRemovedAtRunTimeStopsHearingClicks()
    {
        var canvas = MakeCanvas();
        var ok = MakeButton(canvas.Transform, "Ok", default, new(200, 80));
        int heard = 0;
        Action listener = null!;
        listener = () => { heard++; ok.OnClick.RemoveListener(listener); };
        // MakeButton's own logging listener stays attached, so the log shows that both taps
        // clicked while this listener heard only the first.
        ok.OnClick.AddListener(listener);

        Host.Tap(ScreenAtCentre(0, 0));
        Host.Tap(ScreenAtCentre(0, 0));

        Assert.Equal(1, heard);
        Assert.Equal(2, log.Count(l => l == "Ok:click"));
    }

    [Fact]
    public void PressingAndDraggingAlongASliderSetsItsValue()
    {
        var canvas = MakeCanvas();
        // 400 wide at the centre: canvas x 440..840. The fill stretches from the left edge to the value.
        var (slider, fill) = Host.Build(() =>
        {
            var r = Element(canvas.Transform, "Slider", default, new(400, 40));
            r.GameObject.AddComponent<Image>();
            var fillRect = Element(r.Transform, "Fill", default, default);
            fillRect.AnchorMin = Vector2.Zero;
            fillRect.AnchorMax = Vector2.One;
            fillRect.GameObject.AddComponent<Image>();
            var s = r.GameObject.AddComponent<Slider>();
            s.MaxValue = 10;
            s.FillRect = fillRect;
            return (s, fillRect);
        });
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // The press alone sets the value: (540 - 440) / 400 is 0.25 of the range, which is 2.5 of
        // 10. The fill's right anchor moves to the same fraction.
        Down(ScreenAt(540, 360));
        Assert.Equal(2.5f, slider.Value, 4);
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        Assert.Equal(540, fill.GetWorldRect().XMax, 2);

        Move(ScreenAt(740, 380));
        Assert.Equal(7.5f, slider.Value, 4);
        Move(ScreenAt(990, 300));                // beyond the end, and off the slider: still its drag
        Assert.Equal(10f, slider.Value);
        Move(ScreenAt(1000, 300));               // no change, no event
        Up(ScreenAt(1000, 300));
        Assert.Equal([2.5f, 7.5f, 10f], changes.Select(v => MathF.Round(v, 3)));

        // A tap at the left end would set the value to 0 if the disabled slider accepted it.
        slider.Interactable = false;
        Host.Tap(ScreenAt(440, 360));
        Assert.Equal(10f, slider.Value);
        // Assignments from code work while the slider is disabled and are clamped to its range. 42
        // becomes 10, which is no change and raises no event; -3 becomes 0 and raises the fourth.
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        slider.Value = -3;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void SeveralPointersPressAndReleaseIndependently()
    {
        var canvas = MakeCanvas();
        var gas = MakeButton(canvas.Transform, "Gas", new(400, -200), new(120, 160));
        var brake = MakeButton(canvas.Transform, "Brake", new(-400, -200), new(120, 160));
        Recorder(canvas.Transform, "Wheel", new(0, -200), new(200, 200));

        // All three pointers go down before a single step, so their presses are handled together,
        // in the order they were sent.
        Host.PointerDown(ScreenAtCentre(400, -200), id: 1);
        Host.PointerDown(ScreenAtCentre(-400, -200), id: 2);
        Host.PointerDown(ScreenAtCentre(0, -200), id: 3);
        Host.Step();
        Assert.True(gas.IsPressed);
        Assert.True(brake.IsPressed);

        Move(ScreenAtCentre(10, -200), id: 3);
        Up(ScreenAtCentre(400, -200), id: 1);
        Assert.False(gas.IsPressed);
        Assert.True(brake.IsPressed);
        Up(ScreenAtCentre(0, 0), id: 2);         // slid off the brake: released, no click
        Up(ScreenAtCentre(10, -200), id: 3);

        // The wheel is released over itself, so it gets a click even though it was dragged.
        Assert.Equal(["Gas:press", "Brake:press", "Wheel:down", "Wheel:drag10,0", "Gas:release", "Gas:click", "Brake:release", "Wheel:up", "Wheel:click"], log);
        Assert.False(brake.IsPressed);
    }
}
