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

    public Raylib_cs.Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Texture = Upload(texture), Version = texture.Version };
            entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            fixed (Engine.Core.Color32* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            if (texture.Mipmaps) Raylib.GenTextureMipmaps(ref e.Texture);
            e.Version = texture.Version;
        }
        return e.Texture;
    }

    private static Raylib_cs.Texture2D Upload(EngineTexture t)
    {
        Raylib_cs.Texture2D tex;
        fixed (Engine.Core.Color32* p = t.Pixels)
        {
            // Color32 is four bytes in RGBA order, the layout raylib's R8G8B8A8 expects.
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (t.Mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, t.Filter == Engine.Rendering.TextureFilter.Point ? TextureFilter.Point : t.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // rlgl caps the level at what the driver supports and leaves it off where there is none.
        if (t.Anisotropy > 1 && t.Mipmaps && t.Filter != Engine.Rendering.TextureFilter.Point) Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, t.Anisotropy);
        Raylib.SetTextureWrap(tex, t.Wrap == Engine.Rendering.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
