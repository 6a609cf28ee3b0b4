using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.UI;

public class LayoutTests : UiFixture
{
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect (x, y, w, h) on a 1280x720 canvas
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // centred, fixed size
        { [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100], [540, 310, 200, 100] },
        // bottom-left corner
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        // top-right corner, pushed inwards
        { [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [1170, 650, 100, 50] },
        // stretched over the whole canvas with a margin
        { [0, 0, 1, 1, .5f, .5f, 0, 0, -40, -20], [20, 10, 1240, 700] },
        // stretched across, fixed height, pivot at its bottom edge, raised
        { [0, .5f, 1, .5f, .5f, 0, 0, 100, -100, 60], [50, 460, 1180, 60] },
        // off-centre pivot: the pivot sits at the anchored position
        { [.5f, .5f, .5f, .5f, .25f, .75f, 100, -50, 200, 100], [690, 235, 200, 100] },
        // partly stretched anchors with a corner pivot: the reference point is the anchors interpolated by the pivot
        { [.2f, .1f, .6f, .5f, 1, 0, 10, 5, 20, 0], [246, 77, 532, 288] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndOffsetsPlaceTheRect(float[] l, float[] expected)
    {
        var canvas = MakeCanvas();
        var r = Host.Build(() =>
        {
            var e = new GameObject("e", canvas.Transform).AddComponent<RectTransform>();
            e.AnchorMin = new(l[0], l[1]);
            e.AnchorMax = new(l[2], l[3]);
            e.Pivot = new(l[4], l[5]);
            e.AnchoredPosition = new(l[6], l[7]);
            e.SizeDelta = new(l[8], l[9]);
            return e;
        });

        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), r.GetWorldRect());
        Assert.Equal(new Vector2(expected[2], expected[3]), r.Size);
    }

    [Fact]
    public void AChildLaysOutInItsParentsRectAndTakesItsScale()
    {
        var canvas = MakeCanvas();
        var child = Host.Build(() =>
        {
            var parent = new GameObject("parent", canvas.Transform).AddComponent<RectTransform>();
            parent.AnchorMin = parent.AnchorMax = parent.Pivot = Vector2.Zero;
            parent.AnchoredPosition = new(100, 100);
            parent.SizeDelta = new(400, 200);
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            var c = new GameObject("child", parent.Transform).AddComponent<RectTransform>();
            c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.One;
            c.SizeDelta = new(50, 50);
            return c;
        });

        // The child fills the parent's top-right 50x50, which the parent's scale about (100, 100) doubles.
        AssertRect(new Rect(800, 400, 100, 100), child.GetWorldRect());
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(640, 360, 0.5f, 1280, 720)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720)] // wide: extra width
    [InlineData(1280, 1024, 1f, 1280, 1024)]       // tall: extra height, the reference width still fits
    public void TheCanvasFitsTheReferenceResolutionIntoTheWindow(int w, int h, float scale, float cw, float ch)
    {
        Screen.Width = w;
        Screen.Height = h;
        var canvas = MakeCanvas();
        var corner = Host.Build(() =>
        {
            var r = new GameObject("corner", canvas.Transform).AddComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.One;
            r.SizeDelta = new(10, 10);
            return r;
        });

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(cw, canvas.Size.X, 2);
        Assert.Equal(ch, canvas.Size.Y, 2);
        // A top-right element ends at the window's top-right pixel, which is canvas (width, height).
        Assert.Equal(canvas.Size.X, corner.GetWorldRect().XMax, 2);
        Assert.Equal(canvas.Size.Y, corner.GetWorldRect().YMax, 2);
        var topRight = canvas.ScreenToCanvas(new Vector2(w, 0));
        Assert.Equal(cw, topRight.X, 2);
        Assert.Equal(ch, topRight.Y, 2);
        var back = canvas.CanvasToScreen(new Vector2(100, 200));
        Assert.Equal(100 * scale, back.X, 2);
        Assert.Equal(h - 200 * scale, back.Y, 2);
    }

    // A 200x20 bar whose pivot is at the middle of its left edge, placed at the canvas centre.
    // rotation (deg), scale x, scale y, point relative to the centre, inside?
    [Theory]
    [InlineData(0, 1, 1, 150, 0, true)]
    [InlineData(0, 1, 1, -10, 0, false)]     // left of the pivot edge
    [InlineData(0, 1, 1, 100, 15, false)]    // above the bar
    [InlineData(90, 1, 1, 0, 150, true)]     // counter-clockwise: the bar now points up
    [InlineData(90, 1, 1, 0, -150, false)]
    [InlineData(90, 1, 1, 150, 0, false)]
    [InlineData(-90, 1, 1, 0, -150, true)]
    [InlineData(45, 1, 1, 100, 100, true)]
    [InlineData(45, 1, 1, 140, 0, false)]
    [InlineData(0, 2, 1, 350, 0, true)]      // doubled length
    [InlineData(0, 2, 1, 410, 0, false)]
    [InlineData(0, 1, 3, 100, 25, true)]     // tripled thickness
    [InlineData(90, 2, 1, 0, 350, true)]     // scaled along its own axis, then turned
    [InlineData(0, 0, 1, 0, 0, false)]       // flattened to nothing
    public void HitTestFollowsRotationAndScale(float degrees, float sx, float sy, float px, float py, bool inside)
    {
        var canvas = MakeCanvas();
        var bar = Host.Build(() =>
        {
            var r = new GameObject("bar", canvas.Transform).AddComponent<RectTransform>();
            r.Pivot = new(0, 0.5f);
            r.SizeDelta = new(200, 20);
            r.Transform.LocalScale = new Vector3(sx, sy, 1);
            r.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
            return r;
        });

        Assert.Equal(inside, bar.Contains(new Vector2(640 + px, 360 + py)));
    }

    [Fact]
    public void WorldCornersOfATurnedElementGoBottomLeftTopLeftTopRightBottomRight()
    {
        var canvas = MakeCanvas();
        var bar = Host.Build(() =>
        {
            var r = new GameObject("bar", canvas.Transform).AddComponent<RectTransform>();
            r.Pivot = new(0, 0.5f);
            r.SizeDelta = new(200, 20);
            r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            return r;
        });

        Span<Vector2> c = stackalloc Vector2[4];
        bar.GetWorldCorners(c);
        Vector2[] expected = [new(650, 360), new(630, 360), new(630, 560), new(650, 560)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, c[i].X, 3);
            Assert.Equal(expected[i].Y, c[i].Y, 3);
        }
        AssertRect(new Rect(630, 360, 20, 200), bar.GetWorldRect());
    }

    [Fact]
    public void LayoutValuesRejectNonFiniteInput()
    {
        var canvas = MakeCanvas();
        var r = Host.Build(() => new GameObject("e", canvas.Transform).AddComponent<RectTransform>());

        Assert.Throws<ArgumentException>(() => r.AnchoredPosition = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentException>(() => r.SizeDelta = new Vector2(0, float.PositiveInfinity));
        Assert.Throws<ArgumentException>(() => r.AnchoredX = float.NaN);
        Assert.Throws<ArgumentException>(() => canvas.ReferenceResolution = new Vector2(0, 720));
    }
}
