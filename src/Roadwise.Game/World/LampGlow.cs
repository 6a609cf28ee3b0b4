using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>
/// The soft halo round a lit car lamp: a blended quad just off the lamp's face with a round falloff, on the
/// lamp's own object so it shows and hides with it. Unlit lamps alone read as red paint; the halo makes them glow.
/// </summary>
public static class LampGlow
{
    private static Material? red, amber;
    private static Texture2D? falloff;

    /// <summary>A white disc fading to nothing at its rim (alpha only); shared, so what draws with it can share a batch.</summary>
    public static Texture2D Falloff => falloff ??= MakeFalloff();

    // Unlit and below full alpha, so drawn blended with the transparent parts but never shaded by the sun: a lit
    // halo would dim its lamp in shade or at dusk, where a lamp matters most.
    public static Material Red => red ??= new Material("LampGlowRed", ShaderKind.Unlit) { MainTexture = Falloff, Color = new Color(1f, 0.18f, 0.12f, 0.85f) };
    public static Material Amber => amber ??= new Material("LampGlowAmber", ShaderKind.Unlit) { MainTexture = Falloff, Color = new Color(1f, 0.65f, 0.15f, 0.85f) };

    private static Texture2D MakeFalloff()
    {
        const int size = 32;
        var t = new Texture2D("LampGlow", size, size) { Wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1f - d) * (1f - d);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A halo <paramref name="width"/> by <paramref name="height"/> centred on <paramref name="centre"/> (the
    /// car's local space), facing along +z at the front (<paramref name="front"/>) or -z at the back.
    /// </summary>
    public static void AddHalo(MeshBuilder b, Vector3 centre, float width, float height, bool front)
    {
        float w = width * 0.5f, h = height * 0.5f, s = front ? 1f : -1f;
        var c = centre + new Vector3(0, 0, s * 0.015f);
        // Clockwise seen from the side it faces.
        var p0 = c + new Vector3(w * s, -h, 0);
        var p1 = c + new Vector3(w * s, h, 0);
        var p2 = c + new Vector3(-w * s, h, 0);
        var p3 = c + new Vector3(-w * s, -h, 0);
        b.AddQuad(p0, p1, p2, p3, new Vector2(0, 1), Vector2.Zero, new Vector2(1, 0), Vector2.One);
    }

    /// <summary>A child of <paramref name="lamp"/> carrying the halos built into <paramref name="b"/>.</summary>
    public static void Attach(GameObject lamp, MeshBuilder b, Material glow)
        => MeshRenderer.Attach(new GameObject("Glow", lamp.Transform), b.ToMesh(lamp.Name + "Glow"), glow);
}
