using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>
/// How each car class reads at a glance beyond its proportions: the rake of its glasshouse, and the parts only
/// some classes carry. Visual only: the colliders and the handling never look at it.
/// </summary>
public sealed record CarLook
{
    /// <summary>How far the roof's front edge sits back from the cabin's front, metres (the windscreen's slope).</summary>
    public float ScreenRake { get; init; } = 0.55f;
    /// <summary>How far the roof's back edge sits ahead of the cabin's back (the rear glass's slope).</summary>
    public float RearRake { get; init; } = 0.3f;
    /// <summary>How far the roof sits in from the cabin's sides.</summary>
    public float Tumblehome { get; init; } = 0.08f;
    public bool RoofBars { get; init; }
    public bool BonnetScoop { get; init; }
    public bool RacingStripes { get; init; }
    public bool RoofLip { get; init; }
    public bool FenderFlares { get; init; }
    public bool SpareWheel { get; init; }
    public bool SideIntakes { get; init; }
    public bool RollBar { get; init; }
    public bool CheckerBand { get; init; }
    /// <summary>Side glass behind the front doors (a panel van has none).</summary>
    public bool RearSideGlass { get; init; } = true;
    /// <summary>Height of the rear wing above the body, 0 for none.</summary>
    public float WingHeight { get; init; }
}

public static partial class PlayerCars
{
    /// <summary>In the order of <see cref="Specs"/>.</summary>
    public static readonly CarLook[] Looks =
    [
        // hatchback: a steep hatch with a lip over it
        new() { ScreenRake = 0.6f, RearRake = 0.12f, RoofLip = true },
        // saloon: a three-box shape, the rear glass sloping onto a boot
        new() { ScreenRake = 0.65f, RearRake = 0.55f },
        // pickup: an upright cab with a roll bar behind it, flares over big tyres
        new() { ScreenRake = 0.4f, RearRake = 0.05f, RollBar = true, FenderFlares = true },
        // van: a tall box, cargo sides without glass
        new() { ScreenRake = 0.55f, RearRake = 0.03f, Tumblehome = 0.04f, RearSideGlass = false },
        // sports: a fastback under a low wing, intakes ahead of the rear wheels
        new() { ScreenRake = 0.7f, RearRake = 0.7f, Tumblehome = 0.12f, WingHeight = 0.22f, SideIntakes = true },
        // muscle: a long bonnet with a scoop and twin stripes
        new() { ScreenRake = 0.55f, RearRake = 0.6f, BonnetScoop = true, RacingStripes = true },
        // SUV: upright, roof bars, flares and a spare wheel on the tail
        new() { ScreenRake = 0.45f, RearRake = 0.1f, Tumblehome = 0.06f, RoofBars = true, FenderFlares = true, SpareWheel = true },
        // taxi: a saloon-like roof under its sign, a checker band along the doors
        new() { ScreenRake = 0.55f, RearRake = 0.45f, CheckerBand = true },
        // estate: a long flat roof to the tail, roof bars
        new() { ScreenRake = 0.6f, RearRake = 0.1f, RoofBars = true },
        // supercar: a canopy far forward, a tall wing, deep intakes
        new() { ScreenRake = 0.75f, RearRake = 0.6f, Tumblehome = 0.14f, WingHeight = 0.3f, SideIntakes = true },
    ];

    private static readonly Mesh?[] cabinMeshes = new Mesh?[10];
    private static readonly Mesh?[] detailMeshes = new Mesh?[10];
    private static readonly Mesh?[] trimMeshes = new Mesh?[10];

    private static readonly Color32 GlassTop = new(96, 116, 140), GlassBottom = new(22, 28, 40);
    private static readonly Color32 TrimColour = new(34, 34, 37), GrilleColour = new(52, 54, 58), LampColour = new(255, 246, 214);
    private static readonly Color32 TailColour = new(140, 18, 18), SignColour = new(250, 206, 58), StripeColour = new(246, 246, 242);
    // The paint multiplies the body's vertex colours: a little darker along the sills, as the light under a car is.
    private static readonly Color32 SillShade = new(196, 196, 196), ArchShade = new(70, 70, 72);

