using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The box that holds this one after <paramref name="m"/> (row-vector convention, as System.Numerics).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// The ground outline of a part that casts a soft contact shadow: a rectangle in mesh space with its centre
/// on the part's base and two half axes along the ground.
/// </summary>
public readonly record struct ShadowFootprint(Vector3 Center, Vector3 HalfAxisX, Vector3 HalfAxisZ, float Height);

/// <summary>
/// Triangle geometry in the engine's left-handed space. Front faces wind clockwise seen from outside, so
/// cross(v1 - v0, v2 - v0) points out of the surface.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color32[] colors = [];
    private int[] indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value; Changed(); } }
    public Vector3[] Normals { get => normals; set { normals = value; Changed(); } }
    public Vector2[] Uvs { get => uvs; set { uvs = value; Changed(); } }

    /// <summary>Per-vertex colours multiplied into the material colour; empty means white.</summary>
    public Color32[] Colors { get => colors; set { colors = value; Changed(); } }

    /// <summary>Three per triangle.</summary>
    public int[] Indices { get => indices; set { indices = value; Changed(); } }

    /// <summary>Ground outlines of the parts of a merged batch; empty means the whole mesh's bounds.</summary>
    public List<ShadowFootprint> ShadowFootprints { get; } = [];

    /// <summary>Shared by the scenes of the whole process (a map's merged geometry): a host keeps it uploaded between them.</summary>
    public bool KeepUploaded { get; set; }

    /// <summary>
    /// A wide mesh may be given triangle orders by view direction so its near parts draw first and hide the rest
    /// from the rasteriser; detail lying flat on other surfaces (window panes) hides nothing and skips them.
    /// </summary>
    public bool DepthSorted { get; set; } = true;

    /// <summary>
    /// Only the positions and colours change, often (pooled effects): a host keeps the mesh's buffers and
    /// writes the new values into them instead of uploading it anew, as long as the counts stay.
    /// </summary>
    public bool Dynamic { get; set; }

    /// <summary>Bumped whenever the geometry changes, so the host knows to upload it again.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>
    /// Culls and measures the mesh by <paramref name="outer"/>, a box that holds it, until the geometry next
    /// changes: a simpler version of a region takes the very box of its full one, so both switch at one distance.
    /// </summary>
    public void UseBounds(in Bounds outer)
    {
        const float slack = 1e-3f;
        var own = Bounds;
        var low = outer.Min - new Vector3(slack);
        var high = outer.Max + new Vector3(slack);
        if (vertices.Length > 0 && (Vector3.Min(own.Min, low) != low || Vector3.Max(own.Max, high) != high))
        {
            throw new ArgumentException($"{Name}: {outer} does not hold the mesh's own {own}", nameof(outer));
        }
        Bounds = outer;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Checks that the arrays agree in length and every index is in range.</summary>
    public void Validate()
    {
        if (indices.Length % 3 != 0) throw new InvalidOperationException($"{Name}: index count {indices.Length} is not a multiple of 3");
        if (normals.Length != 0 && normals.Length != vertices.Length) throw new InvalidOperationException($"{Name}: {normals.Length} normals for {vertices.Length} vertices");
        if (uvs.Length != 0 && uvs.Length != vertices.Length) throw new InvalidOperationException($"{Name}: {uvs.Length} uvs for {vertices.Length} vertices");
        if (colors.Length != 0 && colors.Length != vertices.Length) throw new InvalidOperationException($"{Name}: {colors.Length} colours for {vertices.Length} vertices");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new InvalidOperationException($"{Name}: index {i} out of range");
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
