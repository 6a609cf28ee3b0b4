using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// The engine's left-handed world seen in OpenGL's right-handed space: z is mirrored. Matrices here follow
/// System.Numerics (row vectors); raylib wants them transposed.
/// </summary>
public static class GlSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Local-to-world of a transform, in engine space.</summary>
    public static Matrix4x4 WorldMatrix(Transform t)
        => Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>Local-to-world where the transform is drawn this frame: parts of moving bodies between their last two steps.</summary>
    public static Matrix4x4 DrawnMatrix(Transform t)
    {
        DrawnPose.Of(t, out var position, out var rotation);
        return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>An engine world matrix as raylib's model matrix in GL space.</summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
