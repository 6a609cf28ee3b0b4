using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;

namespace Roadwise.Desktop.Tests;

/// <summary>The mip chain made on the CPU must have the levels, sizes and layout the GL upload walks.</summary>
public sealed class TextureMipChainTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(432, 64)]   // the road's chevrons: wide, the height reaches 1 first
    [InlineData(5, 3)]      // odd sizes round down
    [InlineData(1, 96)]
    public void EveryLevelDownToOnePixelFollowsTheOneAbove(int width, int height)
    {
        var rng = new Random(width * 1000 + height);
        var top = new Color32[width * height];
        for (int i = 0; i < top.Length; i++) top[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));

        var chain = TextureCache.MipChain(top, width, height, out int levels);

        // As many levels as the GL's own generation makes: 1 + floor(log2(largest side)).
        Assert.Equal(1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))), levels);
        Assert.Equal(top, chain[..top.Length]);
        int offset = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = offset + w * h;
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    // Each pixel lies within the range of the 2x2 block above it (edges clamped).
                    var above = new[] { (2 * x, 2 * y), (2 * x + 1, 2 * y), (2 * x, 2 * y + 1), (2 * x + 1, 2 * y + 1) }
                        .Select(p => chain[offset + Math.Min(p.Item2, h - 1) * w + Math.Min(p.Item1, w - 1)]).ToArray();
                    var got = chain[next + y * nw + x];
                    Assert.InRange(got.R, above.Min(c => c.R), above.Max(c => c.R));
                    Assert.InRange(got.A, above.Min(c => c.A), above.Max(c => c.A));
                    Assert.Equal((above.Sum(c => c.G) + 2) / 4, got.G);
                }
            }
            offset = next;
            w = nw;
            h = nh;
        }
        Assert.True(w == 1 && h == 1);
        Assert.Equal(offset + 1, chain.Length);
    }
}
