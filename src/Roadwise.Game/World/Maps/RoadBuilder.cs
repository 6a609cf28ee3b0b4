using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// The ground, the roads with their lane markings, kerbs and raised pavements, and the junctions with their
/// zebra crossings, stop lines and arrows. Street furniture along a road comes from <see cref="PropBuilder"/>.
/// </summary>
internal sealed partial class RoadBuilder(MapContext map, PropBuilder props)
{
    private readonly MapGeometry geo = map.Geo;
    private readonly float tile = map.Tile;
    private readonly float half = map.Half;

    public void BuildGround()
    {
        float w = map.Def.Columns * tile + 400f, d = map.Def.Rows * tile + 400f;
        var ground = new GameObject("Ground", map.Root);
        ground.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        MeshRenderer.Attach(ground, GroundMesh.Build(map.Def, w, d, 8f, "Ground"), MapMaterials.Ground(map.Def.Ground));
        // Roads, lots and grass all lie on y = 0 (the drawn ground sits a little lower so decals win),
        // so one endless plane carries every flat surface; raised pavements get boxes of their own.
        var floor = new GameObject("Floor", map.Solids);
        floor.AddComponent<PlaneCollider>();
    }

    /// <summary>A road tile: a junction where the layout has one, else a straight piece.</summary>
    public void BuildRoadTile(int c, int r, Vector3 centre)
    {
        if (map.Layout.NodeAt(c, r) is { } node) BuildNode(node);
        else BuildStraight(c, r, centre);
    }

    private void BuildStraight(int c, int r, Vector3 centre)
    {
        var layout = map.Layout;
        bool alongZ = layout.IsRoad(c, r - 1);
        var along = alongZ ? Vector3.UnitZ : Vector3.UnitX;
        var across = Headings.RightOf(along);
        int lanes = RoadLayout.LanesOf(map.Def.At(c, r));
        float width = RoadLayout.RoadWidth(lanes);
        // The road texture spans the width on u; along the road it repeats every marking period.
        var column = lanes > 1 ? MapTextures.RoadwayRoad2 : MapTextures.RoadwayRoad1;
        geo.Decal(MapMaterials.Roadway, centre, across, width, tile, 0f, new Vector2(U(column.Width), tile / MapTextures.MainRoadMarkingPeriod), new Vector2(U(column.Start), 0));
        float pavement = (tile - width) * 0.5f;
        var ends = CoveredEnds(c, r, centre, along, alongZ, lanes);
        for (int side = -1; side <= 1; side += 2)
        {
            var mid = centre + across * (side * (width * 0.5f + pavement * 0.5f));
            Pavement(mid, alongZ ? new Vector3(pavement, MapContext.KerbHeight, tile) : new Vector3(tile, MapContext.KerbHeight, pavement), ends, MapGeometry.SideFacing(across * -side), -across * side);
            var kerb = centre + across * (side * (width * 0.5f + 0.15f));
            Kerb(kerb, alongZ ? new Vector3(0.3f, MapContext.KerbHeight + 0.02f, tile) : new Vector3(tile, MapContext.KerbHeight + 0.02f, 0.3f));
            if (map.Def.StreetProps) props.StreetProps(centre, along, across * side, width * 0.5f, pavement, c + r * 3 + side);
        }
        Wear(c, r, centre, along, across, lanes, width);
        // Crossings, stop lines and arrows on the tile next to a junction.
        foreach (var h in Headings.All)
        {
            var (dc, dr) = h.Step();
            if (layout.NodeAt(c + dc, r + dr) is { IsCrossing: true } node) Approach(node, h.Opposite(), lanes);
        }
    }

    private static float U(int pixels) => (float)pixels / MapTextures.RoadwayWidth;

    /// <summary>
    /// The ends of a straight's pavements that the next tile's slabs carry on from at the same width (the next
    /// straight's, or the corners of a junction whose road is as wide): they lie inside the row of slabs, where
    /// no camera sees them.
    /// </summary>
    private MapGeometry.BoxFaces CoveredEnds(int c, int r, Vector3 centre, Vector3 along, bool alongZ, int lanes)
    {
        var layout = map.Layout;
        var covered = MapGeometry.BoxFaces.None;
        foreach (var (nc, nr) in alongZ ? [(c, r - 1), (c, r + 1)] : new[] { (c - 1, r), (c + 1, r) })
        {
            if (!layout.IsRoad(nc, nr)) continue;
            int width = layout.NodeAt(nc, nr) is { } node
                ? (alongZ ? Math.Max(node.ArmLanes[(int)Heading.North], node.ArmLanes[(int)Heading.South]) : Math.Max(node.ArmLanes[(int)Heading.East], node.ArmLanes[(int)Heading.West]))
                : layout.IsRoad(nc, nr - 1) == alongZ ? RoadLayout.LanesOf(map.Def.At(nc, nr)) : 0;
            if (width == lanes) covered |= MapGeometry.SideFacing(along * MathF.Sign(Vector3.Dot(map.Def.TileCenter(nc, nr) - centre, along)));
        }
        return covered;
    }

