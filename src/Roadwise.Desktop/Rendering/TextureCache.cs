using Raylib_cs;
using EngineTexture = Roadwise.Engine.Rendering.Texture2D;

namespace Roadwise.Desktop.Rendering;

/// <summary>Engine textures on the GPU: uploaded on first use and refreshed when their Version changes.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    /// <summary>raylib's 1x1 white texture, for materials without one.</summary>
    public static Raylib_cs.Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Uploads and updates so far: each leaves another texture bound than a draw may have bound before it.</summary>
    public int Changes { get; private set; }

    public Raylib_cs.Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Texture = Upload(texture), Version = texture.Version };
            entries[texture] = e;
            Changes++;
        }
        else if (e.Version != texture.Version)
        {
            Changes++;
            fixed (Engine.Core.Color32* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            if (texture.Mipmaps) Raylib.GenTextureMipmaps(ref e.Texture);
            e.Version = texture.Version;
        }
        return e.Texture;
    }

    // Kept between uploads: the GL takes its own copy, and a texture first shown in play (a cue's icon) would
    // otherwise leave a chain of garbage the size of the image and a third.
    private Engine.Core.Color32[] chainScratch = [];

    private Raylib_cs.Texture2D Upload(EngineTexture t)
    {
        Raylib_cs.Texture2D tex;
        // The mip chain is made here rather than by the GL: the software rasteriser makes it with a draw that
        // first waits for everything queued before it, which put 80-130 ms into the first frame of a level.
        int levels = 1;
        var pixels = t.Pixels;
        if (t.Mipmaps)
        {
            int total = ChainLength(t.Width, t.Height, out levels);
            if (chainScratch.Length < total) chainScratch = new Engine.Core.Color32[total];
            FillChain(t.Pixels, t.Width, t.Height, chainScratch);
            pixels = chainScratch;
        }
        fixed (Engine.Core.Color32* p = pixels)
        {
            // Color32 is four bytes in RGBA order, the layout raylib's R8G8B8A8 expects.
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, t.Filter == Engine.Rendering.TextureFilter.Point ? TextureFilter.Point : t.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // rlgl caps the level at what the driver supports and leaves it off where there is none.
        if (t.Anisotropy > 1 && t.Mipmaps && t.Filter != Engine.Rendering.TextureFilter.Point) Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, t.Anisotropy);
        Raylib.SetTextureWrap(tex, t.Wrap == Engine.Rendering.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// The image followed by each level halved (rounded down, at least 1) down to 1x1, each pixel the mean of
    /// the 2x2 above it (the edge pixel counted twice where a size is odd): the layout raylib uploads.
    /// </summary>
    public static Engine.Core.Color32[] MipChain(Engine.Core.Color32[] top, int width, int height, out int levels)
    {
        var chain = new Engine.Core.Color32[ChainLength(width, height, out levels)];
        FillChain(top, width, height, chain);
        return chain;
    }

    /// <summary>Pixels in the chain of an image <paramref name="width"/> by <paramref name="height"/>, and its levels.</summary>
    private static int ChainLength(int width, int height, out int levels)
    {
        levels = 1;
        int total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        return total;
    }

    private static void FillChain(Engine.Core.Color32[] top, int width, int height, Engine.Core.Color32[] chain)
    {
        Array.Copy(top, chain, width * height);
        int src = 0, dst = width * height;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    var a = chain[src + y0 * sw + x0];
                    var b = chain[src + y0 * sw + x1];
                    var c = chain[src + y1 * sw + x0];
                    var d = chain[src + y1 * sw + x1];
                    chain[dst + y * dw + x] = new Engine.Core.Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
