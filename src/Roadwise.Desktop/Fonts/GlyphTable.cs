using System.Numerics;

namespace Roadwise.Desktop.Fonts;

/// <summary>One glyph's metrics in the font's base size: where its ink sits and where it lies in the atlas, in atlas pixels.</summary>
public readonly record struct GlyphMetrics(int Codepoint, float Advance, float OffsetX, float OffsetY, float AtlasX, float AtlasY, float Width, float Height);

/// <summary>
/// The font's glyphs by codepoint, with nothing of the window: text is laid out from this alone, so layout is
/// tested without a GL context. A character the font lacks shows as '?' (or the first glyph).
/// </summary>
public sealed class GlyphTable
{
    private readonly Dictionary<int, int> index = [];
    private readonly GlyphMetrics[] glyphs;
    private readonly int fallback;

    public GlyphTable(IReadOnlyList<GlyphMetrics> glyphs, int baseSize, int padding, Vector2 atlasSize)
    {
        if (glyphs.Count == 0) throw new ArgumentException("a font needs at least one glyph", nameof(glyphs));
        if (baseSize <= 0) throw new ArgumentOutOfRangeException(nameof(baseSize), baseSize, "base size must be positive");
        this.glyphs = [.. glyphs];
        for (int i = 0; i < this.glyphs.Length; i++) index.TryAdd(this.glyphs[i].Codepoint, i);
        fallback = index.TryGetValue('?', out int q) ? q : 0;
        BaseSize = baseSize;
        Padding = padding;
        AtlasSize = atlasSize;
    }

    public int BaseSize { get; }
    public int Padding { get; }

    /// <summary>The atlas texture's size in pixels; glyph texture coordinates are divided by it.</summary>
    public Vector2 AtlasSize { get; set; }

    public int Count => glyphs.Length;

    /// <summary>The glyph for a codepoint; <paramref name="missing"/> tells when the fallback stands in for it.</summary>
    public ref readonly GlyphMetrics Lookup(int codepoint, out bool missing)
    {
        missing = !index.TryGetValue(codepoint, out int g);
        return ref glyphs[missing ? fallback : g];
    }

    public bool Contains(int codepoint) => index.ContainsKey(codepoint);

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> px.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++) w += Lookup(NextCodepoint(text, ref i), out _).Advance * scale;
        return w;
    }

    /// <summary>Line height in pixels at <paramref name="size"/> px.</summary>
    public static float LineHeight(float size) => size * 1.2f;

    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }
}
