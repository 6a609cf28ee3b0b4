using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using static Roadwise.Game.World.IconShapes;

namespace Roadwise.Game.World;

/// <summary>
/// The game's control and HUD icons, drawn in code as white shapes on transparency (tint them with the
/// image colour): pedals, steering wheel, arrows, signal lamps, pause, camera, coin. Made once per world of
/// the process and shared.
/// </summary>
public static class Icons
{
    public const int Size = 128;

    public static readonly string[] Names =
        ["gas", "brake", "wheel", "arrow_left", "arrow_right", "arrow_up", "arrow_down", "signal_left", "signal_right", "pause", "camera", "coin", "reset"];

    private static readonly Dictionary<string, Sprite> made = [];
    private static readonly object gate = new();

    /// <summary>The icon of that name; throws for a name not in <see cref="Names"/>.</summary>
    public static Sprite Get(string name)
    {
        lock (gate)
        {
            if (made.TryGetValue(name, out var s)) return s;
            Func<Vector2, float> shape = name switch
            {
                "gas" => Gas,
                "brake" => Brake,
                "wheel" => Wheel,
                "arrow_left" => p => Arrow(new Vector2(-p.X, p.Y)),
                "arrow_right" => Arrow,
                "arrow_up" => p => Arrow(new Vector2(p.Y, p.X)),
                "arrow_down" => p => Arrow(new Vector2(-p.Y, p.X)),
                "signal_left" => p => Signal(new Vector2(-p.X, p.Y)),
                "signal_right" => Signal,
                "pause" => Pause,
                "camera" => CameraShape,
                "coin" => Coin,
                "reset" => Reset,
                _ => throw new ArgumentException($"no icon named '{name}'", nameof(name)),
            };
            var tex = Rasterise(name, shape, name == "coin");
            s = new Sprite(name, tex);
            made[name] = s;
            return s;
        }
    }

    // Shapes are signed distances in a frame of -1..1, y up: negative inside.

    private static Texture2D Rasterise(string name, Func<Vector2, float> sdf, bool gold)
    {
        var t = new Texture2D("icon_" + name, Size, Size) { Wrap = TextureWrap.Clamp };
        float pixel = 2f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, 1f - (y + 0.5f) * pixel);
                float d = sdf(p);
                float a = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                var c = gold ? CoinColour(p, d) : new Color32(255, 255, 255, 255);
                t.SetPixel(x, y, c with { A = (byte)(a * 255) });
            }
        }

        t.Apply();
        return t;
    }

    private static Color32 CoinColour(Vector2 p, float d)
    {
        // A darker rim and a lighter face with the inner mark.
        bool rim = d > -0.12f;
        bool mark = Box(p, new Vector2(0.12f, 0.42f)) < 0;
        return rim ? new Color32(214, 150, 20) : mark ? new Color32(255, 236, 150) : new Color32(250, 196, 40);
    }

    /// <summary>A triangle pointing along +x.</summary>
    private static float Triangle(Vector2 p, float tip, float back, float halfHeight)
    {
        // Intersection of three half planes; not exact away from the edges, which is all anti-aliasing needs.
        float left = back - p.X;
        var n = Vector2.Normalize(new Vector2(halfHeight, tip - back));
        float upper = Vector2.Dot(new Vector2(p.X - tip, p.Y), n);
        float lower = Vector2.Dot(new Vector2(p.X - tip, -p.Y), n);
        return MathF.Max(left, MathF.Max(upper, lower));
    }

    private static float Union(float a, float b) => MathF.Min(a, b);
    private static float Subtract(float a, float b) => MathF.Max(a, -b);

    private static float Arrow(Vector2 p) => Union(Triangle(p, 0.8f, 0.05f, 0.6f), Box(p - new Vector2(-0.35f, 0), new Vector2(0.42f, 0.2f)));

    private static float Signal(Vector2 p) => Union(Triangle(p, 0.85f, 0.15f, 0.7f), Box(p - new Vector2(-0.35f, 0), new Vector2(0.5f, 0.28f), 0.06f));

    private static float Pause(Vector2 p) => Union(Box(p - new Vector2(-0.32f, 0), new Vector2(0.16f, 0.6f), 0.05f), Box(p - new Vector2(0.32f, 0), new Vector2(0.16f, 0.6f), 0.05f));

    private static float Wheel(Vector2 p)
    {
        float ring = MathF.Abs(Circle(p, 0.78f)) - 0.13f;
        float hub = Circle(p, 0.2f);
        float spokes = Union(Segment(p, new Vector2(-0.7f, 0.05f), new Vector2(0.7f, 0.05f), 0.09f), Segment(p, Vector2.Zero, new Vector2(0, -0.7f), 0.09f));
        return Union(ring, Union(hub, spokes));
    }

    // Pedals: a rounded plate with grooves; the gas pedal tall and narrow, the brake wide.
    private static float Gas(Vector2 p) => Grooved(p, new Vector2(0.42f, 0.85f), 4);
    private static float Brake(Vector2 p) => Grooved(p, new Vector2(0.75f, 0.55f), 3);

    private static float Grooved(Vector2 p, Vector2 half, int grooves)
    {
        float plate = Box(p, half, 0.14f);
        float cut = float.MaxValue;
        for (int i = 0; i < grooves; i++)
        {
            float y = -half.Y + (i + 1) * 2 * half.Y / (grooves + 1);
            cut = Union(cut, Box(p - new Vector2(0, y), new Vector2(half.X - 0.16f, 0.05f)));
        }
        return Subtract(plate, cut);
    }

    private static float CameraShape(Vector2 p)
    {
        float body = Box(p - new Vector2(0, -0.08f), new Vector2(0.8f, 0.5f), 0.12f);
        float top = Box(p - new Vector2(-0.1f, 0.5f), new Vector2(0.3f, 0.14f), 0.05f);
        float lens = MathF.Abs(Circle(p - new Vector2(0, -0.08f), 0.28f)) - 0.07f;
        return Union(Subtract(Union(body, top), Circle(p - new Vector2(0, -0.08f), 0.36f)), lens);
    }

    private static float Coin(Vector2 p) => Circle(p, 0.9f);

    private static float Reset(Vector2 p)
    {
        // An open ring with an arrow head at its end.
        float ring = MathF.Abs(Circle(p, 0.62f)) - 0.12f;
        float gap = Box(p - new Vector2(0.45f, 0.45f), new Vector2(0.32f, 0.32f));
        float head = Triangle(new Vector2(-(p.Y - 0.62f), p.X - 0.1f) * 1.0f, 0.3f, -0.3f, 0.32f);
        return Union(Subtract(ring, gap), head);
    }
}