    /// <summary>
    /// The painted shell: the lower body with an open arch over each wheel and a chamfer along its top edges.
    /// Built in three bands across the car: a core between the tyres' inner walls that runs the whole length,
    /// and two side bands that stop at the arches, where a fender over the tyre takes their place, standing proud
    /// of a low bonnet if it has to, so a tyre at full bump never shows through the body. Faces that lie against
    /// another band are left out, which keeps the shell small enough for the renderer to batch.
    /// </summary>
    private static Mesh BodyMesh(int index)
    {
        if (bodyMeshes[index] is { } cached) return cached;
        var s = Specs[index];
        var b = new MeshBuilder();
        float half = s.Width * 0.5f;
        float inner = s.Track * 0.5f - s.WheelWidth * 0.5f - ArchClearance;
        float archHalf = s.WheelRadius + ArchClearance * 2f;
        float archTop = ArchTop(s);
        float wheelZ = s.WheelBase * 0.5f;
        float end = s.Length * 0.5f, bevel = Bevel(s);

        bool OverWheel(float z) => MathF.Abs(MathF.Abs(z) - wheelZ) < archHalf;
        Span<float> cuts = [-end, -end + bevel, -wheelZ - archHalf, -wheelZ + archHalf, wheelZ - archHalf, wheelZ + archHalf, NoseStart(s), end - bevel, end];
        cuts.Sort();
        for (int k = 0; k + 1 < cuts.Length; k++)
        {
            float z0 = Math.Max(cuts[k], -end), z1 = Math.Min(cuts[k + 1], end);
            if (z1 - z0 < 1e-3f) continue;
            float h0 = ShellTop(s, z0), h1 = ShellTop(s, z1);
            bool first = z0 <= -end + 1e-4f, last = z1 >= end - 1e-4f;
            // The core: top and underside, and the car's ends.
            Band(b, -inner, inner, z0, z1, s.Clearance, h0, h1, first, last, outerSide: 0, chamfer: 0f);
            float mid = (z0 + z1) * 0.5f;
            bool overWheel = MathF.Abs(MathF.Abs(mid) - wheelZ) < archHalf;
            if (overWheel)
            {
                // The arch's inner wall behind the tyre, in shade.
                b.VertexColor = ArchShade;
                for (int side = -1; side <= 1; side += 2)
                    b.AddQuadOut(new(side * inner, s.Clearance, z0), new(side * inner, archTop, z0), new(side * inner, archTop, z1), new(side * inner, s.Clearance, z1), new Vector3(side, 0, 0));
                b.VertexColor = MapWhite;
            }
            for (int side = -1; side <= 1; side += 2)
            {
                float x0 = side < 0 ? -half : inner, x1 = side < 0 ? -inner : half;
                float chamfer = MathF.Min(bevel, (half - inner) * 0.5f);
                // A side band's end shows only at an arch or at the car's end; between two plain bands it is inside.
                bool back = first || overWheel || OverWheel(z0 - 1e-3f), front = last || overWheel || OverWheel(z1 + 1e-3f);
                if (!overWheel) Band(b, x0, x1, z0, z1, s.Clearance, h0, h1, back, front, side, chamfer);
                else Band(b, x0, x1, z0, z1, archTop, MathF.Max(h0, archTop + FenderThickness), MathF.Max(h1, archTop + FenderThickness), true, true, side, chamfer, showUnderside: true);
            }
        }
        b.AddQuadOut(new(-inner, s.Clearance, -end), new(-inner, s.Clearance, end), new(inner, s.Clearance, end), new(inner, s.Clearance, -end), -Vector3.UnitY);
        return bodyMeshes[index] = b.ToMesh($"{s.Key}-body");
    }

    /// <summary>Size of the chamfers along the body's top edges.</summary>
    private static float Bevel(CarSpec s) => MathF.Min(0.09f, s.BodyHeight * 0.16f);

    /// <summary>The shell's top: <see cref="BodyTop"/>, eased down over the last few centimetres at each end.</summary>
    private static float ShellTop(CarSpec s, float z)
    {
        float end = s.Length * 0.5f, bevel = Bevel(s);
        float t = BodyTop(s, z);
        float into = MathF.Abs(z) - (end - bevel);
        return into > 0f ? t - bevel * 0.7f * Math.Clamp(into / bevel, 0f, 1f) : t;
    }

