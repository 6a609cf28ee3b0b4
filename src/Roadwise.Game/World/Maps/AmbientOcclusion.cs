using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// Ambient occlusion baked into a map's vertex colours as its parts are built: the walls of a building or a
/// prop darken towards the surface they stand on (the ground, a roof, the container below), where the sky
/// they would see is half hidden. It costs nothing at draw time.
/// </summary>
internal static class AmbientOcclusion
{
    /// <summary>How much darker a wall is at its very foot.</summary>
    public const float Strength = 0.38f;

    /// <summary>Height over which the darkening fades out, metres.</summary>
    public const float Reach = 1.6f;

    /// <summary>The share of light a wall keeps <paramref name="height"/> metres above its foot.</summary>
    public static float Light(float height)
    {
        float t = Math.Clamp(height / Reach, 0f, 1f);
        // Smooth: darkest in the corner, easing into the full wall.
        return 1f - Strength * (1f - t * t * (3f - 2f * t));
    }

    /// <summary>
    /// Darkens the vertices from <paramref name="firstVertex"/> on by their height above <paramref name="footY"/>;
    /// faces that look up (roofs, tops) see the open sky and stay as they are.
    /// </summary>
    public static void Bake(MeshBuilder b, int firstVertex, float footY)
        => b.Shade(firstVertex, (p, n) => n.Y > 0.5f ? 1f : Light(p.Y - footY));
}
