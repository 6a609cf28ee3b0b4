using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// Static geometry of a map gathered per material and per region, then merged into one mesh each: a few
/// dozen draws for a whole city, and regions small enough that the camera culls what is behind it.
/// </summary>
internal sealed class MapGeometry(float regionSize, Vector3 origin)
{
    /// <summary>
    /// One merged region as it is shown: a renderer is made from it on each build of the map. A far version is
    /// drawn only beyond <paramref name="MinDrawDistance"/>, where its near one's <paramref name="DrawDistance"/> ends.
    /// </summary>
    public sealed record Region(string Name, Mesh Mesh, Material Material, bool CastShadow, float DrawDistance, float MinDrawDistance = float.NegativeInfinity);

    /// <summary>Which version of its region a part goes into, where its material has a far version (<see cref="Far"/>).</summary>
    public enum Detail { Both, Near, Far }

    private readonly Dictionary<(Material, int, int), MeshBuilder> baseBuilders = [];
    private readonly Dictionary<(Material, int, int), MeshBuilder> objectBuilders = [];
    private readonly Dictionary<(Material, int, int), MeshBuilder> baseFarBuilders = [];
    private readonly Dictionary<(Material, int, int), MeshBuilder> objectFarBuilders = [];
    private bool placingObjects;
    private IReadOnlyList<Region>? cachedBase;
    private MeshBuilder scratch = new();

    /// <summary>
    /// The map's own geometry (ground, roads, blocks, street furniture) comes from an earlier build: what is
    /// added until <see cref="BeginObjects"/> is dropped, and <see cref="Emit"/> shows <paramref name="regions"/>.
    /// </summary>
    public void UseBuilt(IReadOnlyList<Region> regions) => cachedBase = regions;

    private bool Replaying => cachedBase is not null && !placingObjects;

    /// <summary>What comes next is the placed objects, batched apart from the map's own geometry and never reused.</summary>
    public void BeginObjects() => placingObjects = true;
    private readonly HashSet<Material> shadowCasters = [];
    private readonly Dictionary<Material, (float RegionSize, float DrawDistance)> fine = [];

    /// <summary>Gathers <paramref name="material"/> in smaller regions that are left out beyond <paramref name="drawDistance"/>.</summary>
    public void Fine(Material material, float regionSize, float drawDistance) => fine[material] = (regionSize, drawDistance);

    private readonly Dictionary<Material, float> farFrom = [];

    /// <summary>
    /// Each region of <paramref name="material"/> is built twice: in full, drawn while its nearest point lies
    /// within <paramref name="from"/> of the camera, and as a far version without what only shows up close
    /// (parts added as <see cref="Detail.Near"/>) and with simpler stand-ins (<see cref="Detail.Far"/>), drawn
    /// beyond. Both measure from the same bounds, so exactly one of them is drawn at any distance.
    /// </summary>
    public void Far(Material material, float from) => farFrom[material] = from;

    /// <summary>
    /// <paramref name="material"/> is gathered into <paramref name="into"/>'s regions: two materials that draw
    /// alike (the same shader, colour and texture) then cost one draw per region instead of two.
    /// </summary>
    public void Share(Material material, Material into) => shared[material] = into;

    private readonly Dictionary<Material, Material> shared = [];

    /// <summary><paramref name="material"/> lies flat on other surfaces and hides nothing behind it.</summary>
    public void Flat(Material material) => flat.Add(material);

    private readonly HashSet<Material> flat = [];

    /// <summary>The near (full) version's builder of the region at <paramref name="at"/>.</summary>
    public MeshBuilder For(Material material, Vector3 at, bool castShadow = false) => Builders(material, at, castShadow, Detail.Near).Near!;

