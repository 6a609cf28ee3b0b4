using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume in engine space, for culling boxes.</summary>
public struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From a view-projection matrix in System.Numerics order (clip = point * m), depth 0..1.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { p0 = c4 + c1, p1 = c4 - c1, p2 = c4 + c2, p3 = c4 - c2, p4 = c3, p5 = c4 - c3 };
    }

    /// <summary>The view volume of a camera placed at <paramref name="position"/> looking along its rotation's +z.</summary>
    public static Frustum ForCamera(Vector3 position, Quaternion rotation, float fovYDegrees, float aspect, float near, float far)
    {
        var vp = ViewProjection(position, rotation, fovYDegrees, aspect, near, far);
        return FromViewProjection(vp);
    }

    /// <summary>Engine-space point to clip space, through the mirror into GL space.</summary>
    public static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation, float fovYDegrees, float aspect, float near, float far)
    {
        var eye = GlSpace.Point(position);
        var forward = GlSpace.Point(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = GlSpace.Point(Vector3.Transform(Vector3.UnitY, rotation));
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovYDegrees * EulerMath.Deg2Rad, aspect, near, far);
        return GlSpace.Mirror * view * proj;
    }

    public readonly bool Intersects(in Bounds b)
        => Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0;
    }
}