    /// <summary>
    /// One band of the shell from x0 to x1 and z0 to z1 on <paramref name="bottom"/>, its top sloping from top0 to
    /// top1; a side band (<paramref name="outerSide"/> -1 or 1) shows its outer wall with a chamfer along the top,
    /// and its ends; the core shows its ends only where the car ends.
    /// </summary>
    private static void Band(MeshBuilder b, float x0, float x1, float z0, float z1, float bottom, float top0, float top1,
        bool showBack, bool showFront, int outerSide, float chamfer, bool showUnderside = false)
    {
        if (MathF.Max(top0, top1) - bottom < 1e-3f) return;
        float outerX = outerSide < 0 ? x0 : x1, innerX = outerSide < 0 ? x1 : x0;
        float c = outerSide == 0 ? 0f : MathF.Min(chamfer, MathF.Min(top0, top1) - bottom - 0.01f);
        if (c < 0f) c = 0f;
        float inX = outerX - outerSide * c;
        // Top, from the inner edge (or the chamfer's top) across.
        float topOuter = outerSide == 0 ? x1 : inX, topInner = outerSide == 0 ? x0 : innerX;
        Face(b, new(topInner, top0, z0), new(topInner, top1, z1), new(topOuter, top1, z1), new(topOuter, top0, z0), Vector3.UnitY);
        // Only an arch's roof shows its underside; the floor is one quad under the whole core.
        if (showUnderside) b.AddQuadOut(new(x0, bottom, z0), new(x0, bottom, z1), new(x1, bottom, z1), new(x1, bottom, z0), -Vector3.UnitY);
        if (outerSide != 0)
        {
            var outward = new Vector3(outerSide, 0f, 0f);
            // The outer wall, darker at its foot, then the chamfer up to the top.
            ShadedWall(b, new(outerX, bottom, z0), new(outerX, bottom, z1), new(outerX, top1 - c, z1), new(outerX, top0 - c, z0), outward);
            if (c > 0f)
                Face(b, new(outerX, top0 - c, z0), new(outerX, top1 - c, z1), new(inX, top1, z1), new(inX, top0, z0), outward + Vector3.UnitY);
        }
        if (showBack) EndFace(b, outerSide, x0, x1, inX, bottom, top0, c, z0, -1f);
        if (showFront) EndFace(b, outerSide, x0, x1, inX, bottom, top1, c, z1, 1f);
    }

