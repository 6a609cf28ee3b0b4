/*
 * Projects both rectangles on their forward and side directions and reports a miss at the first
 * axis with a gap.
 */
using System.Numerics;

namespace Roadwise.Game.Tests.World;

/// <summary>Ground outlines of cars, and whether two of them overlap (separating axis test).</summary>
internal static class Footprints
{
    public static bool Overlap(Vector3 ca, Vector3 fa, Vector2 ha, Vector3 cb, Vector3 fb, Vector2 hb)
    {
        var ra = new Vector3(fa.Z, 0, -fa.X);
        var rb = new Vector3(fb.Z, 0, -fb.X);
        var d = cb - ca;
        d.Y = 0;
        foreach (var axis in new[] { fa, ra, fb, rb })
        {
            // X is half the width, Y half the length. Cars side by side, 2 m apart with X = 1,
            // just touch and count as overlapping.
            float pa = ha.Y * MathF.Abs(Vector3.Dot(fa, axis)) + ha.X * MathF.Abs(Vector3.Dot(ra, axis));
            float pb = hb.Y * MathF.Abs(Vector3.Dot(fb, axis)) + hb.X * MathF.Abs(Vector3.Dot(rb, axis));
            if (MathF.Abs(Vector3.Dot(d, axis)) > pa + pb) return false;
        }
        return true;
    }
}
