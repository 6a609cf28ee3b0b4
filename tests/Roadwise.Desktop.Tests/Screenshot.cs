/*
 * Loads an image file once and keeps its pixels in managed memory, row by row, so tests can read
 * pixels, regions and colour measures after the native image is released.
 */
using Raylib_cs;

namespace Roadwise.Desktop.Tests;

/// <summary>A PNG read back into memory (decoding needs no window).</summary>
public sealed unsafe class Screenshot
{
    private readonly Color[] pixels;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"could not read {path}");
        Width = image.Width;
        Height = image.Height;
        var colors = Raylib.LoadImageColors(image);
        // ToArray copies the pixels out of raylib's buffer, which the next line frees.
        pixels = new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => pixels[y * Width + x];

    /// <summary>
    /// x1 and y1 are exclusive, and the rectangle is clipped to the picture, so one wholly outside
    /// yields nothing.
    /// </summary>
    public IEnumerable<Color> Region(int x0, int y0, int x1, int y1)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return this[x, y];
        }
    }

    public int DistinctColors() => pixels.Select(c => (c.R, c.G, c.B)).Distinct().Count();

    public static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
}
