using System.Numerics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// The lit shader's fog inputs. It reads a pixel's distance to the eye as its depth along the view axis (exact
/// across a triangle) times the length of (slope, 1), the slope of the pixel's view ray off that axis.
/// </summary>
public static class FogTerms
{
    /// <summary>Fog start and end as the scale and offset of a distance; (0, 0), no fog, when start is not before end.</summary>
    public static Vector2 Linear(Vector2 fogRange)
    {
        float span = fogRange.Y - fogRange.X;
        return span > 0 ? new Vector2(1f / span, -fogRange.X / span) : Vector2.Zero;
    }

    /// <summary>
    /// Scale and offset from a pixel's window position (gl_FragCoord, from the lower left) to its view ray's slope
    /// along x and y, for a view <paramref name="width"/> by <paramref name="height"/> pixels whose half field of
    /// view has the tangents <paramref name="tanHalfFov"/> (horizontal, vertical).
    /// </summary>
    public static Vector4 PixelSlope(Vector2 tanHalfFov, int width, int height)
        => new(2f * tanHalfFov.X / Math.Max(width, 1), 2f * tanHalfFov.Y / Math.Max(height, 1), -tanHalfFov.X, -tanHalfFov.Y);

    /// <summary>What the shader works out for a pixel at <paramref name="pixel"/> with <paramref name="depth"/> along the view axis.</summary>
    public static float Fog(Vector2 linear, Vector4 slope, Vector2 pixel, float depth)
    {
        var s = pixel * new Vector2(slope.X, slope.Y) + new Vector2(slope.Z, slope.W);
        return Math.Clamp(depth * MathF.Sqrt(1f + Vector2.Dot(s, s)) * linear.X + linear.Y, 0f, 1f);
    }

    /// <summary>
    /// Whether the fog can touch anything inside <paramref name="bounds"/> seen from <paramref name="camera"/>: its
    /// farthest corner lies as far as <paramref name="fogStart"/> (infinite: no fog). Nearer, every pixel's fog is nothing.
    /// </summary>
    public static bool Reaches(in Bounds bounds, Vector3 camera, float fogStart)
        => Vector3.Max(Vector3.Abs(camera - bounds.Min), Vector3.Abs(camera - bounds.Max)).Length() >= fogStart;
}
