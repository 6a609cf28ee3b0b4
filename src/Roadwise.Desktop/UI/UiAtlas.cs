using System.Numerics;
using Raylib_cs;
using Roadwise.Desktop.Fonts;
using EngineTexture = Roadwise.Engine.Rendering.Texture2D;

namespace Roadwise.Desktop.UI;

/// <summary>
/// One texture for the whole UI: the font's glyphs as raylib laid them out, and below them a white block for
/// plain shapes and the game's icons. A HUD drawn from it needs no texture switch, and each switch ends a
/// draw. Pictures that change (the minimap) or that were not handed over keep their own texture.
/// </summary>
public sealed unsafe class UiAtlas
{
    /// <summary>Kept around every picture and the white block, so mip levels do not bleed one into the next.</summary>
    public const int Gutter = 8;
    public const int WhiteSize = 16;

    private readonly Dictionary<EngineTexture, (Vector4 Uv, int Version)> placed = new(ReferenceEqualityComparer.Instance);

    private UiAtlas(uint textureId, Vector2 size, Vector2 whiteUv)
    {
        TextureId = textureId;
        Size = size;
        WhiteUv = whiteUv;
    }

    public uint TextureId { get; }
    public Vector2 Size { get; }

    /// <summary>The middle of the white block: every plain shape samples here, so bilinear filtering stays inside it.</summary>
    public Vector2 WhiteUv { get; }

    public int Pictures => placed.Count;

    /// <summary>Where a picture lies in the atlas (u0, v0, u1, v1), while it is the version that was copied in.</summary>
    public bool TryGet(EngineTexture texture, out Vector4 uv)
    {
        if (placed.TryGetValue(texture, out var p) && p.Version == texture.Version)
        {
            uv = p.Uv;
            return true;
        }
        uv = default;
        return false;
    }

    /// <summary>Where shelves of pictures go below the glyphs: (x, y) per picture, and the strip's height.</summary>
    public static (Point[] At, int Height) Pack(int atlasWidth, IReadOnlyList<(int W, int H)> pictures)
    {
        var at = new Point[pictures.Count];
        // Each picture sits in a cell with a gutter all round; the white block takes the first cell.
        int x = WhiteSize + 2 * Gutter, y = 0, row = WhiteSize + 2 * Gutter;
        for (int i = 0; i < pictures.Count; i++)
        {
            var (w, h) = pictures[i];
            if (w + 2 * Gutter > atlasWidth) throw new ArgumentException($"a {w} px picture does not fit a {atlasWidth} px atlas");
            if (x + w + 2 * Gutter > atlasWidth)
            {
                y += row;
                x = 0;
                row = 0;
            }
            at[i] = new Point(x + Gutter, y + Gutter);
            x += w + 2 * Gutter;
            row = Math.Max(row, h + 2 * Gutter);
        }
        int height = y + row;
        // A whole number of the coarsest blocks the glyphs' mip levels average, so the glyph rows above keep their mips.
        const int align = 64;
        return (at, (height + align - 1) / align * align);
    }

    public readonly record struct Point(int X, int Y);

    private static bool IsGrey(EngineTexture t)
    {
        foreach (var c in t.Pixels)
            if (c.R != c.G || c.G != c.B) return false;
        return true;
    }

    /// <summary>
    /// Moves the font's glyphs into a taller texture with the white block and <paramref name="pictures"/>, and
    /// gives the font that texture. Pictures in colour or larger than an icon are left out. Null, logged, when
    /// the glyphs cannot be read back or the atlas not uploaded: the UI then draws from the separate textures.
    /// </summary>
    public static UiAtlas? Build(UiFont font, IEnumerable<EngineTexture> pictures)
    {
        // Grey and alpha, as raylib makes the glyphs: half the memory of colour. A coloured picture (the coin)
        // keeps its own texture.
        var list = pictures.Distinct().Where(p => p.Width <= 256 && p.Height <= 256 && IsGrey(p)).ToList();
        var glyphs = Raylib.LoadImageFromTexture(font.Font.Texture);
        if (glyphs.Data == null || glyphs.Width != font.Font.Texture.Width)
        {
            Raylib.UnloadImage(glyphs);
            Roadwise.Engine.Core.Log.Error("could not read the font's glyphs back: the UI draws without its atlas");
            return null;
        }
        Raylib.ImageFormat(ref glyphs, PixelFormat.UncompressedGrayAlpha);
        int w = glyphs.Width, gh = glyphs.Height;
        var (at, strip) = Pack(w, [.. list.Select(p => (p.Width, p.Height))]);
        int h = gh + strip;
        var pixels = new byte[w * h * 2];
        new ReadOnlySpan<byte>(glyphs.Data, w * gh * 2).CopyTo(pixels);
        Raylib.UnloadImage(glyphs);
        // The white block's pixels: opaque white, like raylib's default texture the shapes used before.
        for (int y = 0; y < WhiteSize; y++)
            pixels.AsSpan(((gh + Gutter + y) * w + Gutter) * 2, WhiteSize * 2).Fill(255);
        for (int i = 0; i < list.Count; i++)
        {
            var src = list[i].Pixels;
            for (int y = 0; y < list[i].Height; y++)
            {
                int to = ((gh + at[i].Y + y) * w + at[i].X) * 2;
                for (int x = 0; x < list[i].Width; x++)
                {
                    var c = src[y * list[i].Width + x];
                    (pixels[to + 2 * x], pixels[to + 2 * x + 1]) = (c.R, c.A);
                }
            }
        }

        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedGrayAlpha, 1);
        if (id == 0)
        {
            Roadwise.Engine.Core.Log.Error("could not upload the UI atlas: the UI draws without it");
            return null;
        }
        var texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        font.UseAtlas(texture);

        var size = new Vector2(w, h);
        var white = new Vector2(Gutter + WhiteSize * 0.5f, gh + Gutter + WhiteSize * 0.5f) / size;
        var atlas = new UiAtlas(id, size, white);
        for (int i = 0; i < list.Count; i++)
        {
            var min = new Vector2(at[i].X, gh + at[i].Y) / size;
            var max = new Vector2(at[i].X + list[i].Width, gh + at[i].Y + list[i].Height) / size;
            atlas.placed[list[i]] = (new Vector4(min, max.X, max.Y), list[i].Version);
        }
        Roadwise.Engine.Core.Log.Info($"UI atlas {w}x{h}: the glyphs' {w}x{gh}, the white block and {list.Count} pictures");
        return atlas;
    }
}
