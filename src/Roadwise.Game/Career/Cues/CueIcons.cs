using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using static Roadwise.Game.World.IconShapes;

namespace Roadwise.Game.Career.Cues;

/// <summary>
/// The cues' own icons, white on transparency like the control icons (tinted by the image colour). The light
/// icons have the lamps' shapes, so a player who cannot tell red from green still tells them apart: red a
/// square with a bar across (stop), yellow a diamond, green a round lamp.
/// </summary>
public static class CueIcons
{
    public const int Size = 96;

    public static readonly string[] Names = ["tick", "flag", "pointer", "light_red", "light_yellow", "light_green"];

    private static readonly Dictionary<string, Sprite> made = [];
    private static readonly object gate = new();

    public static Sprite Tick => Get("tick");
    public static Sprite Flag => Get("flag");
    public static Sprite Pointer => Get("pointer");

    public static Sprite Light(SignalState state) => Get(state switch { SignalState.Red => "light_red", SignalState.Yellow => "light_yellow", _ => "light_green" });

    public static Sprite Get(string name)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var s)) return s;
            Func<Vector2, float> shape = name switch
            {
                "tick" => TickShape,
                "flag" => FlagShape,
                "pointer" => PointerShape,
                "light_red" => RedShape,
                "light_yellow" => YellowShape,
                "light_green" => GreenShape,
                _ => throw new ArgumentException($"no cue icon named '{name}'", nameof(name)),
            };
            s = new Sprite(name, Rasterise(name, shape));
            made[name] = s;
            return s;
        }
    }

    /// <summary>How much of the icon's square the shape covers, 0..1: lets a test tell the shapes apart without colour.</summary>
    public static float Coverage(Sprite icon)
    {
        long sum = 0;
        foreach (var p in icon.Texture.Pixels) sum += p.A;
        return sum / (255f * icon.Texture.Pixels.Length);
    }

    private static Texture2D Rasterise(string name, Func<Vector2, float> sdf)
    {
        var t = new Texture2D("cue_" + name, Size, Size) { Wrap = TextureWrap.Clamp };
        float pixel = 2f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                float a = Math.Clamp(0.5f - sdf(p) / pixel, 0f, 1f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }
        t.Apply();
        return t;
    }

    // Signed distances in a frame of -1..1, y up: negative inside.

    private static float TickShape(Vector2 p)
        => MathF.Min(Segment(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.18f, -0.48f), 0.14f), Segment(p, new Vector2(-0.18f, -0.48f), new Vector2(0.66f, 0.58f), 0.14f));

    private static float FlagShape(Vector2 p)
    {
        float pole = Box(p - new Vector2(-0.62f, 0f), new Vector2(0.07f, 0.85f), 0.03f);
        var q = p - new Vector2(0.05f, 0.4f);
        float cloth = Box(q, new Vector2(0.6f, 0.38f), 0.04f);
        // Chequered: every other square of the cloth cut out.
        int cx = (int)MathF.Floor((q.X + 0.6f) / 0.3f), cy = (int)MathF.Floor((q.Y + 0.38f) / 0.38f);
        float cut = ((cx + cy) & 1) == 1 ? Box(new Vector2(((q.X + 0.6f) % 0.3f) - 0.15f, ((q.Y + 0.38f) % 0.38f) - 0.19f), new Vector2(0.11f, 0.15f)) : 1f;
        return MathF.Min(pole, MathF.Max(cloth, -cut));
    }

    /// <summary>An arrow head pointing up with a notch at its back, as a compass needle.</summary>
    private static float PointerShape(Vector2 p)
    {
        var n1 = Vector2.Normalize(new Vector2(1.6f, 0.7f));
        var n2 = new Vector2(-n1.X, n1.Y);
        float right = Vector2.Dot(p - new Vector2(0, 0.85f), n1);
        float left = Vector2.Dot(p - new Vector2(0, 0.85f), n2);
        // Outside below the V whose point is at (0, -0.35).
        float notch = -(p.Y + 0.35f + 0.714f * MathF.Abs(p.X)) / 1.229f;
        return MathF.Max(MathF.Max(right, left), notch);
    }

    private static float RedShape(Vector2 p) => MathF.Max(Box(p, new Vector2(0.78f), 0.12f), -Box(p, new Vector2(0.52f, 0.13f)));

    private static float YellowShape(Vector2 p) => (MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.95f) * 0.7071f;

    private static float GreenShape(Vector2 p) => MathF.Min(MathF.Abs(p.Length() - 0.7f) - 0.14f, p.Length() - 0.32f);
}
