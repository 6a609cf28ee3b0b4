using System.Numerics;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Triangle orders of a wide merged mesh (a city's buildings) for eight compass directions: triangles are binned
/// into ground cells and the cells run from one side of the mesh to the other. Drawing the order that runs with
/// the camera's view puts near buildings first, so the depth test rejects the ones behind them before they are
/// shaded, where the build order would shade many of them only to paint over them.
/// </summary>
public static class DepthOrder
{
    public const int Directions = 8;
    public const float CellSize = 16f;

    /// <summary>Meshes at least this wide (metres, on the ground) get their own orders; smaller ones cannot overlap themselves much.</summary>
    public const float MinWidth = 40f;

    /// <summary>The ground direction (x, z) of order <paramref name="d"/>.</summary>
    public static Vector2 Direction(int d)
    {
        float a = d * MathF.Tau / Directions;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>The order to draw for a view along <paramref name="forward"/> (in the mesh's own space); -1 when looking straight down or up.</summary>
    public static int For(Vector3 forward)
    {
        var g = new Vector2(forward.X, forward.Z);
        if (g.LengthSquared() < 1e-6f) return -1;
        int best = 0;
        float bestDot = float.MinValue;
        for (int d = 0; d < Directions; d++)
        {
            float dot = Vector2.Dot(g, Direction(d));
            if (dot > bestDot) { bestDot = dot; best = d; }
        }
        return best;
    }

    /// <summary>
    /// For each direction, <paramref name="indices"/> (triangles of three) reordered so the cells nearest a viewer
    /// looking that way come first; triangles keep their build order within a cell.
    /// </summary>
    public static ushort[][] Build(ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector3> positions)
    {
        int triangles = indices.Length / 3;
        var cells = new Vector2[triangles];
        for (int t = 0; t < triangles; t++)
        {
            var c = (positions[indices[t * 3]] + positions[indices[t * 3 + 1]] + positions[indices[t * 3 + 2]]) / 3f;
            cells[t] = new Vector2(MathF.Floor(c.X / CellSize) + 0.5f, MathF.Floor(c.Z / CellSize) + 0.5f) * CellSize;
        }
        var orders = new ushort[Directions][];
        // One primitive key per triangle, distance along the direction above its index: a plain sort of longs
        // keeps the build order within a cell, and runs fast the first time, where a sort of tuples spent
        // a hundred milliseconds of the first city load in unoptimised generic code.
        var keys = new long[triangles];
        for (int d = 0; d < Directions; d++)
        {
            var dir = Direction(d);
            for (int t = 0; t < triangles; t++) keys[t] = ((long)Ordered(MathF.Round(Vector2.Dot(cells[t], dir), 3)) << 32) | (uint)t;
            Array.Sort(keys);
            var order = new ushort[triangles * 3];
            for (int k = 0; k < triangles; k++)
            {
                int t = (int)(keys[k] & 0xffffffffL);
                order[k * 3] = indices[t * 3];
                order[k * 3 + 1] = indices[t * 3 + 1];
                order[k * 3 + 2] = indices[t * 3 + 2];
            }
            orders[d] = order;
        }
        return orders;
    }

    /// <summary>A float's bits rearranged so signed comparison of the results orders the floats; -0 counts as 0.</summary>
    private static int Ordered(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f + 0f);
        return bits >= 0 ? bits : bits ^ int.MaxValue;
    }
}
