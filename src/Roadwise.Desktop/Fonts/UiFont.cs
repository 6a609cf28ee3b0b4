using System.Numerics;
using Raylib_cs;

namespace Roadwise.Desktop.Fonts;

/// <summary>
/// The bundled UI font, rasterised once at <see cref="AtlasSize"/> px for exactly the characters it holds,
/// so text stays crisp up to 1080p; mipmaps keep small sizes smooth. Its metrics go into a
/// <see cref="GlyphTable"/>, from which text is laid out without asking raylib glyph by glyph.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const int AtlasSize = 64;
    public const string RelativePath = "assets/fonts/RoadwiseUI.otf";

    private Font font;

    public UiFont(string path)
    {
        var data = File.ReadAllBytes(path);
        Codepoints = FontCmap.Codepoints(data);
        var cps = Codepoints.ToArray();
        // raylib picks its font reader by the extension it is given.
        font = Raylib.LoadFontFromMemory(".otf", data, AtlasSize, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new InvalidOperationException($"could not load the font {path}");
        var glyphs = new GlyphMetrics[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new GlyphMetrics(g.Value, g.AdvanceX != 0 ? g.AdvanceX : r.Width, g.OffsetX, g.OffsetY, r.X, r.Y, r.Width, r.Height);
        }
        Glyphs = new GlyphTable(glyphs, font.BaseSize, font.GlyphPadding, new Vector2(font.Texture.Width, font.Texture.Height));
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
    }

    /// <summary>The font next to the executable.</summary>
    public static UiFont LoadDefault() => new(Path.Combine(AppContext.BaseDirectory, RelativePath));

    public SortedSet<int> Codepoints { get; }
    public Font Font => font;
    public GlyphTable Glyphs { get; }
    public int GlyphCount => font.GlyphCount;

    /// <summary>Characters asked for that the font lacks, counted so a test or a log can tell.</summary>
    public int MissingGlyphs { get; set; }

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> px.</summary>
    public float Measure(ReadOnlySpan<char> text, float size) => Glyphs.Measure(text, size);

    /// <summary>Line height in pixels at <paramref name="size"/> px.</summary>
    public static float LineHeight(float size) => GlyphTable.LineHeight(size);

    /// <summary>Takes <paramref name="atlas"/> (the glyphs at the same pixels, with more below) in place of the font's own texture.</summary>
    public void UseAtlas(Texture2D atlas)
    {
        if (atlas.Width != font.Texture.Width) throw new ArgumentException("the atlas must keep the glyphs' width", nameof(atlas));
        if (font.Texture.Id != 0 && font.Texture.Id != atlas.Id) Raylib.UnloadTexture(font.Texture);
        font.Texture = atlas;
        Glyphs.AtlasSize = new Vector2(atlas.Width, atlas.Height);
    }

    public void Dispose()
    {
        if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        font = default;
    }
}
