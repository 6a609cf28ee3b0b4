using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// The maps' textures, painted in code once per process: asphalt, roads with their lane markings, zebra
/// crossings, road arrows, kerbs, pavement slabs, checker and hazard stripes.
/// </summary>
public static class MapTextures
{
    private static readonly Dictionary<string, Texture2D> made = [];

    public const float MainRoadMarkingPeriod = 8f;

    private static Texture2D Make(string name, int w, int h, Func<int, int, Color32> paint, TextureFilter filter = TextureFilter.Bilinear)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var t)) return t;
            t = new Texture2D(name, w, h) { Filter = filter };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) t.SetPixel(x, y, paint(x, y));
            t.Apply();
            made[name] = t;
            return t;
        }
    }

    // A cheap repeatable hash so the noise is the same on every run.
    private static int Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (int)((h ^ (h >> 16)) & 0xff);
    }

    private static Color32 Grey(int v) => new((byte)Math.Clamp(v, 0, 255), (byte)Math.Clamp(v, 0, 255), (byte)Math.Clamp(v + 4, 0, 255));

    private static Color32 AsphaltAt(int x, int y) => Grey(92 + Noise(x, y, 1) / 24 - 5);

    public static Texture2D Asphalt => Make("Asphalt", 64, 64, AsphaltAt);

    private static readonly Color32 White = new(236, 236, 230);
    private static readonly Color32 Yellow = new(236, 196, 54);

    /// <summary>
    /// A road across its whole width (u from the left kerb to the right one), one marking period along v:
    /// solid edge lines, dashed lane lines, and a double yellow centre line on main roads, dashed on side streets.
    /// </summary>
    public static Texture2D Road(int lanesEachWay) => Make($"Road{lanesEachWay}", lanesEachWay * 64, 64, (x, y) => RoadAt(lanesEachWay, x, y));

    private static Color32 RoadAt(int lanesEachWay, int x, int y)
    {
        int lanes = lanesEachWay * 2;
        float laneU = (x + 0.5f) / 32f; // in lane widths from the left edge
        bool dash = y < 32;
        float centre = lanesEachWay;
        if (laneU < 0.12f || laneU > lanes - 0.12f) return White;
        if (lanesEachWay > 1 && (MathF.Abs(laneU - (centre - 0.09f)) < 0.05f || MathF.Abs(laneU - (centre + 0.09f)) < 0.05f)) return Yellow;
        if (lanesEachWay == 1 && dash && MathF.Abs(laneU - centre) < 0.05f) return Yellow;
        for (int k = 1; k < lanes; k++)
            if (k != lanesEachWay && dash && MathF.Abs(laneU - k) < 0.05f) return White;
        return AsphaltAt(x, y);
    }

    /// <summary>The columns of <see cref="Roadway"/>, in pixels: where each starts and how wide it is.</summary>
    public static readonly (int Start, int Width) RoadwayRoad1 = (0, 64), RoadwayRoad2 = (64, 128), RoadwayAsphalt = (192, 64), RoadwayZebra = (256, 32),
        RoadwayKerb = (288, 16), RoadwayPavement = (304, 128);

    public const int RoadwayWidth = 432;

    /// <summary>Metres of asphalt one pass of its column covers each way, and of zebra stripes (white and road) along v.</summary>
    public const float AsphaltPeriod = 6f, ZebraPeriod = 2f;

    /// <summary>Metres of kerb one texture height covers (a light and a dark stone), and of pavement across and along its column.</summary>
    public const float KerbPeriod = 1f, PavementAcross = 4f, PavementAlong = 2f;

    /// <summary>
    /// Every street surface side by side, so a region's roads, junctions, crossings, kerbs and pavements share
    /// one texture and one draw: a one-lane and a two-lane road (u across the width, v one marking period
    /// along), plain asphalt, zebra stripes running along v, kerb stones along v, and pavement slabs four
    /// across by two along. Each column repeats along v only; the columns' edges are white lines, plain
    /// asphalt or slab joints, so what the filter blends across a seam barely shows.
    /// </summary>
    public static Texture2D Roadway => Make("Roadway", RoadwayWidth, 64, (x, y) =>
    {
        if (x < RoadwayRoad2.Start) return RoadAt(1, x, y);
        if (x < RoadwayAsphalt.Start) return RoadAt(2, x - RoadwayRoad2.Start, y);
        if (x < RoadwayZebra.Start) return AsphaltAt(x, y);
        if (x < RoadwayKerb.Start) return y % 32 < 16 ? White : AsphaltAt(x, y);
        if (x < RoadwayPavement.Start) return KerbAt(y);
        return ConcreteAt(x - RoadwayPavement.Start, y);
    });

    private static Color32 KerbAt(int along) => along % 64 < 32 ? new Color32(214, 214, 208) : new Color32(160, 160, 156);

    // Metre slabs: a joint two pixels wide on each slab's edges (so a repeat or a column seam meets joint to
    // joint) that still reads a few slabs off, and each slab a shade of its own, so the pavement shows its
    // grid, and the car's speed, further out than the joints do.
    private static Color32 ConcreteAt(int x, int y)
    {
        if (x % 32 is 0 or 31 || y % 32 is 0 or 31) return Grey(138);
        int slab = (x / 32 * 7 + y / 32 * 13) % 5;
        return Grey(180 + slab * 3 + Noise(x, y, 2) / 32 - 4);
    }

    /// <summary>Zebra stripes across u: half a metre of paint, half a metre of road, per texture width.</summary>
    public static Texture2D Zebra => Make("Zebra", 32, 8, (x, y) => x < 16 ? White : AsphaltAt(x, y));

    /// <summary>A white arrow on clear ground pointing along +u; its offset scrolls it.</summary>
    public static Texture2D Arrow => Make("Arrow", 64, 64, (x, y) =>
    {
        float u = x / 63f, v = y / 63f - 0.5f;
        bool shaft = u > 0.1f && u < 0.6f && MathF.Abs(v) < 0.12f;
        bool head = u >= 0.6f && u < 0.95f && MathF.Abs(v) < (0.95f - u) * 1.2f;
        return shaft || head ? new Color32(240, 240, 235, 255) : new Color32(240, 240, 235, 0);
    });

    /// <summary>Pavement slabs, one metre each.</summary>
    public static Texture2D Concrete => Make("Concrete", 32, 32, ConcreteAt);

    public static Texture2D Grass => Make("Grass", 64, 64, (x, y) =>
    {
        int n = Noise(x, y, 3) / 16;
        return new Color32((byte)(88 + n), (byte)(134 + n), (byte)(72 + n / 2));
    });

    /// <summary>
    /// A chequer of four squares (half a metre each where one texture covers a metre), large enough that its
    /// edges stay sharp under the wheels; mipmaps and anisotropic filtering keep it from shimmering far off.
    /// </summary>
    public static Texture2D Checker => Sharp(Make("Checker", 64, 64, (x, y) => (x / 32 + y / 32) % 2 == 0 ? new Color32(245, 245, 245) : new Color32(25, 25, 28)));

    /// <summary>
    /// Diagonal yellow and black bands, four across the texture, their edges smoothed over a pixel so they
    /// stay clean when the chase camera looks along a ramp.
    /// </summary>
    public static Texture2D Hazard => Sharp(Make("Hazard", 128, 128, (x, y) =>
    {
        // Coverage of the yellow band, from 4x4 samples within the pixel.
        int yellow = 0;
        for (int sy = 0; sy < 4; sy++)
        {
            for (int sx = 0; sx < 4; sx++)
            {
                float d = (x + (sx + 0.5f) / 4f + y + (sy + 0.5f) / 4f) / 32f;
                if ((int)MathF.Floor(d) % 2 == 0) yellow++;
            }
        }
        Color32 a = new(240, 190, 30), b = new(30, 30, 32);
        byte Mix(byte p, byte q) => (byte)((p * yellow + q * (16 - yellow)) / 16);
        return new Color32(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B));
    }));

    /// <summary>Metres one <see cref="Hazard"/> texture covers on ramps and pads.</summary>
    public const float HazardPeriod = 4f;

    private static Texture2D Sharp(Texture2D t)
    {
        t.Anisotropy = 8;
        return t;
    }

    /// <summary>
    /// One storey and one bay of a building front (4 m by 3.2 m): wall with a window. The top-left corner is
    /// plain wall, and roofs sample only there.
    /// </summary>
    /// <summary>Corrugated metal: light and dark ribs.</summary>
    public static Texture2D Ribs => Make("Ribs", 16, 4, (x, y) => x % 4 < 2 ? new Color32(255, 255, 255) : new Color32(200, 200, 200));

    public static Texture2D Water => Make("Water", 32, 32, (x, y) =>
    {
        int n = Noise(x, y, 4) / 20;
        return new Color32((byte)(40 + n), (byte)(92 + n), (byte)(130 + n));
    });
}
