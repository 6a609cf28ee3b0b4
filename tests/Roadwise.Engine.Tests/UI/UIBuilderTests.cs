/*
 * Builds small node trees on the 1280x720 canvas of a headless host and checks the world
 * rectangles they get, then taps a button at its computed place to prove that layout and input
 * agree.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.UI;

public class UIBuilderTests
{
    [Fact]
    public void LayoutReadsLikeTheScreenAndButtonsClick()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        var canvas = host.Build(() => UINode.Canvas("c")
            .Panel("bar", Color.Black, 8, bar => bar.StretchTop(90)
                .Button("go", "开始", Color.Green, 30, () => clicks++, b => b.Anchor(Anchors.Right).At(-20, 0).Size(200, 60))));
        var bar = canvas.Transform.Find("bar")!.GameObject.GetComponent<RectTransform>()!;
        // Canvas y runs upwards, so a 90 high bar at the top starts at 720 - 90 = 630.
        Assert.Equal(new Rect(0, 630, 1280, 90), bar.GetWorldRect());
        var go = bar.Transform.Find("go")!.GameObject.GetComponent<RectTransform>()!;
        // The right edge sits 20 inside the bar: 1280 - 20 - 200 = 1060. Centred in height: 630 +
        // 45 - 30 = 645.
        Assert.Equal(new Rect(1060, 645, 200, 60), go.GetWorldRect());
        Assert.Equal("开始", go.GetComponentInChildren<Text>()!.Content);
        host.Step();
        host.Tap(new Vector2(1160, 720 - 675)); // window pixels, top-left origin
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void StretchInsetsFromEachEdge()
    {
        using var host = new HeadlessHost();
        var canvas = host.Build(() => UINode.Canvas("c"));
        var node = host.Build(() => canvas.NewChild("inset").Stretch(10, 20, 30, 40));
        // The insets go left, bottom, right, top: 1280 - 10 - 30 = 1240 wide and 720 - 20 - 40 =
        // 660 high.
        Assert.Equal(new Rect(10, 20, 1240, 660), node.Rect.GetWorldRect());
    }
}