    /// <summary>
    /// The builders a part of <paramref name="detail"/> goes into: the near one unless it is
    /// <see cref="Detail.Far"/>, the far one where the material has a far version and the part is not
    /// <see cref="Detail.Near"/>.
    /// </summary>
    public (MeshBuilder? Near, MeshBuilder? Far) Builders(Material material, Vector3 at, bool castShadow, Detail detail)
    {
        if (Replaying)
        {
            // Thrown away: the built regions already hold it.
            if (scratch.VertexCount > 4096) scratch = new MeshBuilder();
            return (detail == Detail.Far ? null : scratch, detail == Detail.Near ? null : scratch);
        }
        if (shared.TryGetValue(material, out var into)) material = into;
        if (castShadow) shadowCasters.Add(material);
        float size = fine.TryGetValue(material, out var f) ? f.RegionSize : regionSize;
        var key = (material, (int)MathF.Floor((at.X - origin.X) / size), (int)MathF.Floor((at.Z - origin.Z) / size));
        MeshBuilder? near = null, far = null;
        if (detail != Detail.Far) near = Get(placingObjects ? objectBuilders : baseBuilders, key);
        if (detail != Detail.Near && farFrom.ContainsKey(material)) far = Get(placingObjects ? objectFarBuilders : baseFarBuilders, key);
        return (near, far);
    }

    private static MeshBuilder Get(Dictionary<(Material, int, int), MeshBuilder> builders, (Material, int, int) key)
    {
        if (!builders.TryGetValue(key, out var b)) builders[key] = b = new MeshBuilder();
        return b;
    }

    public void Add(Material material, Mesh mesh, Vector3 position, Quaternion rotation, Color32 tint, bool castShadow = false, Vector3? scale = null, Detail detail = Detail.Both)
    {
        if (Replaying) return;
        var (near, far) = Builders(material, position, castShadow, detail);
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // Standing upright on the ground or a pavement, its underside lies where no camera ever comes down to see it.
        bool upright = Vector3.Transform(Vector3.UnitY, rotation).Y > 0.9999f && (scale ?? Vector3.One).Y > 0f;
        if (upright && mesh.Bounds.Transformed(m).Min.Y <= GroundContact) mesh = Bottomless(mesh);
        float foot = mesh.Bounds.Transformed(m).Min.Y;
        foreach (var b in (ReadOnlySpan<MeshBuilder?>)[near, far])
        {
            if (b is null) continue;
            b.VertexColor = tint;
            int first = b.VertexCount;
            b.AddMesh(mesh, m, castShadow);
            // Every placed part darkens towards whatever it stands on.
            AmbientOcclusion.Bake(b, first, foot);
            b.VertexColor = White;
        }
    }

    /// <summary>A part whose foot is this high or lower stands on the ground or on a pavement (kerb height).</summary>
    private const float GroundContact = MapContext.KerbHeight + 0.05f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> bottomless = new();

    /// <summary>
    /// <paramref name="mesh"/> without the faces that look down from its very bottom, kept per mesh (maps build
    /// on more than one thread, and parts built once per call are let go with their mesh).
    /// </summary>
    internal static Mesh Bottomless(Mesh mesh) => bottomless.GetValue(mesh, static source =>
    {
        var v = source.Vertices;
        var n = source.Normals;
        var idx = source.Indices;
        float floor = source.Bounds.Min.Y + 1e-4f;
        var keep = new List<int>(idx.Length);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            bool under = n.Length == v.Length && n[idx[t]].Y < -0.99f && v[idx[t]].Y <= floor && v[idx[t + 1]].Y <= floor && v[idx[t + 2]].Y <= floor;
            if (!under) keep.AddRange([idx[t], idx[t + 1], idx[t + 2]]);
        }
        if (keep.Count == idx.Length) return source;
        // Only the vertices the kept faces use.
        var remap = new int[v.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        for (int i = 0; i < keep.Count; i++)
        {
            if (remap[keep[i]] < 0) { remap[keep[i]] = used.Count; used.Add(keep[i]); }
            keep[i] = remap[keep[i]];
        }
        T[] Pick<T>(T[] from) => from.Length == v.Length ? [.. used.Select(i => from[i])] : from;
        return new Mesh(source.Name) { Vertices = Pick(v), Normals = Pick(n), Uvs = Pick(source.Uvs), Colors = Pick(source.Colors), Indices = [.. keep] };
    });

