/*
 * Checks which graphics lie under a window point, in what order, and how that relates to drawing
 * order. Most tests build the same overlapping scene with BuildScene, which fills the canvas field
 * and the images dictionary, then change one element and compare names. Graphics are collected
 * from back to front, while raycast hits come from front to back. The last two tests build their
 * own canvases, to check the order between canvases and the mapping from window pixels to canvas
 * units.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.UI;

public class RaycastTests : UiFixture
{
    /// <summary>
    /// Null until BuildScene runs, so a test must call that before using this field or looking up
    /// an image.
    /// </summary>
    private Canvas canvas = null!;
    private readonly Dictionary<string, Image> images = [];

    // Back 600x400 at the centre; Panel 300x200 over it with a 50x50 Icon child at its centre; Cover 200x100,
    // a later sibling of Panel, from the centre rightwards, so it covers the right half of the Icon.
    private void BuildScene()
    {
        canvas = MakeCanvas();
        Host.Build(() =>
        {
            Add("Back", canvas.Transform, new(0, 0), new(600, 400));
            var panel = Add("Panel", canvas.Transform, new(0, 0), new(300, 200));
            Add("Icon", panel.Transform, new(0, 0), new(50, 50));
            Add("Cover", canvas.Transform, new(100, 0), new(200, 100));
            return 0;
        });
    }

    /// <summary>
    /// Stores the image under its name so that a test can change it later; reusing a name would
    /// replace the earlier entry.
    /// </summary>
    private Image Add(string name, Transform parent, Vector2 centre, Vector2 size)
        => images[name] = Element(parent, name, centre, size).GameObject.AddComponent<Image>();

    private static string Hits(Vector2 screen) => string.Join(",", UIRaycast.RaycastAll(screen).Select(g => g.Name));

    /// <summary>
    /// From the centre, Icon spans x -25..25, Panel -150..150, Back -300..300 and Cover 0..200. So
    /// x 10 is inside all four, 250 only inside Back, and 400 outside everything.
    /// </summary>
    [Theory]
    [InlineData(-10, 0, "Icon,Panel,Back")]
    [InlineData(10, 0, "Cover,Icon,Panel,Back")]
    [InlineData(250, 0, "Back")]
    [InlineData(400, 0, "")]
    public void HitsComeTopmostFirst(float dx, float dy, string expected)
    {
        BuildScene();

        Assert.Equal(expected, Hits(ScreenAtCentre(dx, dy)));
        // Splitting an empty string gives one empty entry, so the no-hit row compares "" with the
        // "" that replaces a null result.
        Assert.Equal(expected.Split(',')[0], UIRaycast.Raycast(ScreenAtCentre(dx, dy))?.Name ?? "");
        Assert.Equal(expected != "", UIRaycast.IsPointerOverUI(ScreenAtCentre(dx, dy)));
    }

    [Fact]
    public void GraphicsAreCollectedInDrawOrder()
    {
        BuildScene();
        var list = new List<Graphic>();
        canvas.CollectGraphics(list);

        Assert.Equal(["Back", "Panel", "Icon", "Cover"], list.Select(g => g.Name));

        // Moving Cover to the front of the sibling list draws it first, and so beneath the others.
        images["Cover"].Rect.SetAsFirstSibling();
        list.Clear();
        canvas.CollectGraphics(list);
        Assert.Equal(["Cover", "Back", "Panel", "Icon"], list.Select(g => g.Name));
    }

    /// <summary>
    /// Clearing the raycast target affects hits only, so Cover is still drawn. Deactivating Panel's
    /// object takes its child Icon with it, while disabling just Panel's graphic leaves Icon drawn
    /// and hittable.
    /// </summary>
    [Theory]
    [InlineData("cover inactive", "Icon,Panel,Back", "Back,Panel,Icon")]
    [InlineData("cover not a target", "Icon,Panel,Back", "Back,Panel,Icon,Cover")]
    [InlineData("panel inactive", "Cover,Back", "Back,Cover")]
    [InlineData("panel graphic disabled", "Cover,Icon,Back", "Back,Icon,Cover")]
    [InlineData("canvas disabled", "", "")]
    [InlineData("canvas object inactive", "", "")]
    public void InactiveObjectsAndDisabledGraphicsNeitherDrawNorTakePointers(string change, string hits, string drawn)
    {
        BuildScene();
        switch (change)
        {
            case "cover inactive": images["Cover"].GameObject.SetActive(false); break;
            case "cover not a target": images["Cover"].RaycastTarget = false; break;
            case "panel inactive": images["Panel"].GameObject.SetActive(false); break;
            case "panel graphic disabled": images["Panel"].Enabled = false; break;
            case "canvas disabled": canvas.Enabled = false; break;
            case "canvas object inactive": canvas.GameObject.SetActive(false); break;
        }
        var list = new List<Graphic>();
        canvas.CollectGraphics(list);

        Assert.Equal(hits, Hits(ScreenAtCentre(10, 0)));
        Assert.Equal(drawn, string.Join(",", list.Select(g => g.Name)));
    }

    [Fact]
    public void HigherSortOrderCanvasesAreOnTopAndTiesGoToTheLaterOne()
    {
        var high = MakeCanvas("High", sortOrder: 5);
        With<Image>(high.Transform, "OnHigh", default, new(100, 100));
        var low = MakeCanvas("Low", sortOrder: 0);
        With<Image>(low.Transform, "OnLow", default, new(100, 100));
        var centre = ScreenAtCentre(0, 0);

        Assert.Equal("OnHigh,OnLow", Hits(centre));
        var canvases = new List<Canvas>();
        Canvas.CollectCanvases(canvases);
        Assert.Equal(["Low", "High"], canvases.Select(c => c.Name));

        // With equal sort orders the canvas created later, Low, comes out on top.
        high.SortOrder = 0;
        Assert.Equal("OnLow,OnHigh", Hits(centre));

        // Re-enabling makes High the later of two equals.
        high.Enabled = false;
        high.Enabled = true;
        Assert.Equal("OnHigh,OnLow", Hits(centre));
    }

    [Fact]
    public void WindowPixelsMapThroughTheCanvasScale()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
        var c = MakeCanvas();
        // 300x100 centred at canvas (840, 460): window pixels x 1035..1485, y (top-left origin) 315..465.
        With<Image>(c.Transform, "Wide", new(200, 100), new(300, 100));

        // The scale is 1.5 and canvas y runs upwards, so the top edge at canvas y 510 is window y
        // (720 - 510) * 1.5 = 315. The four points lie 5 pixels inside or outside an edge, so a
        // wrong scale or an unflipped y would show.
        Assert.True(UIRaycast.IsPointerOverUI(new Vector2(1040, 320)));
        Assert.True(UIRaycast.IsPointerOverUI(new Vector2(1480, 460)));
        Assert.False(UIRaycast.IsPointerOverUI(new Vector2(1030, 400)));
        Assert.False(UIRaycast.IsPointerOverUI(new Vector2(1200, 470)));
    }
}
