using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }

public enum TextureWrap { Repeat, Clamp }

/// <summary>An RGBA image made in code; the host uploads it once and again whenever <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major, top row first.</summary>
    public Color32[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public bool Mipmaps { get; set; } = true;

    /// <summary>Samples along a surface seen at a grazing angle (1 = plain mipmapping); the host uses what the driver offers, up to this.</summary>
    public int Anisotropy { get; set; } = 1;
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    /// <summary>Call after changing pixels so the host re-uploads them.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture shown by a UI image; the border (left, bottom, right, top, in pixels) stays unstretched.</summary>
public sealed class Sprite(string name, Texture2D texture, System.Numerics.Vector4 border = default)
{
    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;
    public System.Numerics.Vector4 Border { get; } = border;
}
