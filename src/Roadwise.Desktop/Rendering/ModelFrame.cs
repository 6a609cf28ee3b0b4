using System.Numerics;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// The view axis and the sun in a mesh's own frame, for the lit shader's even-placement variant: depth along the
/// view axis as a plane over the mesh's positions, and the way to the sun against its normals.
/// </summary>
public readonly record struct ModelFrame(Vector4 DepthPlane, Vector3 TowardsSun)
{
    /// <summary>
    /// For a GL-space model matrix <paramref name="model"/> (System.Numerics layout, row vectors) that scales evenly,
    /// the view at <paramref name="view"/> looking along <paramref name="forward"/> and light travelling along
    /// <paramref name="sunDirection"/>; null where the placement stretches or shears, whose normals then need the
    /// full normal matrix.
    /// </summary>
    public static ModelFrame? For(in Matrix4x4 model, Vector3 view, Vector3 forward, Vector3 sunDirection)
    {
        var x = new Vector3(model.M11, model.M12, model.M13);
        var y = new Vector3(model.M21, model.M22, model.M23);
        var z = new Vector3(model.M31, model.M32, model.M33);
        if (!EvenScale(x, y, z)) return null;
        var t = new Vector3(model.M41, model.M42, model.M43);
        // depth = (p * M + t - view) . forward, written as a plane over p.
        var plane = new Vector4(Vector3.Dot(x, forward), Vector3.Dot(y, forward), Vector3.Dot(z, forward), Vector3.Dot(t - view, forward));
        // With M a rotation (or mirror) times s, the normal matrix is that rotation over s; after normalising,
        // n' . l = n . (M l) / |M l|.
        var toSun = -sunDirection;
        var sun = new Vector3(Vector3.Dot(x, toSun), Vector3.Dot(y, toSun), Vector3.Dot(z, toSun));
        float length = sun.Length();
        return new ModelFrame(plane, length > 1e-20f ? sun / length : Vector3.Zero);
    }

    /// <summary>Whether the axes are at right angles and of one length: a turn, a mirror and an even scale.</summary>
    public static bool EvenScale(Vector3 x, Vector3 y, Vector3 z)
    {
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        float s = MathF.Max(xx, MathF.Max(yy, zz));
        if (s <= 1e-20f) return false;
        const float tolerance = 1e-4f;
        return MathF.Abs(xx - yy) <= tolerance * s && MathF.Abs(xx - zz) <= tolerance * s
            && MathF.Abs(Vector3.Dot(x, y)) <= tolerance * s && MathF.Abs(Vector3.Dot(x, z)) <= tolerance * s && MathF.Abs(Vector3.Dot(y, z)) <= tolerance * s;
    }
}
