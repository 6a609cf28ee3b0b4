using System.Numerics;
using Roadwise.Desktop.Fonts;
using Roadwise.Desktop.UI;
using Roadwise.Engine.UI;

namespace Roadwise.Desktop.Tests;

public sealed class TextLayoutTests
{
    // A font of base size 10: 'A' 6 wide, 'B' 8 wide, '?' 5 wide, space 4 (no ink), no padding, a 100x100 atlas.
    private static GlyphTable Font(int padding = 0) => new(
        [
            new GlyphMetrics('A', 6, 0, 2, 10, 20, 6, 8),
            new GlyphMetrics('B', 8, 1, 2, 30, 20, 7, 8),
            new GlyphMetrics('?', 5, 0, 2, 50, 20, 5, 8),
            new GlyphMetrics(' ', 4, 0, 0, 0, 0, 0, 0),
        ], 10, padding, new Vector2(100, 100));

    private static readonly Rect Box = new(0, 0, 100, 40);

    [Fact]
    public void AnUnchangedTextKeepsItsLayoutAndEachThingItDependsOnLaysItOutAgain()
    {
        var font = Font();
        var runs = new[] { new TextRun("AB", null) };
        var changes = new (string What, Func<TextLayout, bool> Change)[]
        {
            ("nothing", l => l.Update(runs, 10, TextAlign.UpperLeft, Box, font)),
            ("the text", l => l.Update([new TextRun("AB", null)], 10, TextAlign.UpperLeft, Box, font)),
            ("the size", l => l.Update(runs, 20, TextAlign.UpperLeft, Box, font)),
            ("the alignment", l => l.Update(runs, 10, TextAlign.UpperRight, Box, font)),
            ("the box", l => l.Update(runs, 10, TextAlign.UpperLeft, Box with { Width = 120 }, font)),
            ("the font", l => l.Update(runs, 10, TextAlign.UpperLeft, Box, Font())),
        };
        foreach (var (what, change) in changes)
        {
            var layout = new TextLayout();
            Assert.True(layout.Update(runs, 10, TextAlign.UpperLeft, Box, font));
            bool redone = change(layout);
            Assert.True(redone == (what != "nothing"), $"a change of {what}: laid out again {redone}");
            Assert.Equal(what == "nothing" ? 1 : 2, layout.Builds);
        }
        // A taller atlas (the UI atlas replacing the font's own texture) moves every texture coordinate.
        var kept = new TextLayout();
        kept.Update(runs, 10, TextAlign.UpperLeft, Box, font);
        float v = kept.Quads[0].V0;
        font.AtlasSize = new Vector2(100, 200);
        Assert.True(kept.Update(runs, 10, TextAlign.UpperLeft, Box, font));
        Assert.Equal(v / 2, kept.Quads[0].V0, 5);
    }

    [Fact]
    public void GlyphsArePlacedByAdvanceAlignmentAndLineWithTheirInkOffsetsAndPadding()
    {
        var layout = new TextLayout();
        // Centred in the box; "A B" then a line of "B" in another run; size 20 doubles the base metrics.
        layout.Update([new TextRun("A B\n", null), new TextRun("B", new Engine.Core.Color(1, 0, 0))], 20, TextAlign.MiddleCenter, Box, Font(padding: 1));
        var q = layout.Quads.ToArray();
        Assert.Equal(3, q.Length);   // the space has no ink
        // Line one is 6 + 4 + 8 = 18 base units, 36 px at size 20, centred in 100.
        float lineOneX = (100 - 36) / 2f;
        Assert.Equal(lineOneX + 0 * 2 - 1 * 2, q[0].X0, 4);
        Assert.Equal(lineOneX + 20 + 1 * 2 - 1 * 2, q[1].X0, 4);
        Assert.Equal((6 + 2) * 2, q[0].X1 - q[0].X0, 4);
        // The second line is one line height (1.2 x size) lower, centred on its own width, and keeps its run.
        Assert.Equal(24, q[2].Y0 - q[1].Y0, 4);
        Assert.Equal((100 - 16) / 2f + 2 - 2, q[2].X0, 4);
        Assert.Equal((0, 0, 1), (q[0].Run, q[1].Run, q[2].Run));
        // The atlas rectangle grows by the padding too.
        Assert.Equal(((10 - 1) / 100f, (20 - 1) / 100f, (10 + 6 + 1) / 100f), (q[0].U0, q[0].V0, q[0].U1));
    }

    [Fact]
    public void ACharacterTheFontLacksShowsAsTheFallbackAndIsCounted()
    {
        var layout = new TextLayout();
        layout.Update([new TextRun("A\u4e00 ", null)], 10, TextAlign.UpperLeft, Box, Font());
        Assert.Equal(1, layout.Missing);
        Assert.Equal(2, layout.Count);
        Assert.Equal(50 / 100f, layout.Quads[1].U0, 5);
        // An empty text or a zero size draws nothing.
        layout.Update([], 10, TextAlign.UpperLeft, Box, Font());
        Assert.Equal(0, layout.Count);
    }

    [Fact]
    public void AtlasPicturesKeepTheirGuttersAndFitTheWidth()
    {
        var sizes = new (int W, int H)[] { (128, 128), (96, 96), (128, 128), (200, 40), (96, 96), (128, 128), (128, 128), (128, 128) };
        var (at, height) = UiAtlas.Pack(512, sizes);
        Assert.Equal(0, height % 64);
        var cells = sizes.Select((s, i) => (X0: at[i].X - UiAtlas.Gutter, Y0: at[i].Y - UiAtlas.Gutter, X1: at[i].X + s.W + UiAtlas.Gutter, Y1: at[i].Y + s.H + UiAtlas.Gutter)).ToList();
        // The white block's cell first.
        cells.Add((0, 0, UiAtlas.WhiteSize + 2 * UiAtlas.Gutter, UiAtlas.WhiteSize + 2 * UiAtlas.Gutter));
        foreach (var c in cells) Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= 512 && c.Y1 <= height, $"cell {c} outside 512x{height}");
        for (int i = 0; i < cells.Count; i++)
        {
            for (int j = i + 1; j < cells.Count; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"cells {a} and {b} overlap");
            }
        }
        Assert.Throws<ArgumentException>(() => UiAtlas.Pack(100, [(100, 10)]));
    }
}
