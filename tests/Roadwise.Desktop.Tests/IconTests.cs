/*
 * Checks the icon textures by their alpha alone: each named icon must be partly filled, soft at
 * its edges and clear along its top row and left column, and the two arrows must mirror each
 * other.
 */
using Roadwise.Game.World;

namespace Roadwise.Desktop.Tests;

public sealed class IconTests
{
    [Fact]
    public void EveryIconIsAShapeWithSoftEdgesInsideItsSquare()
    {
        foreach (var name in Icons.Names)
        {
            var t = Icons.Get(name).Texture;
            // Partly transparent pixels are the smoothed outline; a hard-cut shape would have
            // none.
            int solid = t.Pixels.Count(p => p.A == 255), edge = t.Pixels.Count(p => p.A is > 0 and < 255);
            Assert.True(solid > t.Pixels.Length / 12, $"{name} is almost empty");
            Assert.True(solid < t.Pixels.Length * 0.9, $"{name} fills its whole square");
            Assert.True(edge > 50, $"{name} has hard edges");
            for (int i = 0; i < Icons.Size; i++)
                Assert.True(t.GetPixel(i, 0).A == 0 && t.GetPixel(0, i).A == 0, $"{name} touches its border");
        }
        // Repeated calls must hand back the same instance, and an unknown name must throw.
        Assert.Same(Icons.Get("coin"), Icons.Get("coin"));
        Assert.Throws<ArgumentException>(() => Icons.Get("kettle"));
    }

    [Fact]
    public void DirectionalIconsMirrorEachOther()
    {
        var l = Icons.Get("arrow_left").Texture;
        var r = Icons.Get("arrow_right").Texture;
        // Every seventh pixel each way is sampled; column 0 pairs with column Size - 1.
        for (int y = 0; y < Icons.Size; y += 7)
        {
            for (int x = 0; x < Icons.Size; x += 7)
                Assert.Equal(l.GetPixel(x, y).A, r.GetPixel(Icons.Size - 1 - x, y).A);
        }
        // The right arrow's point is on the right.
        Assert.True(r.GetPixel(Icons.Size - 20, Icons.Size / 2).A > 200);
        Assert.Equal(0, r.GetPixel(10, 20).A);
    }
}
