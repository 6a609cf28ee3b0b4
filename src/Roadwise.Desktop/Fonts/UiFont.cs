using System.Numerics;
using Raylib_cs;

namespace Roadwise.Desktop.Fonts;

/// <summary>
/// The bundled UI font, rasterised once at <see cref="AtlasSize"/> px for exactly the characters it holds,
/// so text stays crisp up to 1080p; mipmaps keep small sizes smooth. Glyph lookup is by a table, and drawing
/// walks the string itself, so drawing text allocates nothing.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const int AtlasSize = 64;
    public const string RelativePath = "assets/fonts/RoadwiseUI.otf";

    private readonly Dictionary<int, int> glyphIndex = [];
    private Font font;

    public UiFont(string path)
    {
        var data = File.ReadAllBytes(path);
        Codepoints = FontCmap.Codepoints(data);
        var cps = Codepoints.ToArray();
        // raylib picks its font reader by the extension it is given.
        font = Raylib.LoadFontFromMemory(".otf", data, AtlasSize, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new InvalidOperationException($"could not load the font {path}");
        for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
    }

    /// <summary>The font next to the executable.</summary>
    public static UiFont LoadDefault() => new(Path.Combine(AppContext.BaseDirectory, RelativePath));

    public SortedSet<int> Codepoints { get; }
    public Font Font => font;
    public int GlyphCount => font.GlyphCount;

    /// <summary>Characters asked for that the font lacks, counted so a test or a log can tell.</summary>
    public int MissingGlyphs { get; private set; }

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> px.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / font.BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (!glyphIndex.TryGetValue(cp, out int g)) g = Fallback(cp);
            w += Advance(g) * scale;
        }
        return w;
    }

    /// <summary>Draws one line with its top left at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        float scale = size / font.BaseSize;
        float x = position.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (!glyphIndex.TryGetValue(cp, out int g)) { g = Fallback(cp); if (cp > ' ') MissingGlyphs++; }
            if (cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(font, font.Glyphs[g].Value, new Vector2(x, position.Y), size, color);
            x += Advance(g) * scale;
        }
    }

    /// <summary>Line height in pixels at <paramref name="size"/> px.</summary>
    public float LineHeight(float size) => size * 1.2f;

    private float Advance(int g)
    {
        int adv = font.Glyphs[g].AdvanceX;
        return adv != 0 ? adv : font.Recs[g].Width;
    }

    private int Fallback(int cp) => glyphIndex.TryGetValue('?', out int q) ? q : 0;

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    public void Dispose()
    {
        if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        font = default;
    }
}
