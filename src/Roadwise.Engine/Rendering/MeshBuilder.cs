using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

/// <summary>
/// Builds meshes from faces, and makes the low-poly primitives the game's models and maps are made of. Faces
/// are flat-shaded: every face has its own vertices.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color32> colors = [];
    private readonly List<int> indices = [];
    private readonly List<ShadowFootprint> footprints = [];

    /// <summary>Colour given to the vertices added next.</summary>
    public Color32 VertexColor { get; set; } = new(255, 255, 255, 255);

    public int VertexCount => vertices.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>A flat quad; corners in clockwise order seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = FaceNormal(a, b, c);
        int i = vertices.Count;
        AddVertex(a, n, uvA); AddVertex(b, n, uvB); AddVertex(c, n, uvC); AddVertex(d, n, uvD);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
    }

    /// <summary>A flat quad, clockwise from the front, whose corners carry their own colours: a gradient across it.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colorA, Color32 colorB, Color32 colorC, Color32 colorD)
    {
        var keep = VertexColor;
        int i = vertices.Count;
        AddQuad(a, b, c, d);
        colors[i] = colorA; colors[i + 1] = colorB; colors[i + 2] = colorC; colors[i + 3] = colorD;
        VertexColor = keep;
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        => AddQuad(a, b, c, d, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));

    /// <summary>A flat triangle, clockwise seen from the front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = FaceNormal(a, b, c);
        int i = vertices.Count;
        AddVertex(a, n, uvA); AddVertex(b, n, uvB); AddVertex(c, n, uvC);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    /// <summary>Appends a whole mesh placed by <paramref name="transform"/>; its normals follow the rotation.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, bool castShadow = false)
    {
        int start = vertices.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = transform.GetDeterminant() < 0;
        for (int i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], transform));
            normals.Add(n.Length == v.Length ? SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
            uvs.Add(uv.Length == v.Length ? uv[i] : Vector2.Zero);
            colors.Add(col.Length == v.Length ? Multiply(col[i], VertexColor) : VertexColor);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            // A mirroring transform turns faces inside out unless the winding is turned with it.
            indices.Add(start + idx[t]);
            indices.Add(start + idx[flip ? t + 2 : t + 1]);
            indices.Add(start + idx[flip ? t + 1 : t + 2]);
        }
        if (!castShadow) return;
        if (mesh.ShadowFootprints.Count > 0)
        {
            foreach (var f in mesh.ShadowFootprints) footprints.Add(Transform(f, transform));
        }
        else if (v.Length > 0)
        {
            footprints.Add(Transform(FootprintOf(mesh.Bounds), transform));
        }
    }

    /// <summary>
    /// Multiplies the colour of every vertex from <paramref name="firstVertex"/> on by what <paramref name="shade"/>
    /// gives for its position and normal (0 black, 1 unchanged): light baked into the vertices as they are built.
    /// </summary>
    public void Shade(int firstVertex, Func<Vector3, Vector3, float> shade)
    {
        for (int i = Math.Max(0, firstVertex); i < vertices.Count; i++)
        {
            float f = Math.Clamp(shade(vertices[i], normals[i]), 0f, 1f);
            if (f >= 1f) continue;
            var c = colors[i];
            colors[i] = new Color32((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
        }
    }

    /// <summary>A contact shadow that stands for several parts at once (a block of buildings), placed as given.</summary>
    public void AddShadowFootprint(in ShadowFootprint footprint) => footprints.Add(footprint);

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. colors],
            Indices = [.. indices],
        };
        mesh.ShadowFootprints.AddRange(footprints);
        return mesh;
    }

    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        vertices.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        colors.Add(VertexColor);
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => SafeNormalize(Vector3.Cross(b - a, c - a));

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    private static Color32 Multiply(Color32 a, Color32 b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    internal static ShadowFootprint FootprintOf(Bounds b)
        => new(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), new Vector3(b.Extents.X, 0, 0), new Vector3(0, 0, b.Extents.Z), b.Size.Y);

    private static ShadowFootprint Transform(ShadowFootprint f, in Matrix4x4 m)
    {
        var ax = Vector3.TransformNormal(f.HalfAxisX, m);
        var az = Vector3.TransformNormal(f.HalfAxisZ, m);
        var up = Vector3.TransformNormal(new Vector3(0, f.Height, 0), m);
        // Shadows lie on the ground: keep the axes horizontal.
        return new ShadowFootprint(Vector3.Transform(f.Center, m), ax with { Y = 0 }, az with { Y = 0 }, MathF.Abs(up.Y));
    }

    // ---- primitives ----

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>; each face's uvs span 0..1.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "Box")
    {
        var b = new MeshBuilder();
        b.AddBox(size, center);
        return b.ToMesh(name);
    }

    public void AddBox(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each face: bottom-left, top-left, top-right, bottom-right as seen from outside.
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));   // back (-z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));       // front (+z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));   // left (-x)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));       // right (+x)
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));       // top (+y)
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));   // bottom (-y)
    }

    /// <summary>
    /// A ramp of <paramref name="size"/>: its floor on y = 0 around the origin, rising along +z from nothing at
    /// the back (-z) to the full height at the front (+z), where a vertical face closes it.
    /// </summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var b = new MeshBuilder();
        float x = size.X * 0.5f, z = size.Z * 0.5f, y = size.Y;
        var bl = new Vector3(-x, 0, -z); var br = new Vector3(x, 0, -z);
        var fl = new Vector3(-x, 0, z); var fr = new Vector3(x, 0, z);
        var tl = new Vector3(-x, y, z); var tr = new Vector3(x, y, z);
        b.AddQuad(bl, tl, tr, br);           // slope
        b.AddQuad(fr, tr, tl, fl);           // front face
        b.AddQuad(fl, bl, br, fr);           // floor
        b.AddTriangle(fl, tl, bl, new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0));   // left side
        b.AddTriangle(br, tr, fr, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));   // right side
        return b.ToMesh(name);
    }

    /// <summary>
    /// An upright cylinder around the y axis, centred on the origin, with flat caps; a cap that nobody sees (a
    /// trunk's ends, inside the ground and the crown) can be left out.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, string name = "Cylinder", bool topCap = true, bool bottomCap = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a cylinder needs at least 3 segments");
        var b = new MeshBuilder();
        float h = height * 0.5f;
        var top = new Vector3(0, h, 0);
        var bottom = new Vector3(0, -h, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            // Angles run clockwise seen from above (+z towards +x), as the engine's yaw does.
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            b.AddQuadSmooth(p1 + bottom, p1 + top, p0 + top, p0 + bottom, new Vector2(u1, 1), new Vector2(u1, 0), new Vector2(u0, 0), new Vector2(u0, 1));
            if (topCap) b.AddTriangle(top, p0 + top, p1 + top);
            if (bottomCap) b.AddTriangle(bottom, p1 + bottom, p0 + bottom);
        }
        return b.ToMesh(name);
    }

    /// <summary>A side quad whose normals point away from the y axis, for round shapes.</summary>
    private void AddQuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int i = vertices.Count;
        AddVertex(a, SafeNormalize(a with { Y = 0 }), uvA);
        AddVertex(b, SafeNormalize(b with { Y = 0 }), uvB);
        AddVertex(c, SafeNormalize(c with { Y = 0 }), uvC);
        AddVertex(d, SafeNormalize(d with { Y = 0 }), uvD);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
    }

    /// <summary>A flat plane on y = 0 facing up, its uvs repeating <paramref name="uvRepeat"/> times across it.</summary>
    public static Mesh Plane(float width, float depth, Vector2? uvRepeat = null, string name = "Plane")
    {
        var r = uvRepeat ?? Vector2.One;
        var b = new MeshBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.AddQuad(new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z),
            new Vector2(0, r.Y), Vector2.Zero, new Vector2(r.X, 0), r);
        return b.ToMesh(name);
    }

    /// <summary>One static batch from many placed meshes: a single draw for all of them.</summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts, string name = "Batch")
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.VertexColor = p.Tint;
            b.AddMesh(p.Mesh, p.Transform, p.CastShadow);
        }
        return b.ToMesh(name);
    }
}

/// <summary>A mesh placed in a batch, with a colour baked into its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color32 Tint, bool CastShadow = false)
{
    public MeshPart(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, new Color32(255, 255, 255, 255)) { }
}
