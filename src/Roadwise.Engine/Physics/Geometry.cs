/*
 * Supplies the box, matrix and vector arithmetic under the physics step. An oriented box is built
 * from a centre, a rotation and half sizes, and its Bounds give the axis-aligned box used for
 * cheap overlap tests before any exact one. The matrix turns a torque into angular acceleration in
 * world space. These are plain values with no shared state, but Lock edits its matrix in place, so
 * it must be called on the variable itself, not on a copy.
 */
using System.Numerics;

namespace Roadwise.Engine.Physics;

/// <summary>An axis-aligned box, as the broadphase sees a collider.</summary>
public struct Aabb(Vector3 min, Vector3 max)
{
    public Vector3 Min = min;
    public Vector3 Max = max;

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Bounds are inclusive, so boxes that only share a face overlap: x ranges 0..1 and 1..2 meet
    /// at 1.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    public readonly Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public readonly Aabb Translated(Vector3 d) => new(Min + d, Max + d);
}

/// <summary>An oriented box in world space: the one shape the narrowphase knows.</summary>
internal struct Obb
{
    public Vector3 Center;
    /// <summary>
    /// Unit length and mutually perpendicular only if the constructor's rotation is a unit
    /// quaternion; projections and ray distances depend on that.
    /// </summary>
    public Vector3 Axis0, Axis1, Axis2;
    public Vector3 Half;

    public Obb(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Axis0 = Vector3.Transform(Vector3.UnitX, rotation);
        Axis1 = Vector3.Transform(Vector3.UnitY, rotation);
        Axis2 = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? Axis0 : i == 1 ? Axis1 : Axis2;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly Aabb Bounds
    {
        get
        {
            // Absolute values pick the farthest corner along each world axis. Half sizes of 1
            // turned 45 degrees about Z reach 0.707 + 0.707 = 1.414 in X.
            var e = Vector3.Abs(Axis0) * Half.X + Vector3.Abs(Axis1) * Half.Y + Vector3.Abs(Axis2) * Half.Z;
            return new Aabb(Center - e, Center + e);
        }
    }

    /// <summary>Half the length of the box's projection on <paramref name="axis"/>.</summary>
    public readonly float ProjectedRadius(Vector3 axis)
        => Half.X * MathF.Abs(Vector3.Dot(Axis0, axis)) + Half.Y * MathF.Abs(Vector3.Dot(Axis1, axis)) + Half.Z * MathF.Abs(Vector3.Dot(Axis2, axis));

    public readonly float BoundingRadius => Half.Length();

    /// <summary>Slab test; a ray starting inside the box does not hit it.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var d = origin - Center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float h = HalfOf(i);
            float o = Vector3.Dot(d, axis);
            float v = Vector3.Dot(dir, axis);
            // A ray parallel to this pair of faces can't cross them, so it misses if it starts
            // outside them; otherwise the other axes decide. This also avoids dividing by zero.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float inv = 1f / v;
            // With h = 1, o = -5 and v = 1 the slab spans 4..6 and the normal is -axis. From o = 5
            // with v = -1 the times come out as 6 and 4, so they are swapped and the normal is
            // +axis.
            float t1 = (-h - o) * inv, t2 = (h - o) * inv;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // A negative entry time means the origin is inside the box or past it. The result is a
        // length only when dir is a unit vector.
        if (enterAxis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = Axis(enterAxis) * enterSign;
        return true;
    }
}

/// <summary>A 3x3 matrix by rows, for world-space inverse inertia.</summary>
internal struct Mat3
{
    public Vector3 Row0, Row1, Row2;

    public static Mat3 Zero => default;

    public readonly Vector3 Transform(Vector3 v) => new(Vector3.Dot(Row0, v), Vector3.Dot(Row1, v), Vector3.Dot(Row2, v));

    /// <summary>R diag(d) R^T for the rotation <paramref name="q"/>.</summary>
    public static Mat3 RotatedDiagonal(Quaternion q, Vector3 d)
    {
        var c0 = Vector3.Transform(Vector3.UnitX, q);
        var c1 = Vector3.Transform(Vector3.UnitY, q);
        var c2 = Vector3.Transform(Vector3.UnitZ, q);
        // Entry (i, j) = sum_k c_k[i] d_k c_k[j].
        Mat3 m;
        m.Row0 = c0 * (d.X * c0.X) + c1 * (d.Y * c1.X) + c2 * (d.Z * c2.X);
        m.Row1 = c0 * (d.X * c0.Y) + c1 * (d.Y * c1.Y) + c2 * (d.Z * c2.Y);
        m.Row2 = c0 * (d.X * c0.Z) + c1 * (d.Y * c1.Z) + c2 * (d.Z * c2.Z);
        return m;
    }

    /// <summary>Zeroes the rows and columns of the world axes that may not turn.</summary>
    public void Lock(bool x, bool y, bool z)
    {
        // The mask clears the columns and the assignments below clear the rows. Both are needed:
        // with only the row gone, torque about a locked axis could still turn the body about a
        // free one.
        var keep = new Vector3(x ? 0 : 1, y ? 0 : 1, z ? 0 : 1);
        Row0 = x ? Vector3.Zero : Row0 * keep;
        Row1 = y ? Vector3.Zero : Row1 * keep;
        Row2 = z ? Vector3.Zero : Row2 * keep;
    }
}

internal static class VectorMath
{
    /// <summary>A stable orthonormal basis around a unit normal, so warm-started friction keeps its axes.</summary>
    public static void Basis(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Matching the sign of n.Z keeps the divisor's magnitude at 1 or more, so n = (0, 0, -1)
        // gives a = 0.5, t1 = (1, 0, 0) and t2 = (0, -1, 0).
        float sign = n.Z >= 0 ? 1f : -1f;
        float a = -1f / (sign + n.Z);
        float b = n.X * n.Y * a;
        t1 = new Vector3(1f + sign * n.X * n.X * a, sign * b, -sign * n.X);
        t2 = new Vector3(b, sign + n.Y * n.Y * a, -n.Y);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 CheckFinite(Vector3 v, string name)
        => IsFinite(v) ? v : throw new ArgumentException($"non-finite vector {v}", name);
}