    /// <summary>The band's face at one end: its outline with the chamfer's corner cut off.</summary>
    private static void EndFace(MeshBuilder b, int outerSide, float x0, float x1, float inX, float bottom, float top, float c, float z, float facing)
    {
        var outward = new Vector3(0f, 0f, facing);
        if (outerSide == 0 || c <= 0f)
        {
            ShadedWall(b, new(x0, bottom, z), new(x1, bottom, z), new(x1, top, z), new(x0, top, z), outward);
            return;
        }
        float outerX = outerSide < 0 ? x0 : x1, innerX = outerSide < 0 ? x1 : x0;
        ShadedWall(b, new(innerX, bottom, z), new(outerX, bottom, z), new(outerX, top - c, z), new(innerX, top - c, z), outward);
        Face(b, new(innerX, top - c, z), new(outerX, top - c, z), new(inX, top, z), new(innerX, top, z), outward);
    }

    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward) => b.AddQuadOut(p0, p1, p2, p3, outward);

    /// <summary>A wall quad whose two lower corners (p0, p1) take the sill's shade.</summary>
    private static void ShadedWall(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        var white = MapWhite;
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f) b.AddQuad(p0, p1, p2, p3, SillShade, SillShade, white, white);
        else b.AddQuad(p0, p3, p2, p1, SillShade, white, white, SillShade);
    }

    private static readonly Color32 MapWhite = new(255, 255, 255, 255);

    /// <summary>The glasshouse's eight corners: the base on the body's top, the roof set in by the class's rakes.</summary>
    private readonly record struct Glasshouse(float BaseY, float RoofY, float BaseHalf, float RoofHalf, float BaseBack, float BaseFront, float RoofBack, float RoofFront);

    private static Glasshouse GlasshouseOf(CarSpec s, CarLook look)
    {
        float top = s.Clearance + s.BodyHeight;
        float back = s.CabinOffset - s.CabinLength * 0.5f, front = s.CabinOffset + s.CabinLength * 0.5f;
        float rakes = MathF.Min(look.ScreenRake + look.RearRake, s.CabinLength - 0.3f);
        float share = look.ScreenRake / MathF.Max(1e-3f, look.ScreenRake + look.RearRake);
        float cw = (s.Width - 2f * s.CabinInset) * 0.5f;
        return new Glasshouse(top, top + s.CabinHeight, cw, cw - look.Tumblehome, back, front, back + rakes * (1f - share), front - rakes * share);
    }

    /// <summary>Painted parts above the shell: the glasshouse, a wing, a scoop, the bed's walls.</summary>
    private static Mesh CabinMesh(int index)
    {
        if (cabinMeshes[index] is { } cached) return cached;
        var s = Specs[index];
        var look = Looks[index];
        var g = GlasshouseOf(s, look);
        var b = new MeshBuilder();
        Vector3 BL(float x, float z) => new(x, g.BaseY, z);
        Vector3 RF(float x, float z) => new(x, g.RoofY, z);
        // Front (windscreen), back, sides, roof.
        b.AddQuadOut(BL(-g.BaseHalf, g.BaseFront), RF(-g.RoofHalf, g.RoofFront), RF(g.RoofHalf, g.RoofFront), BL(g.BaseHalf, g.BaseFront), new Vector3(0, 0.5f, 1));
        b.AddQuadOut(BL(g.BaseHalf, g.BaseBack), RF(g.RoofHalf, g.RoofBack), RF(-g.RoofHalf, g.RoofBack), BL(-g.BaseHalf, g.BaseBack), new Vector3(0, 0.5f, -1));
        for (int side = -1; side <= 1; side += 2)
            b.AddQuadOut(BL(side * g.BaseHalf, g.BaseBack), RF(side * g.RoofHalf, g.RoofBack), RF(side * g.RoofHalf, g.RoofFront), BL(side * g.BaseHalf, g.BaseFront), new Vector3(side, 0.2f, 0));
        b.AddQuadOut(RF(-g.RoofHalf, g.RoofBack), RF(-g.RoofHalf, g.RoofFront), RF(g.RoofHalf, g.RoofFront), RF(g.RoofHalf, g.RoofBack), Vector3.UnitY);

        float top = s.Clearance + s.BodyHeight, end = s.Length * 0.5f;
        if (look.WingHeight > 0f)
        {
            float h = look.WingHeight, z = -end + 0.22f;
            // A wing on two posts, its blade tipped up at the back.
            b.AddBox(new Vector3(s.Width * 0.92f, 0.045f, 0.34f), new Vector3(0f, top + h, z));
            b.AddBox(new Vector3(0.05f, 0.16f, 0.32f), new Vector3(-s.Width * 0.46f, top + h + 0.04f, z));
            b.AddBox(new Vector3(0.05f, 0.16f, 0.32f), new Vector3(s.Width * 0.46f, top + h + 0.04f, z));
            b.AddBox(new Vector3(0.06f, h, 0.12f), new Vector3(-s.Width * 0.32f, top + h * 0.5f, z));
            b.AddBox(new Vector3(0.06f, h, 0.12f), new Vector3(s.Width * 0.32f, top + h * 0.5f, z));
        }
        if (look.RoofLip)
            b.AddBox(new Vector3(g.RoofHalf * 2f, 0.04f, 0.2f), new Vector3(0f, g.RoofY + 0.01f, g.RoofBack - 0.06f));
        if (look.BonnetScoop)
        {
            // Low enough that the bonnet view looks over it.
            float z = (g.BaseFront + end) * 0.5f;
            b.AddQuadOut(new(-0.28f, top + 0.06f, z - 0.35f), new(-0.28f, top + 0.06f, z + 0.25f), new(0.28f, top + 0.06f, z + 0.25f), new(0.28f, top + 0.06f, z - 0.35f), Vector3.UnitY);
            b.AddQuadOut(new(-0.28f, top, z + 0.25f), new(-0.28f, top + 0.06f, z + 0.25f), new(0.28f, top + 0.06f, z + 0.25f), new(0.28f, top, z + 0.25f), Vector3.UnitZ);
            for (int side = -1; side <= 1; side += 2)
                b.AddQuadOut(new(side * 0.28f, top, z - 0.35f), new(side * 0.28f, top + 0.06f, z - 0.35f), new(side * 0.28f, top + 0.06f, z + 0.25f), new(side * 0.28f, top, z + 0.25f), new Vector3(side, 0, 0));
            b.AddQuadOut(new(-0.28f, top, z - 0.35f), new(-0.28f, top + 0.06f, z - 0.35f), new(0.28f, top + 0.06f, z - 0.35f), new(0.28f, top, z - 0.35f), -Vector3.UnitZ);
        }
        if (s.OpenBed)
        {
            float bedLength = end + g.BaseBack;
            float wall = 0.06f, height = 0.3f;
            float mid = -end + bedLength * 0.5f;
            b.AddBox(new Vector3(wall, height, bedLength), new Vector3(-s.Width * 0.5f + wall * 0.5f, top + height * 0.5f, mid));
            b.AddBox(new Vector3(wall, height, bedLength), new Vector3(s.Width * 0.5f - wall * 0.5f, top + height * 0.5f, mid));
            b.AddBox(new Vector3(s.Width, height, wall), new Vector3(0f, top + height * 0.5f, -end + wall * 0.5f));
        }
        return cabinMeshes[index] = b.ToMesh($"{s.Key}-cabin");
    }

    /// <summary>Glass, lamps, grille and the paint's stripes, coloured by their vertices: one part for the renderer's batch.</summary>
    private static Mesh DetailMesh(int index)
    {
        if (detailMeshes[index] is { } cached) return cached;
        var s = Specs[index];
        var look = Looks[index];
        var g = GlasshouseOf(s, look);
        var b = new MeshBuilder();
        const float proud = 0.012f;

        // Windscreen and rear glass: the glasshouse's faces, framed by a pillar's width.
        Vector3 BL(float x, float z) => new(x, g.BaseY, z);
        Vector3 RF(float x, float z) => new(x, g.RoofY, z);
        b.AddPane(BL(-g.BaseHalf, g.BaseFront), RF(-g.RoofHalf, g.RoofFront), RF(g.RoofHalf, g.RoofFront), BL(g.BaseHalf, g.BaseFront), new Vector3(0, 0.5f, 1), 0.07f, proud, GlassTop, GlassBottom);
        b.AddPane(BL(g.BaseHalf, g.BaseBack), RF(g.RoofHalf, g.RoofBack), RF(-g.RoofHalf, g.RoofBack), BL(-g.BaseHalf, g.BaseBack), new Vector3(0, 0.5f, -1), 0.09f, proud, GlassTop, GlassBottom);
        for (int side = -1; side <= 1; side += 2)
        {
            // Side glass in two panes either side of a pillar (one behind the front door only on a panel van).
            var a = BL(side * g.BaseHalf, g.BaseBack);
            var bb = RF(side * g.RoofHalf, g.RoofBack);
            var c = RF(side * g.RoofHalf, g.RoofFront);
            var d = BL(side * g.BaseHalf, g.BaseFront);
            float split = look.RearSideGlass ? 0.5f : 0.72f;
            Vector3 L(Vector3 p, Vector3 q, float t) => Vector3.Lerp(p, q, t);
            var outward = new Vector3(side, 0.2f, 0);
            if (look.RearSideGlass) b.AddPane(a, bb, L(bb, c, split - 0.03f), L(a, d, split - 0.03f), outward, 0.08f, proud, GlassTop, GlassBottom);
            b.AddPane(L(a, d, split + 0.03f), L(bb, c, split + 0.03f), c, d, outward, 0.08f, proud, GlassTop, GlassBottom);
        }

        float top = s.Clearance + s.BodyHeight, end = s.Length * 0.5f, half = s.Width * 0.5f;
        float frontTop = ShellTop(s, end);
        float lampY = FrontLampY(s);
        // Headlamps and a grille between them on the nose; tail lamps under the brake lamps.
        b.VertexColor = LampColour;
        for (int side = -1; side <= 1; side += 2)
            b.AddEndQuad(side * half * 0.68f, lampY, end + 0.006f, 0.3f, 0.12f, 1f);
        b.VertexColor = GrilleColour;
        float grilleY = MathF.Min(lampY, frontTop - 0.1f) - 0.04f;
        b.AddEndQuad(0f, grilleY, end + 0.006f, half * 0.7f, MathF.Max(0.08f, MathF.Min(0.18f, frontTop - s.Clearance - 0.25f)), 1f);
        b.VertexColor = TailColour;
        float tailY = s.Clearance + s.BodyHeight * 0.72f;
        for (int side = -1; side <= 1; side += 2)
            b.AddEndQuad(side * half * 0.72f, tailY, -end - 0.006f, 0.3f, 0.11f, -1f);
        b.VertexColor = GrilleColour;
        // A number plate's recess on the tail.
        b.AddEndQuad(0f, s.Clearance + s.BodyHeight * 0.45f, -end - 0.006f, 0.44f, 0.12f, -1f);

        if (look.RacingStripes)
        {
            b.VertexColor = StripeColour;
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * 0.16f;
                TopStrip(b, x, 0.11f, g.BaseFront + 0.02f, end - Bevel(s), top + 0.004f);
                TopStrip(b, x, 0.11f, -end + Bevel(s), g.BaseBack - 0.02f, top + 0.004f);
            }
        }
        if (look.CheckerBand)
        {
            // A band of squares along the doors, dark on the paint.
            float y = s.Clearance + s.BodyHeight * 0.55f, size = 0.08f;
            int n = (int)(s.CabinLength / size);
            for (int side = -1; side <= 1; side += 2)
            {
                for (int i = 0; i < n; i++)
                {
                    b.VertexColor = i % 2 == 0 ? TrimColour : StripeColour;
                    float z = g.BaseBack + (i + 0.5f) * size;
                    SideQuad(b, side * (half + 0.004f), y, z, size, size, side);
                }
            }
        }
        if (s.RoofSign)
        {
            b.VertexColor = SignColour;
            b.AddBox(new Vector3(0.56f, 0.17f, 0.24f), new Vector3(0f, g.RoofY + 0.085f, (g.RoofBack + g.RoofFront) * 0.5f));
        }
        b.VertexColor = MapWhite;
        return detailMeshes[index] = b.ToMesh($"{s.Key}-details");
    }

    /// <summary>Dark trim: bumpers, mirrors, sills, and the class's bars, flares, intakes and spare wheel.</summary>
    private static Mesh TrimMesh(int index)
    {
        if (trimMeshes[index] is { } cached) return cached;
        var s = Specs[index];
        var look = Looks[index];
        var g = GlasshouseOf(s, look);
        var b = new MeshBuilder { VertexColor = TrimColour };
        float top = s.Clearance + s.BodyHeight, end = s.Length * 0.5f, half = s.Width * 0.5f;
        // Bumpers wrap the ends just below the lamps.
        b.AddBox(new Vector3(s.Width * 1.02f, 0.15f, 0.14f), new Vector3(0f, s.Clearance + 0.075f, end - 0.02f));
        b.AddBox(new Vector3(s.Width * 1.02f, 0.15f, 0.14f), new Vector3(0f, s.Clearance + 0.075f, -end + 0.02f));
        // Mirrors at the foot of the screen's pillars.
        for (int side = -1; side <= 1; side += 2)
            b.AddBox(new Vector3(0.14f, 0.09f, 0.07f), new Vector3(side * (g.BaseHalf + 0.08f), g.BaseY + 0.1f, g.BaseFront - 0.12f));
        if (look.RoofBars)
        {
            for (int side = -1; side <= 1; side += 2)
                b.AddBox(new Vector3(0.05f, 0.05f, (g.RoofFront - g.RoofBack) * 0.9f), new Vector3(side * (g.RoofHalf - 0.08f), g.RoofY + 0.06f, (g.RoofFront + g.RoofBack) * 0.5f));
        }
        if (look.FenderFlares)
        {
            float wheelZ = s.WheelBase * 0.5f, archHalf = s.WheelRadius + ArchClearance * 2f, y = ArchTop(s);
            for (int side = -1; side <= 1; side += 2)
            {
                for (int axle = -1; axle <= 1; axle += 2)
                    b.AddBox(new Vector3(0.07f, 0.07f, archHalf * 2f + 0.14f), new Vector3(side * (half + 0.02f), y + 0.02f, axle * wheelZ));
            }
        }
        if (look.SideIntakes)
        {
            float wheelZ = s.WheelBase * 0.5f, archHalf = s.WheelRadius + ArchClearance * 2f;
            float z = -wheelZ + archHalf + 0.3f, y = s.Clearance + s.BodyHeight * 0.45f;
            for (int side = -1; side <= 1; side += 2)
                SideQuad(b, side * (half + 0.004f), y, z, 0.45f, s.BodyHeight * 0.4f, side);
        }
        if (look.RollBar)
        {
            float z = g.BaseBack - 0.12f, h = 0.42f;
            for (int side = -1; side <= 1; side += 2)
                b.AddBox(new Vector3(0.06f, h, 0.06f), new Vector3(side * (half - 0.14f), top + h * 0.5f, z));
            b.AddBox(new Vector3(s.Width - 0.22f, 0.06f, 0.06f), new Vector3(0f, top + h, z));
        }
        if (s.BullBar)
        {
            b.AddBox(new Vector3(s.Width * 0.8f, 0.06f, 0.06f), new Vector3(0f, s.Clearance + 0.45f, end + 0.12f));
            b.AddBox(new Vector3(0.06f, 0.4f, 0.06f), new Vector3(-s.Width * 0.3f, s.Clearance + 0.25f, end + 0.12f));
            b.AddBox(new Vector3(0.06f, 0.4f, 0.06f), new Vector3(s.Width * 0.3f, s.Clearance + 0.25f, end + 0.12f));
        }
        if (s.OpenBed)
        {
            // The bed's floor in trim so it reads as open; the paint forms its walls.
            float bedLength = end + g.BaseBack - 0.1f;
            b.AddBox(new Vector3(s.Width * 0.86f, 0.02f, bedLength * 0.9f), new Vector3(0f, top + 0.005f, -end + bedLength * 0.5f + 0.05f));
        }
        if (look.SpareWheel)
        {
            var wheel = MeshBuilder.Cylinder(s.WheelRadius * 0.9f, 0.2f, 10);
            b.AddMesh(wheel, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0f, s.Clearance + s.BodyHeight * 0.55f, -end - 0.1f));
        }
        return trimMeshes[index] = b.ToMesh($"{s.Key}-trim");
    }

    /// <summary>A flat rectangle on a side of the car, facing out along x.</summary>
    private static void SideQuad(MeshBuilder b, float x, float y, float z, float length, float height, int side)
    {
        float l = length * 0.5f, h = height * 0.5f;
        b.AddQuadOut(new(x, y - h, z - l), new(x, y + h, z - l), new(x, y + h, z + l), new(x, y - h, z + l), new Vector3(side, 0, 0));
    }

    /// <summary>A strip lying on the body's top from z0 to z1.</summary>
    private static void TopStrip(MeshBuilder b, float x, float width, float z0, float z1, float y)
    {
        if (z1 - z0 < 0.05f) return;
        float w = width * 0.5f;
        b.AddQuadOut(new(x - w, y, z0), new(x - w, y, z1), new(x + w, y, z1), new(x + w, y, z0), Vector3.UnitY);
    }
}