    /// <summary>A flat rectangle on the ground at height <paramref name="y"/>; u runs along <paramref name="uAxis"/>.</summary>
    public void Decal(Material material, Vector3 center, Vector3 uAxis, float uLength, float vLength, float y, Vector2 uvScale, Vector2 uvOffset = default, Color32? tint = null, Detail detail = Detail.Both)
    {
        if (Replaying) return;
        var (near, far) = Builders(material, center, false, detail);
        if (near is not null) DecalInto(near, center, uAxis, uLength, vLength, y, uvScale, uvOffset, tint);
        if (far is not null) DecalInto(far, center, uAxis, uLength, vLength, y, uvScale, uvOffset, tint);
    }

    private static void DecalInto(MeshBuilder b, Vector3 center, Vector3 uAxis, float uLength, float vLength, float y, Vector2 uvScale, Vector2 uvOffset, Color32? tint)
    {
        b.VertexColor = tint ?? White;
        var u = Vector3.Normalize(uAxis with { Y = 0 }) * (uLength * 0.5f);
        var v = new Vector3(-u.Z, 0, u.X) / (uLength * 0.5f) * (vLength * 0.5f);
        var c = center with { Y = y };
        // Seen from above the corners run clockwise: (-u,-v) -> (-u,+v) -> (+u,+v) -> (+u,-v) when v is u turned left.
        var p0 = c - u - v; var p1 = c - u + v; var p2 = c + u + v; var p3 = c + u - v;
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.Y < 0) (p1, p3) = (p3, p1);
        Vector2 Uv(Vector3 p)
        {
            var d = p - c;
            float uu = Vector3.Dot(d, u) / u.LengthSquared() * 0.5f + 0.5f;
            float vv = Vector3.Dot(d, v) / v.LengthSquared() * 0.5f + 0.5f;
            return new Vector2(uu * uvScale.X, vv * uvScale.Y) + uvOffset;
        }
        b.AddQuad(p0, p1, p2, p3, Uv(p0), Uv(p1), Uv(p2), Uv(p3));
        b.VertexColor = White;
    }

    /// <summary>
    /// A box standing on its base centre with every face inside one column of an atlas that repeats along v
    /// only (see <see cref="MapTextures.Roadway"/>): each face runs its longer edge along v, one texture height
    /// every <paramref name="metresV"/>, and its shorter edge across the column, split into strips where it is
    /// wider than the <paramref name="metresU"/> the column covers. No bottom: it stands on the ground.
    /// </summary>
    public void AtlasBox(Material material, Vector3 baseCentre, Vector3 size, (int Start, int Width) column, int atlasWidth, float metresU, float metresV, Detail detail = Detail.Both, BoxFaces faces = BoxFaces.All)
    {
        if (Replaying) return;
        var (near, far) = Builders(material, baseCentre, false, detail);
        if (near is not null) AtlasBoxInto(near, baseCentre, size, column, atlasWidth, metresU, metresV, faces);
        if (far is not null) AtlasBoxInto(far, baseCentre, size, column, atlasWidth, metresU, metresV, faces);
    }

    /// <summary>The faces of a box standing on the ground, to leave out those a neighbour covers.</summary>
    [Flags]
    public enum BoxFaces { None = 0, Top = 1, PlusX = 2, MinusX = 4, PlusZ = 8, MinusZ = 16, All = 31 }

    /// <summary>The side of a box that faces <paramref name="outward"/> (an axis direction on the ground).</summary>
    public static BoxFaces SideFacing(Vector3 outward) => MathF.Abs(outward.X) >= MathF.Abs(outward.Z)
        ? (outward.X > 0 ? BoxFaces.PlusX : BoxFaces.MinusX)
        : (outward.Z > 0 ? BoxFaces.PlusZ : BoxFaces.MinusZ);

    private static void AtlasBoxInto(MeshBuilder b, Vector3 baseCentre, Vector3 size, (int Start, int Width) column, int atlasWidth, float metresU, float metresV, BoxFaces faces)
    {
        b.VertexColor = White;
        var h = size * 0.5f;
        var c = baseCentre + new Vector3(0, h.Y, 0);
        Vector3 ex = Vector3.UnitX * h.X, ey = Vector3.UnitY * h.Y, ez = Vector3.UnitZ * h.Z;
        float u0 = (float)column.Start / atlasWidth, uWidth = (float)column.Width / atlasWidth;
        void Face(Vector3 centre, Vector3 a, Vector3 d, Vector3 outward)
        {
            var (across, along) = a.LengthSquared() <= d.LengthSquared() ? (a, d) : (d, a);
            float lu = across.Length() * 2f, lv = along.Length() * 2f;
            if (lu <= 0 || lv <= 0) return;
            var uDir = across / (lu * 0.5f);
            var vDir = along / (lv * 0.5f);
            int strips = Math.Max(1, (int)MathF.Ceiling(lu / metresU - 1e-3f));
            float w = lu / strips, vEnd = lv / metresV, uEnd = u0 + w / metresU * uWidth;
            var origin = centre - across - along;
            for (int i = 0; i < strips; i++)
            {
                var p0 = origin + uDir * (i * w);
                var p1 = p0 + vDir * lv;
                var p2 = p1 + uDir * w;
                var p3 = p0 + uDir * w;
                Vector2 t0 = new(u0, 0), t1 = new(u0, vEnd), t2 = new(uEnd, vEnd), t3 = new(uEnd, 0);
                if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) { (p1, p3) = (p3, p1); (t1, t3) = (t3, t1); }
                b.AddQuad(p0, p1, p2, p3, t0, t1, t2, t3);
            }
        }
        if ((faces & BoxFaces.Top) != 0) Face(c + ey, ex, ez, Vector3.UnitY);
        if ((faces & BoxFaces.PlusX) != 0) Face(c + ex, ez, ey, Vector3.UnitX);
        if ((faces & BoxFaces.MinusX) != 0) Face(c - ex, ez, ey, -Vector3.UnitX);
        if ((faces & BoxFaces.PlusZ) != 0) Face(c + ez, ex, ey, Vector3.UnitZ);
        if ((faces & BoxFaces.MinusZ) != 0) Face(c - ez, ex, ey, -Vector3.UnitZ);
    }

    /// <summary>How high a close neighbour in the same block screens each side of a building (0: open).</summary>
    public readonly record struct Screens(float PlusX, float MinusX, float PlusZ, float MinusZ);

    public const float WindowBay = 4f, Storey = 3.2f;
    private const float WindowWidth = 2.5f, WindowSill = 0.6f, WindowHead = 2.4f, WindowProud = 0.05f;
    private static readonly Color32 WindowTop = new(130, 150, 170), WindowBottom = new(70, 92, 118);

    /// <summary>
    /// A building standing on its base centre in <paramref name="paint"/>, its windows as quads standing a few
    /// centimetres proud of the wall, coloured by their vertices: the facade needs no texture, so it stays sharp
    /// up close and costs the plain shader. Each storey's windows are one band of glass across the face, and
    /// the wall between the bays is a pier in front of it running up all the storeys at once: a face of five
    /// bays and nine storeys is 17 quads instead of 45 panes, and looks the same. Windows a neighbour across a
    /// narrow gap screens (<paramref name="screened"/>) are left out; no bottom, it stands on the ground. The
    /// windows go into <paramref name="windows"/>' batches, which can be left out far away where the fog has
    /// swallowed them.
    /// </summary>
    public void Building(Material material, Material windows, Vector3 baseCentre, Vector3 size, Color32 paint, Screens screened)
    {
        if (Replaying) return;
        var (nearWalls, farWalls) = Builders(material, baseCentre, false, Detail.Both);
        var b = nearWalls!;
        var (nearWindows, farWindows) = Builders(windows, baseCentre, false, Detail.Both);
        var w = nearWindows!;
        var h = size * 0.5f;
        var c = baseCentre + new Vector3(0, h.Y, 0);
        b.VertexColor = paint;
        Vector3 ex = Vector3.UnitX * h.X, ey = Vector3.UnitY * h.Y, ez = Vector3.UnitZ * h.Z;
        Quad(b, c + ey, ex, ez, Vector3.UnitY);
        if (farWalls is not null)
        {
            farWalls.VertexColor = paint;
            Quad(farWalls, c + ey, ex, ez, Vector3.UnitY);
        }
        int storeys = Math.Max(1, (int)MathF.Round(size.Y / Storey));
        Color32 top = Tinted(WindowTop, paint), bottom = Tinted(WindowBottom, paint);
        // The wall in two bands, so the ambient occlusion at its foot stays a band and does not fade up the whole wall.
        float band = MathF.Min(AmbientOcclusion.Reach, size.Y * 0.5f);
        float footLight = AmbientOcclusion.Light(0f), bandLight = AmbientOcclusion.Light(band), topLight = AmbientOcclusion.Light(size.Y);
        // The wall's own shade at a height, as its two bands interpolate it between their corners.
        float WallLight(float y) => y <= band
            ? footLight + (bandLight - footLight) * (y / band)
            : bandLight + (topLight - bandLight) * ((y - band) / MathF.Max(size.Y - band, 1e-3f));
        void Side(Vector3 outward, Vector3 along, float width, float screen)
        {
            var centre = c + outward * Vector3.Dot(outward, h);
            var half = along * (width * 0.5f);
            b.VertexColor = paint;
            int first = b.VertexCount;
            var foot = centre - ey + Vector3.UnitY * (band * 0.5f);
            Quad(b, foot, half, Vector3.UnitY * (band * 0.5f), outward);
            Quad(b, foot + Vector3.UnitY * (size.Y * 0.5f), half, Vector3.UnitY * ((size.Y - band) * 0.5f), outward);
            AmbientOcclusion.Bake(b, first, baseCentre.Y);
            // Far in the fog the darkening at the foot is a few pixels, mostly behind what stands in the street:
            // the far wall is one piece.
            if (farWalls is not null) Quad(farWalls, centre, half, ey, outward);
            int bays = (int)MathF.Floor(width / WindowBay + 0.25f);
            if (bays < 1) return;
            float bay = width / bays, glass = MathF.Min(WindowWidth, bay - 0.8f);
            // The storeys with windows: those a neighbour screens are the lowest, those the roof cuts the highest.
            int lowest = -1, highest = -1;
            for (int f = 0; f < storeys; f++)
            {
                float y0 = f * Storey + WindowSill, y1 = f * Storey + WindowHead;
                if (y1 > size.Y) break;
                if (y0 < screen) continue;
                if (lowest < 0) lowest = f;
                highest = f;
            }
            if (lowest < 0) return;
            var ground = centre - ey;
            float low = lowest * Storey + WindowSill, high = highest * Storey + WindowHead;
            if (bays > 1)
            {
                // Piers first: nearer the viewer than the glass, they hide it from the depth test before it is shaded.
                var pierFront = ground + outward * (2f * WindowProud);
                int firstPier = w.VertexCount;
                w.VertexColor = paint;
                if (farWindows is not null) farWindows.VertexColor = paint;
                void Pier(MeshBuilder into, float x0, float x1, float y0, float y1)
                {
                    if (y1 <= y0) return;
                    Quad(into, pierFront + along * ((x0 + x1) * 0.5f) + Vector3.UnitY * ((y0 + y1) * 0.5f), along * ((x1 - x0) * 0.5f), Vector3.UnitY * ((y1 - y0) * 0.5f), outward);
                }
                for (int i = 1; i < bays; i++)
                {
                    float x0 = -width * 0.5f + (i - 0.5f) * bay + glass * 0.5f, x1 = -width * 0.5f + (i + 0.5f) * bay - glass * 0.5f;
                    // Split where the wall's bands meet, so the pier darkens towards the ground exactly as the wall behind it.
                    Pier(w, x0, x1, low, MathF.Min(high, band));
                    Pier(w, x0, x1, MathF.Max(low, band), high);
                    // From afar the darkening at its foot is a few pixels of a storey: one piece, unshaded.
                    if (farWindows is not null) Pier(farWindows, x0, x1, low, high);
                }
                w.Shade(firstPier, (p, _) => WallLight(p.Y - baseCentre.Y));
                w.VertexColor = White;
                if (farWindows is not null) farWindows.VertexColor = White;
            }
            var front = ground + outward * WindowProud;
            float left = -width * 0.5f + bay * 0.5f - glass * 0.5f, right = width * 0.5f - bay * 0.5f + glass * 0.5f;
            var l = front + along * left;
            var r = front + along * right;
            for (int f = lowest; f <= highest; f++)
            {
                float y0 = f * Storey + WindowSill, y1 = f * Storey + WindowHead;
                // Lighter at the head, as if the sky shows in the upper pane.
                Pane(w, l + Vector3.UnitY * y0, l + Vector3.UnitY * y1, r + Vector3.UnitY * y1, r + Vector3.UnitY * y0, outward, top, bottom);
                if (farWindows is not null) Pane(farWindows, l + Vector3.UnitY * y0, l + Vector3.UnitY * y1, r + Vector3.UnitY * y1, r + Vector3.UnitY * y0, outward, top, bottom);
            }
        }
        Side(Vector3.UnitX, Vector3.UnitZ, size.Z, screened.PlusX);
        Side(-Vector3.UnitX, Vector3.UnitZ, size.Z, screened.MinusX);
        Side(Vector3.UnitZ, Vector3.UnitX, size.X, screened.PlusZ);
        Side(-Vector3.UnitZ, Vector3.UnitX, size.X, screened.MinusZ);
        b.VertexColor = White;
        if (farWalls is not null) farWalls.VertexColor = White;
    }

    private static Color32 Tinted(Color32 a, Color32 tint)
        => new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), 255);

    /// <summary>A rectangle around <paramref name="centre"/> spanned by two half axes, facing <paramref name="outward"/>.</summary>
    private static void Quad(MeshBuilder b, Vector3 centre, Vector3 a, Vector3 d, Vector3 outward)
    {
        Vector3 p0 = centre - a - d, p1 = centre - a + d, p2 = centre + a + d, p3 = centre + a - d;
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) (p1, p3) = (p3, p1);
        b.AddQuad(p0, p1, p2, p3);
    }

    /// <summary>A window pane from its lower left corner round to its lower right: the head corners in <paramref name="top"/>.</summary>
    private static void Pane(MeshBuilder b, Vector3 lowLeft, Vector3 highLeft, Vector3 highRight, Vector3 lowRight, Vector3 outward, Color32 top, Color32 bottom)
    {
        if (Vector3.Dot(Vector3.Cross(highLeft - lowLeft, highRight - lowLeft), outward) >= 0)
            b.AddQuad(lowLeft, highLeft, highRight, lowRight, bottom, top, top, bottom);
        else
            b.AddQuad(lowLeft, lowRight, highRight, highLeft, bottom, bottom, top, top);
    }

    /// <summary>A contact shadow in <paramref name="material"/>'s region batch without a mesh of its own.</summary>
    public void Shadow(Material material, in ShadowFootprint footprint)
    {
        if (Replaying) return;
        var (near, far) = Builders(material, footprint.Center, true, Detail.Both);
        near!.AddShadowFootprint(footprint);
        far?.AddShadowFootprint(footprint);
    }

    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Shows every region under <paramref name="parent"/> and returns the map's own regions (built now or
    /// reused), which another build of the same map can reuse: their meshes are never changed afterwards.
    /// </summary>
    public IReadOnlyList<Region> Emit(Transform parent)
    {
        var own = cachedBase ?? Merge(baseBuilders, baseFarBuilders, "");
        foreach (var r in own) Show(r, parent);
        foreach (var r in Merge(objectBuilders, objectFarBuilders, " objects")) Show(r, parent);
        return own;
    }

    /// <summary>
    /// What a draw of its own costs, in triangles sent: on the software rasteriser a draw takes about 20 µs and a
    /// triangle about 0.1-0.15 µs.
    /// </summary>
    public const int DrawTriangles = 150;

    /// <summary>How many times regions may double in size as they join.</summary>
    public const int MergeLevels = 3;

    private List<Region> Merge(Dictionary<(Material, int, int), MeshBuilder> near, Dictionary<(Material, int, int), MeshBuilder> far, string suffix)
    {
        var regions = new List<Region>();
        int Triangles(Dictionary<(Material, int, int), MeshBuilder> from, (Material, int, int) key) => from.TryGetValue(key, out var b) ? b.TriangleCount : 0;
        var keys = near.Where(kv => kv.Value.VertexCount > 0).Select(kv => kv.Key)
            .Union(far.Where(kv => kv.Value.VertexCount > 0).Select(kv => kv.Key));
        foreach (var cells in keys.GroupBy(k => k.Item1))
        {
            var material = cells.Key;
            float drawDistance = fine.TryGetValue(material, out var f) ? f.DrawDistance : float.PositiveInfinity;
            bool hasFar = farFrom.TryGetValue(material, out float from);
            // The far versions join as their near ones do, so each pair covers the same cells.
            var open = cells.Select(k => new Cell(k.Item2, k.Item3, 0, Triangles(near, k), [(k.Item2, k.Item3)], $"{k.Item2},{k.Item3}"));
            foreach (var cell in MergeSparse(open))
            {
                var nearMesh = Joined(near, material, cell, $"{material.Name} {cell.Label}{suffix}");
                var farMesh = hasFar ? Joined(far, material, cell, $"{material.Name} {cell.Label} far{suffix}") : null;
                if (nearMesh is not null && farMesh is not null)
                {
                    var box = Bounds.FromMinMax(Vector3.Min(nearMesh.Bounds.Min, farMesh.Bounds.Min), Vector3.Max(nearMesh.Bounds.Max, farMesh.Bounds.Max));
                    nearMesh.UseBounds(box);
                    farMesh.UseBounds(box);
                }
                foreach (var mesh in (ReadOnlySpan<Mesh?>)[nearMesh, farMesh])
                {
                    if (mesh is null) continue;
                    bool isFar = mesh == farMesh;
                    mesh.KeepUploaded = suffix.Length == 0;
                    // A far region is small on screen and drawn after the near ones: view orders would save
                    // it few pixels for their memory.
                    mesh.DepthSorted = !flat.Contains(material) && !isFar;
                    regions.Add(new Region(mesh.Name, mesh, material, shadowCasters.Contains(material),
                        hasFar && !isFar ? MathF.Min(from, drawDistance) : drawDistance,
                        isFar ? from : float.NegativeInfinity));
                }
            }
        }
        near.Clear();
        far.Clear();
        return regions;
    }

    private readonly record struct Cell(int X, int Z, int Level, int Triangles, List<(int X, int Z)> Members, string Label);

    /// <summary>
    /// Sparse regions joined with their neighbours, four into one of twice the size, where that pays: joined,
    /// they cost one draw instead of several, but when only one of them is in view the others' triangles are
    /// sent for nothing. They join when even that is cheaper than the draws saved; dense regions stay as they
    /// are, so what lies behind the camera is still left out where there is much of it.
    /// </summary>
    private static IEnumerable<Cell> MergeSparse(IEnumerable<Cell> cells)
    {
        static bool Pays(List<Cell> m, int count)
        {
            int sum = 0, least = int.MaxValue;
            for (int i = 0; i < count; i++)
            {
                sum += m[i].Triangles;
                least = Math.Min(least, m[i].Triangles);
            }
            return sum - least <= DrawTriangles * (count - 1);
        }
        static Cell Join(List<Cell> members, int x, int z, int level) => new(x, z, level, members.Sum(c => c.Triangles),
            [.. members.SelectMany(c => c.Members)], $"{x},{z} x{1 << level}");
        var open = cells.ToList();
        for (int level = 1; level <= MergeLevels && open.Count > 1; level++)
        {
            var next = new List<Cell>();
            foreach (var group in open.GroupBy(c => (c.X >> 1, c.Z >> 1)).OrderBy(g => g.Key))
            {
                var members = group.ToList();
                var (x, z) = group.Key;
                if (members.Count == 1)
                {
                    next.Add(members[0] with { X = x, Z = z, Level = level });
                    continue;
                }
                if (Pays(members, members.Count))
                {
                    next.Add(Join(members, x, z, level));
                    continue;
                }
                // Too much together: the dense ones stay as they are, and the small ones beside them join each other.
                members.Sort((a, b) => a.Triangles.CompareTo(b.Triangles));
                int small = 2;
                while (small < members.Count && Pays(members, small + 1)) small++;
                if (Pays(members, small)) yield return Join(members.GetRange(0, small), x, z, level);
                else small = 0;
                for (int i = small; i < members.Count; i++) yield return members[i];
            }
            open = next;
        }
        foreach (var c in open) yield return c;
    }

    /// <summary>The cells of <paramref name="cell"/> gathered in <paramref name="from"/> as one mesh; null where none has any.</summary>
    private static Mesh? Joined(Dictionary<(Material, int, int), MeshBuilder> from, Material material, Cell cell, string name)
    {
        var parts = new List<MeshBuilder>();
        foreach (var (x, z) in cell.Members)
        {
            // Each cell goes into one region only: its builder can go as soon as it has, which keeps the
            // memory of a map's build down to one copy of its geometry at a time.
            if (from.Remove((material, x, z), out var b) && b.VertexCount > 0) parts.Add(b);
        }
        if (parts.Count == 0) return null;
        if (parts.Count == 1) return parts[0].ToMesh(name);
        var joined = new MeshBuilder();
        foreach (var part in parts)
        {
            var mesh = part.ToMesh();
            joined.AddMesh(mesh, Matrix4x4.Identity, castShadow: mesh.ShadowFootprints.Count > 0);
        }
        return joined.ToMesh(name);
    }

    private static void Show(Region region, Transform parent)
    {
        var go = new GameObject(region.Name, parent);
        var r = MeshRenderer.Attach(go, region.Mesh, region.Material, region.CastShadow);
        r.DrawDistance = region.DrawDistance;
        r.MinDrawDistance = region.MinDrawDistance;
        r.IsStatic = true;
    }

    /// <summary>
    /// A box standing on its base centre whose textures repeat every <paramref name="metresU"/> along and
    /// <paramref name="metresV"/> up; with <paramref name="plainTop"/> the top samples the texture's corner only.
    /// </summary>
    public static Mesh TiledBox(Vector3 size, float metresU, float metresV, bool plainTop = false)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h.X, (y + 1) * h.Y, z * h.Z);
        float su = size.X / metresU, sz = size.Z / metresU, sv = size.Y / metresV;
        void Side(Vector3 a, Vector3 bb, Vector3 c, Vector3 d, float width) =>
            b.AddQuad(a, bb, c, d, new Vector2(0, sv), Vector2.Zero, new Vector2(width, 0), new Vector2(width, sv));
        Side(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), su);
        Side(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), su);
        Side(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), sz);
        Side(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), sz);
        if (plainTop)
        {
            var corner = new Vector2(0.05f, 0.05f);
            b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), corner, corner, corner, corner);
        }
        else
        {
            b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), new Vector2(0, sz), Vector2.Zero, new Vector2(su, 0), new Vector2(su, sz));
        }
        return b.ToMesh("TiledBox");
    }
}
