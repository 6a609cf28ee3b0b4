using System.Numerics;
using Roadwise.Desktop.Fonts;
using Roadwise.Engine.UI;

namespace Roadwise.Desktop.UI;

/// <summary>One glyph placed: its quad in the text's frame (y down, as glyphs are drawn), its atlas coordinates and the run it colours from.</summary>
public readonly record struct GlyphQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1, int Run);

/// <summary>
/// A text's glyph quads, laid out once and kept while its runs, size, alignment and box stay the same: a
/// label that does not change costs no measuring or glyph lookups per frame, and one that does (the speed,
/// the distance) is laid out again only in the frames it changes. Colours are not part of it: they are read
/// per run when drawn, so a fade or a tint never lays the text out again. The quads are in the element's own
/// units, so a window resize only changes the matrix they are drawn under.
/// </summary>
public sealed class TextLayout
{
    private GlyphQuad[] quads = new GlyphQuad[16];
    private IReadOnlyList<TextRun>? runs;
    private float size = float.NaN;
    private TextAlign alignment;
    private Rect box;
    private GlyphTable? table;
    private Vector2 atlas;

    public int Count { get; private set; }
    public ReadOnlySpan<GlyphQuad> Quads => quads.AsSpan(0, Count);

    /// <summary>Times the quads were laid out: a test tells a kept layout from one redone.</summary>
    public int Builds { get; private set; }

    /// <summary>Characters the font lacked, in the last layout.</summary>
    public int Missing { get; private set; }

    /// <summary>Lays the text out again if anything it depends on changed; true when it did.</summary>
    public bool Update(IReadOnlyList<TextRun> runs, float size, TextAlign alignment, Rect box, GlyphTable table)
    {
        var atlasNow = table.AtlasSize;
        if (ReferenceEquals(runs, this.runs) && size == this.size && alignment == this.alignment && box == this.box
            && ReferenceEquals(table, this.table) && atlasNow == atlas)
        {
            return false;
        }
        (this.runs, this.size, this.alignment, this.box, this.table, atlas) = (runs, size, alignment, box, table, atlasNow);
        Build();
        Builds++;
        return true;
    }

    private void Build()
    {
        Count = 0;
        Missing = 0;
        var runs = this.runs!;
        var table = this.table!;
        if (runs.Count == 0 || size <= 0) return;
        float lineHeight = GlyphTable.LineHeight(size);
        int lines = 1;
        for (int i = 0; i < runs.Count; i++) lines += runs[i].Text.AsSpan().Count('\n');
        float blockHeight = lines * lineHeight;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        // Glyphs go y down: the top of the box is at -YMax.
        float top = -box.YMax;
        float y = row switch { 0 => top, 1 => top + (box.Height - blockHeight) * 0.5f, _ => top + box.Height - blockHeight };
        // Centre the glyphs' ink in their line.
        y += (lineHeight - size) * 0.5f - size * 0.06f;

        int runIndex = 0, charIndex = 0;
        while (runIndex < runs.Count)
        {
            float width = MeasureLine(runs, runIndex, charIndex);
            float x = col switch { 0 => box.XMin, 1 => box.XMin + (box.Width - width) * 0.5f, _ => box.XMax - width };
            bool lineEnded = false;
            while (runIndex < runs.Count)
            {
                var run = runs[runIndex];
                var s = run.Text.AsSpan(charIndex);
                int nl = s.IndexOf('\n');
                var piece = nl >= 0 ? s[..nl] : s;
                Place(piece, x, y, runIndex);
                // The next piece starts at the piece's measured width, not at the last glyph's running sum.
                x += table.Measure(piece, size);
                if (nl >= 0)
                {
                    charIndex += nl + 1;
                    if (charIndex >= run.Text.Length) { runIndex++; charIndex = 0; }
                    lineEnded = true;
                    break;
                }
                runIndex++;
                charIndex = 0;
            }
            if (!lineEnded) break;
            y += lineHeight;
        }
    }

    private float MeasureLine(IReadOnlyList<TextRun> runs, int runIndex, int charIndex)
    {
        float w = 0;
        for (int i = runIndex; i < runs.Count; i++)
        {
            var s = runs[i].Text.AsSpan(i == runIndex ? charIndex : 0);
            int nl = s.IndexOf('\n');
            w += table!.Measure(nl >= 0 ? s[..nl] : s, size);
            if (nl >= 0) break;
        }
        return w;
    }

    /// <summary>One line's glyphs from (x, y), the top left, placed as raylib places a glyph (its padding included).</summary>
    private void Place(ReadOnlySpan<char> text, float x, float y, int run)
    {
        var table = this.table!;
        float scale = size / table.BaseSize, pad = table.Padding;
        float aw = table.AtlasSize.X, ah = table.AtlasSize.Y;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = GlyphTable.NextCodepoint(text, ref i);
            ref readonly var g = ref table.Lookup(cp, out bool missing);
            if (missing && cp > ' ') Missing++;
            if (cp != ' ' && cp != '\t')
            {
                float dx = x + g.OffsetX * scale - pad * scale, dy = y + g.OffsetY * scale - pad * scale;
                float dw = (g.Width + 2f * pad) * scale, dh = (g.Height + 2f * pad) * scale;
                float sx = g.AtlasX - pad, sy = g.AtlasY - pad, sw = g.Width + 2f * pad, sh = g.Height + 2f * pad;
                if (Count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
                quads[Count++] = new GlyphQuad(dx, dy, dx + dw, dy + dh, sx / aw, sy / ah, (sx + sw) / aw, (sy + sh) / ah, run);
            }
            x += g.Advance * scale;
        }
    }
}