internal static class CarMeshing
{
    /// <summary>A pane of glass inside the face p0..p3, <paramref name="frame"/> in from its edges and just proud of it, lighter at the top.</summary>
    public static void AddPane(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, float frame, float proud, Color32 top, Color32 bottom)
    {
        var centre = (p0 + p1 + p2 + p3) * 0.25f;
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        var off = Vector3.Normalize(n) * proud;
        Vector3 In(Vector3 p)
        {
            var d = centre - p;
            float len = d.Length();
            return p + (len > frame ? d / len * frame : d * 0.5f) + off;
        }
        Vector3 a = In(p0), bq = In(p1), c = In(p2), d = In(p3);
        Color32 Shade(Vector3 p) => p.Y > centre.Y ? top : bottom;
        if (Vector3.Dot(Vector3.Cross(bq - a, c - a), outward) >= 0f) b.AddQuad(a, bq, c, d, Shade(a), Shade(bq), Shade(c), Shade(d));
        else b.AddQuad(a, d, c, bq, Shade(a), Shade(d), Shade(c), Shade(bq));
    }

    /// <summary>A flat rectangle on an end of the car at height y, facing +z (<paramref name="facing"/> 1) or -z.</summary>
    public static void AddEndQuad(this MeshBuilder b, float x, float y, float z, float width, float height, float facing)
    {
        float w = width * 0.5f, h = height * 0.5f;
        b.AddQuadOut(new(x - w, y - h, z), new(x - w, y + h, z), new(x + w, y + h, z), new(x + w, y - h, z), new Vector3(0, 0, facing));
    }

    /// <summary>A flat quad through four corners in order round its edge, wound to face <paramref name="outward"/>.</summary>
    public static void AddQuadOut(this MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f) b.AddQuad(p0, p1, p2, p3);
        else b.AddQuad(p0, p3, p2, p1);
    }
}