    private static readonly Color32 CoverIron = new(58, 60, 64), Grate = new(36, 37, 40), Seal = new(44, 45, 49);

    /// <summary>
    /// What years of traffic leave on a straight: a resurfaced patch inside a lane, a manhole cover, drains at
    /// the kerbs, a line of crack sealing. Picked by the tile's own hash, not the map's random stream (so the
    /// buildings come out as they always have), and all of it in the roadway's existing batches: the road
    /// reads its speed without a draw more.
    /// </summary>
    private void Wear(int c, int r, Vector3 centre, Vector3 along, Vector3 across, int lanes, float width)
    {
        uint h = Hash(c, r);
        float Next()
        {
            h = h * 1664525u + 1013904223u;
            return (h >> 8) / (float)(1 << 24);
        }
        var facing = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, along, Vector3.UnitY));
        int laneCount = lanes * 2;
        float Lane(int i) => -width * 0.5f + (i + 0.5f) * RoadLayout.LaneWidth;
        int patches = Next() < 0.3f ? 2 : 1;
        for (int k = 0; k < patches; k++)
        {
            // Inside one lane, so the lane markings painted in the roadway's texture stay whole.
            var at = centre + across * Lane((int)(Next() * laneCount)) + along * ((Next() - 0.5f) * (tile - 8f));
            byte shade = (byte)(Next() < 0.6f ? 170 : 242);
            Patch(at, facing, new Vector3(RoadLayout.LaneWidth * 0.62f, 0f, 2.5f + Next() * 5f), new Color32(shade, shade, (byte)(shade + 4)));
        }
        if (Next() < 0.6f)
        {
            var at = centre + across * Lane((int)(Next() * laneCount)) + along * ((Next() - 0.5f) * (tile - 6f));
            Manhole(at, along);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            // A drain in the gutter at one end of the tile.
            var at = centre + across * (side * (width * 0.5f - 0.3f)) + along * (side * tile * 0.3f);
            Stain(at, along, 0.9f, 0.4f, MapContext.DecalY + 0.003f, Grate);
        }
        if (Next() < 0.4f)
        {
            // A sealed crack wandering along the road in three short strokes.
            var at = centre + across * ((Next() - 0.5f) * width * 0.8f) + along * (tile * 0.3f);
            for (int k = 0; k < 3; k++)
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Next() - 0.5f) * 0.7f) * facing;
                var step = Vector3.Transform(Vector3.UnitZ, turn) * 2.4f;
                Stain(at + step * 0.5f, Vector3.Transform(Vector3.UnitX, turn), 0.12f, 2.5f, MapContext.DecalY + 0.002f, Seal);
                at += step;
            }
        }
    }

    /// <summary>
    /// A dark rectangle of the roadway's plain asphalt, tinted: in the roadway's own batch, which every road
    /// region has, so wear never starts a batch (and a draw) of its own.
    /// </summary>
    private void Stain(Vector3 centre, Vector3 uAxis, float uLength, float vLength, float y, Color32 tint)
    {
        var (start, width) = MapTextures.RoadwayAsphalt;
        // A drain or a crack is under a pixel from afar, as is a manhole (whose cover only the near roadway has).
        geo.Decal(MapMaterials.Roadway, centre, uAxis, uLength, vLength, y, new Vector2(U(width) * uLength / MapTextures.AsphaltPeriod, vLength / MapTextures.AsphaltPeriod), new Vector2(U(start), 0), tint, MapGeometry.Detail.Near);
    }

    /// <summary>A round iron cover lying flush on the road: an octagon with a ring a shade darker, in the roadway's asphalt.</summary>
    private void Manhole(Vector3 centre, Vector3 along)
    {
        var b = geo.For(MapMaterials.Roadway, centre);
        var (start, width) = MapTextures.RoadwayAsphalt;
        var uv = new Vector2(U(start + width / 2), 0.5f);
        var side = new Vector3(along.Z, 0f, -along.X);
        float y = MapContext.DecalY + 0.004f;
        var c = centre with { Y = y };
        for (int ring = 0; ring < 2; ring++)
        {
            float radius = ring == 0 ? 0.42f : 0.34f;
            b.VertexColor = ring == 0 ? Grate : CoverIron;
            var lift = new Vector3(0f, ring * 0.001f, 0f);
            for (int i = 0; i < 8; i++)
            {
                float a0 = i * MathF.Tau / 8f, a1 = (i + 1) * MathF.Tau / 8f;
                var p0 = c + lift + (along * MathF.Cos(a0) + side * MathF.Sin(a0)) * radius;
                var p1 = c + lift + (along * MathF.Cos(a1) + side * MathF.Sin(a1)) * radius;
                // Facing up whichever way round the angles run.
                if (Vector3.Cross(p0 - (c + lift), p1 - (c + lift)).Y >= 0f) b.AddTriangle(c + lift, p0, p1, uv, uv, uv);
                else b.AddTriangle(c + lift, p1, p0, uv, uv, uv);
            }
        }
        b.VertexColor = MapGeometry.White;
    }

    private static uint Hash(int c, int r)
    {
        uint h = (uint)c * 73856093u ^ (uint)r * 19349663u ^ 0x5bd1e995u;
        h ^= h >> 13;
        h *= 0x85ebca6bu;
        return h ^ (h >> 16);
    }

    /// <summary>A tile of plain asphalt, in strips one pass of the roadway's asphalt column wide.</summary>
    public void Asphalt(Vector3 centre)
    {
        int strips = Math.Max(1, (int)MathF.Round(tile / MapTextures.AsphaltPeriod));
        float w = tile / strips;
        var (start, width) = MapTextures.RoadwayAsphalt;
        for (int i = 0; i < strips; i++)
        {
            var at = centre + new Vector3(-half + (i + 0.5f) * w, 0, 0);
            geo.Decal(MapMaterials.Roadway, at, Vector3.UnitX, w, tile, 0f, new Vector2(U(width), tile / MapTextures.AsphaltPeriod), new Vector2(U(start), 0));
        }
    }

    /// <summary>
    /// A patch of resurfaced asphalt lying on the lot (size: width, -, length along the facing), tinted darker
    /// or lighter: in the roadway's own draw, so breaking up a lot costs no draw call.
    /// </summary>
    public void Patch(Vector3 centre, Quaternion rot, Vector3 size, Color32 tint)
    {
        var uAxis = Vector3.Transform(Vector3.UnitX, rot);
        int strips = Math.Max(1, (int)MathF.Ceiling(size.X / MapTextures.AsphaltPeriod));
        float w = size.X / strips;
        var (start, width) = MapTextures.RoadwayAsphalt;
        for (int i = 0; i < strips; i++)
        {
            var at = centre + uAxis * (-size.X * 0.5f + (i + 0.5f) * w);
            geo.Decal(MapMaterials.Roadway, at, uAxis, w, size.Z, PatchY, new Vector2(U(width) * w / MapTextures.AsphaltPeriod, size.Z / MapTextures.AsphaltPeriod), new Vector2(U(start), 0), tint);
        }
    }

    /// <summary>A painted line on the ground (size: width, -, length along the facing), sharp because it is geometry.</summary>
    public void PaintedLine(Vector3 centre, Quaternion rot, Vector3 size, Color32 paint)
        => geo.Decal(MapMaterials.Scenery, centre, Vector3.Transform(Vector3.UnitX, rot), size.X, size.Z, MapContext.DecalY, Vector2.One, tint: paint);

    // Above the lot's asphalt (0) and below paint (DecalY), so patches never fight either.
    private const float PatchY = 0.008f;

    /// <summary>
    /// A water tile, lying a little under the ground; where it meets land a quay wall of pavement stone stands
    /// on its edge and stops a car, and on the map's border the water runs on to the horizon.
    /// </summary>
    public void Water(int c, int r, Vector3 centre)
    {
        var def = map.Def;
        float reach = 400f;
        float west = c == 0 ? reach : 0f, east = c == def.Columns - 1 ? reach : 0f;
        float north = r == 0 ? reach : 0f, south = r == def.Rows - 1 ? reach : 0f;
        float w = tile + west + east, d = tile + north + south;
        var at = centre + new Vector3((east - west) * 0.5f, 0, (north - south) * 0.5f);
        geo.Decal(MapMaterials.Water, at, Vector3.UnitX, w, d, -0.02f, new Vector2(w / 12f, d / 12f), new Vector2(centre.X / 12f, centre.Z / 12f));
        foreach (var h in Headings.All)
        {
            var (dc, dr) = h.Step();
            char next = def.At(c + dc, r + dr);
            if (next is '~' or ' ') continue;
            var outward = h.Vector();
            bool alongX = h is Heading.North or Heading.South;
            var wallCentre = centre + outward * (half - QuayWall.X * 0.5f);
            var size = alongX ? new Vector3(tile, QuayWall.Y, QuayWall.X) : new Vector3(QuayWall.X, QuayWall.Y, tile);
            geo.AtlasBox(MapMaterials.Roadway, wallCentre, size, MapTextures.RoadwayPavement, MapTextures.RoadwayWidth, MapTextures.PavementAcross, MapTextures.PavementAlong);
            // A yellow edge on the land side, the way quays warn of the drop.
            var edge = centre + outward * (half + 0.2f);
            geo.Decal(MapMaterials.Props, edge, alongX ? Vector3.UnitX : Vector3.UnitZ, tile, 0.3f, MapContext.DecalY, Vector2.One, tint: new Color32(236, 196, 54), detail: MapGeometry.Detail.Near);
            map.AddSolid("QuayWall", "Untagged", wallCentre + new Vector3(0, QuayWall.Y * 0.5f, 0), size, Quaternion.Identity);
        }
    }

    /// <summary>Thickness and height of the wall along a quay's edge: higher than any car's bumper.</summary>
    public static readonly Vector2 QuayWall = new(1.0f, 0.9f);

    /// <summary>
    /// Horizontal reach of a kerb's collider from the road to the pavement's height: the drawn kerb stone's
    /// width, and about the run of a 0.28-0.37 m tyre's arc over a 0.15 m step, which is the path the wheel's
    /// centre really takes as it climbs.
    /// </summary>
    public const float KerbRun = 0.3f;

    /// <summary>
    /// A raised slab of pavement, drawn without the <paramref name="covered"/> faces (and near, the <paramref name="kerbed"/>
    /// ones); its collider also stands for the kerbs along its road edges, which lie on it.
    /// Each edge turned to the road (a horizontal direction out of the slab, zero for none) gets a sloped kerb
    /// instead of a sheer face: the wheels' rays climb it and a low body slides up it, where a sheer face is a
    /// wall to any body box reaching below its top. Where two edges meet, the first one's slope stops short of
    /// the corner and the second one's covers it, so no end of a slope stands bare.
    /// </summary>
    private void Pavement(Vector3 centreTop, Vector3 size, MapGeometry.BoxFaces covered = MapGeometry.BoxFaces.None, MapGeometry.BoxFaces kerbed = MapGeometry.BoxFaces.None,
        Vector3 kerbSide = default, Vector3 kerbSide2 = default)
    {
        PavementSlab(centreTop with { Y = 0 }, size, covered, kerbed);
        var centre = centreTop with { Y = size.Y * 0.5f };
        var collider = size;
        bool corner = kerbSide != Vector3.Zero && kerbSide2 != Vector3.Zero;
        foreach (var side in (ReadOnlySpan<Vector3>)[kerbSide, kerbSide2])
        {
            if (side == Vector3.Zero) continue;
            bool acrossX = MathF.Abs(side.X) > 0.5f;
            if ((acrossX ? size.X : size.Z) <= KerbRun * 2f) continue;
            var foot = (centreTop + side * (0.5f * (acrossX ? size.X : size.Z))) with { Y = 0 };
            float length = acrossX ? size.Z : size.X;
            if (corner && side == kerbSide)
            {
                foot -= kerbSide2 * (KerbRun * 0.5f);
                length -= KerbRun;
            }
            SlopedKerb(foot, side, length, size.Y);
            // The slab steps back from this edge by the kerb's run, and the slope fills the gap.
            if (acrossX) collider.X -= KerbRun;
            else collider.Z -= KerbRun;
            centre -= side * (KerbRun * 0.5f);
        }
        var slab = new GameObject("Pavement", map.Solids);
        slab.Transform.Position = centre;
        slab.AddComponent<BoxCollider>().Size = collider;
    }

    /// <summary>
    /// A box turned about the kerb's line so its top rises from the road at <paramref name="foot"/> to
    /// <paramref name="height"/> over <see cref="KerbRun"/> away from <paramref name="towardRoad"/>; the rest of it
    /// lies under the road and the slab, where nothing reaches it.
    /// </summary>
    private void SlopedKerb(Vector3 foot, Vector3 towardRoad, float length, float height)
    {
        const float thickness = 0.3f;
        var inward = -towardRoad;
        var top = foot + inward * KerbRun + Vector3.UnitY * height;
        var rise = Vector3.Normalize(top - foot);
        var along = Vector3.Cross(rise, Vector3.UnitY);
        along = Vector3.Normalize(along);
        var normal = Vector3.Normalize(Vector3.Cross(along, rise));
        if (normal.Y < 0) normal = -normal;
        var kerb = new GameObject("Kerb", map.Solids);
        kerb.Transform.SetPositionAndRotation((foot + top) * 0.5f - normal * (thickness * 0.5f),
            Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, along, normal)));
        kerb.AddComponent<BoxCollider>().Size = new Vector3(Vector3.Distance(foot, top), thickness, length);
    }

    /// <summary>
    /// The slab as it is drawn: near, in one-metre slabs and without the side a kerb stands in front of (the
    /// kerb's own face covers it); far, in one strip of the paving stretched across, and with that side, as the
    /// far roadway has no kerbs.
    /// </summary>
    private void PavementSlab(Vector3 baseCentre, Vector3 size, MapGeometry.BoxFaces covered, MapGeometry.BoxFaces kerbed)
    {
        var faces = MapGeometry.BoxFaces.All & ~covered;
        geo.AtlasBox(MapMaterials.Roadway, baseCentre, size, MapTextures.RoadwayPavement, MapTextures.RoadwayWidth, MapTextures.PavementAcross, MapTextures.PavementAlong, MapGeometry.Detail.Near, faces & ~kerbed);
        geo.AtlasBox(MapMaterials.Roadway, baseCentre, size, MapTextures.RoadwayPavement, MapTextures.RoadwayWidth, MathF.Max(MapTextures.PavementAcross, MathF.Min(size.X, size.Z)), MapTextures.PavementAlong, MapGeometry.Detail.Far, faces);
    }

    /// <summary>
    /// A kerb: a line a pixel or two high from afar, so only the near roadway has it. Its ends stand in the plane
    /// of its slab's ends, which cover all but the top two centimetres: drawn, the two would fight over the pixels.
    /// </summary>
    private void Kerb(Vector3 centre, Vector3 size)
    {
        var ends = size.X > size.Z ? MapGeometry.BoxFaces.PlusX | MapGeometry.BoxFaces.MinusX : MapGeometry.BoxFaces.PlusZ | MapGeometry.BoxFaces.MinusZ;
        geo.AtlasBox(MapMaterials.Roadway, centre with { Y = 0 }, size, MapTextures.RoadwayKerb, MapTextures.RoadwayWidth, 1f, MapTextures.KerbPeriod, MapGeometry.Detail.Near, MapGeometry.BoxFaces.All & ~ends);
    }

    /// <summary>The zebra crossing, stop line and arrows of the road leaving <paramref name="node"/> by <paramref name="arm"/>.</summary>
    private void Approach(RoadNode node, Heading arm, int lanes)
    {
        var outward = arm.Vector();
        var across = Headings.RightOf(outward);
        float width = RoadLayout.RoadWidth(lanes);
        var zebraCentre = node.Center + outward * (half + RoadLayout.ZebraDepth * 0.5f);
        // The roadway's zebra column runs its stripes along v, so v goes across the road here.
        var (zebraStart, zebraWidth) = MapTextures.RoadwayZebra;
        geo.Decal(MapMaterials.Roadway, zebraCentre, outward, RoadLayout.ZebraDepth, width, MapContext.DecalY, new Vector2(U(zebraWidth), width / MapTextures.ZebraPeriod), new Vector2(U(zebraStart), 0));
        // Incoming traffic drives against "outward" and keeps to its right, which is -across.
        var incomingRight = -across;
        float stop = half + RoadLayout.StopLineSetback - 0.2f;
        // Paint on the road seen edge on from afar is under a pixel deep: the stop line and arrows are near only.
        geo.Decal(MapMaterials.Props, node.Center + outward * stop + incomingRight * (width * 0.25f), incomingRight, width * 0.5f - 0.2f, 0.4f, MapContext.DecalY + 0.005f, Vector2.One, tint: MapContext.MarkingPaint, detail: MapGeometry.Detail.Near);
        for (int i = 0; i < lanes; i++)
        {
            var at = node.Center + outward * (half + RoadLayout.StopLineSetback + 4f) + incomingRight * ((i + 0.5f) * RoadLayout.LaneWidth);
            Arrow(at, -outward);
        }
    }

    /// <summary>
    /// A painted lane arrow pointing along <paramref name="forward"/>: plain geometry in the props' draw, not
    /// a blended texture of its own; only a level's scrolling arrows need <see cref="MapMaterials.Arrow"/>.
    /// </summary>
    private void Arrow(Vector3 centre, Vector3 forward)
    {
        const float length = 3.5f, width = 1.6f;
        var b = geo.For(MapMaterials.Props, centre);
        b.VertexColor = MapContext.MarkingPaint;
        var f = Vector3.Normalize(forward with { Y = 0 });
        var side = new Vector3(f.Z, 0, -f.X);
        var c = centre with { Y = MapContext.DecalY + 0.01f };
        // Along the arrow from its tail at -length/2; the same outline the arrow texture paints.
        Vector3 P(float u, float v) => c + f * ((u - 0.5f) * length) + side * (v * width);
        void Up(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0) (p1, p3) = (p3, p1);
            b.AddQuad(p0, p1, p2, p3);
        }
        Up(P(0.1f, -0.12f), P(0.1f, 0.12f), P(0.6f, 0.12f), P(0.6f, -0.12f));
        Vector3 t0 = P(0.6f, -0.42f), t1 = P(0.6f, 0.42f), t2 = P(0.95f, 0f);
        if (Vector3.Cross(t1 - t0, t2 - t0).Y < 0) (t1, t2) = (t2, t1);
        b.AddTriangle(t0, t1, t2);
        b.VertexColor = MapGeometry.White;
    }

    private void BuildNode(RoadNode node)
    {
        Asphalt(node.Center);
        // Widths of the road running north-south and east-west through the tile.
        int nsLanes = Math.Max(node.ArmLanes[(int)Heading.North], node.ArmLanes[(int)Heading.South]);
        int ewLanes = Math.Max(node.ArmLanes[(int)Heading.East], node.ArmLanes[(int)Heading.West]);
        float wx = nsLanes > 0 ? RoadLayout.RoadWidth(nsLanes) * 0.5f : 0f;   // half width across x
        float wz = ewLanes > 0 ? RoadLayout.RoadWidth(ewLanes) * 0.5f : 0f;   // half width across z
        float cornerX = half - wx, cornerZ = half - wz;
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var p = node.Center + new Vector3(sx * (wx + cornerX * 0.5f), 0, sz * (wz + cornerZ * 0.5f));
                // A corner's inner edges face the arms beside it; where an arm is missing the closed side's
                // pavement meets it instead.
                bool northSouth = wx > 0 && node.Arms[(int)(sz > 0 ? Heading.North : Heading.South)];
                bool eastWest = wz > 0 && node.Arms[(int)(sx > 0 ? Heading.East : Heading.West)];
                if (northSouth && eastWest)
                {
                    RoundedCorner(node.Center + new Vector3(sx * half, 0, sz * half), new Vector3(-sx, 0, 0), new Vector3(0, 0, -sz), cornerX, cornerZ);
                    continue;
                }
                Pavement(p, new Vector3(cornerX, MapContext.KerbHeight, cornerZ),
                    kerbSide: northSouth ? new Vector3(-sx, 0, 0) : default, kerbSide2: eastWest ? new Vector3(0, 0, -sz) : default);
            }
        }
        // Close the sides with no road.
        foreach (var h in Headings.All)
        {
            if (node.Arms[(int)h]) continue;
            var outward = h.Vector();
            bool alongZ = h is Heading.North or Heading.South;
            float depth = alongZ ? cornerZ : cornerX;
            float span = alongZ ? wx * 2 : wz * 2;
            if (depth <= 0 || span <= 0) continue;
            var p = node.Center + outward * (half - depth * 0.5f);
            Pavement(p, alongZ ? new Vector3(span, MapContext.KerbHeight, depth) : new Vector3(depth, MapContext.KerbHeight, span), kerbed: MapGeometry.SideFacing(-outward), kerbSide: -outward);
            Kerb(node.Center + outward * (half - depth + 0.15f), alongZ ? new Vector3(span, MapContext.KerbHeight + 0.02f, 0.3f) : new Vector3(0.3f, MapContext.KerbHeight + 0.02f, span));
        }
    }
}
