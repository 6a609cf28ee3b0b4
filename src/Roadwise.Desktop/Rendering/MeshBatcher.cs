using System.Numerics;
using Raylib_cs;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using EngineMesh = Roadwise.Engine.Rendering.Mesh;
using EngineTexture = Roadwise.Engine.Rendering.Texture2D;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Gathers this frame's small opaque meshes by texture and lighting and draws each group with one call. On
/// this machine's software renderer a separate draw costs far more than transforming a few hundred vertices
/// on the CPU, and a city's cars are made of many tiny parts.
/// </summary>
public sealed unsafe class MeshBatcher : IDisposable
{
    /// <summary>Meshes up to this many vertices are batched; bigger ones are drawn on their own from the GPU's copy.</summary>
    public const int SmallMeshVertices = 512;

    private sealed class Chunk
    {
        public readonly BatchGeometry Geometry = new();
        public Raylib_cs.Mesh Gpu;
        public int GpuCapacity;
        public int GpuIndices;
    }

    private sealed class Group(EngineTexture? texture, bool unlit)
    {
        public readonly EngineTexture? Texture = texture;
        public readonly bool Unlit = unlit;
        public readonly List<Chunk> Chunks = [];
        public int Used;
    }

    private readonly List<Group> groups = [];

    /// <summary>Parts up to this size (half-diagonal of their world bounds, metres) are batched.</summary>
    public const float SmallMeshRadius = 6f;

    /// <summary>
    /// Few vertices and a small placed size: a large plane (the ground) has four vertices but must still be
    /// drawn after what stands on it, so the depth test spares most of its pixels.
    /// </summary>
    public static bool Accepts(EngineMesh mesh, in Bounds worldBounds)
        => mesh.VertexCount <= SmallMeshVertices && worldBounds.Extents.Length() <= SmallMeshRadius;

    public void Clear()
    {
        foreach (var g in groups)
        {
            foreach (var c in g.Chunks) c.Geometry.Clear();
            g.Used = 0;
        }
    }

    public void Add(EngineMesh mesh, in Matrix4x4 world, Roadwise.Engine.Rendering.Material material)
    {
        var g = GroupFor(material.MainTexture, material.Shader == ShaderKind.Unlit);
        if (g.Used == 0 || !g.Chunks[g.Used - 1].Geometry.Fits(mesh.VertexCount))
        {
            if (g.Used == g.Chunks.Count) g.Chunks.Add(new Chunk());
            g.Used++;
        }
        var scale = material.GetTextureScale(Roadwise.Engine.Rendering.Material.MainTex);
        var offset = material.GetTextureOffset(Roadwise.Engine.Rendering.Material.MainTex);
        var c = GlSpace.ToRaylib(material.Color);
        g.Chunks[g.Used - 1].Geometry.Append(mesh, world, new Color32(c.R, c.G, c.B, c.A), new Vector4(scale, offset.X, offset.Y));
    }

    private Group GroupFor(EngineTexture? texture, bool unlit)
    {
        foreach (var g in groups)
            if (ReferenceEquals(g.Texture, texture) && g.Unlit == unlit) return g;
        var fresh = new Group(texture, unlit);
        groups.Add(fresh);
        return fresh;
    }

    /// <summary>
    /// Draws every group through <paramref name="run"/>; <paramref name="bind"/> binds the program and texture for
    /// a group's texture and lighting. Every chunk goes up first: an index upload binds an element buffer, which
    /// a vertex array still bound from a draw would take for its own.
    /// </summary>
    internal void Draw(LitRun run, Action<EngineTexture?, bool> bind, ref RenderStats stats)
    {
        run.ReleaseArray();
        foreach (var g in groups)
        {
            for (int i = 0; i < g.Used; i++)
                if (g.Chunks[i].Geometry.IndexCount > 0) Upload(g.Chunks[i]);
        }
        foreach (var g in groups)
        {
            if (g.Used == 0) continue;
            bind(g.Texture, g.Unlit);
            for (int i = 0; i < g.Used; i++)
            {
                var c = g.Chunks[i];
                if (c.Geometry.IndexCount == 0) continue;
                var m = c.Gpu;
                m.TriangleCount = c.Geometry.TriangleCount;
                run.Draw(m, Matrix4x4.Identity, Raylib_cs.Color.White);
                stats.DrawCalls++;
                stats.Triangles += m.TriangleCount;
                stats.BatchedVertices += c.Geometry.VertexCount;
                stats.RewrittenVertices += c.Geometry.WrittenVertices;
            }
        }
    }

    /// <summary>Sends the GPU only the spans written since the last upload: parts that stood still are there already.</summary>
    private static void Upload(Chunk c)
    {
        var geo = c.Geometry;
        if (c.GpuCapacity < geo.Capacity || c.GpuIndices < geo.Indices.Length)
        {
            Allocate(c, geo.Capacity, geo.Indices.Length);
            geo.MarkAllDirty();
        }
        var (v0, v1) = geo.DirtyVertices;
        v1 = Math.Min(v1, geo.VertexCount);
        if (v1 > v0)
        {
            int n = v1 - v0;
            fixed (float* p = geo.Positions) Raylib.UpdateMeshBuffer(c.Gpu, Raylib_cs.Mesh.VboIdIndexVertices, p + v0 * 3, n * 3 * sizeof(float), v0 * 3 * sizeof(float));
            fixed (float* p = geo.Normals) Raylib.UpdateMeshBuffer(c.Gpu, Raylib_cs.Mesh.VboIdIndexNormals, p + v0 * 3, n * 3 * sizeof(float), v0 * 3 * sizeof(float));
        }
        var (l0, l1) = geo.DirtyLooks;
        l1 = Math.Min(l1, geo.VertexCount);
        if (l1 > l0)
        {
            int n = l1 - l0;
            fixed (float* p = geo.TexCoords) Raylib.UpdateMeshBuffer(c.Gpu, Raylib_cs.Mesh.VboIdIndexTexCoords, p + l0 * 2, n * 2 * sizeof(float), l0 * 2 * sizeof(float));
            fixed (byte* p = geo.Colors) Raylib.UpdateMeshBuffer(c.Gpu, Raylib_cs.Mesh.VboIdIndexColors, p + l0 * 4, n * 4, l0 * 4);
        }
        var (i0, i1) = geo.DirtyIndices;
        i1 = Math.Min(i1, geo.IndexCount);
        if (i1 > i0)
        {
            fixed (ushort* p = geo.Indices) Raylib.UpdateMeshBuffer(c.Gpu, Raylib_cs.Mesh.VboIdIndexIndices, p + i0, (i1 - i0) * sizeof(ushort), i0 * sizeof(ushort));
        }
        geo.MarkUploaded();
    }

    private static void Allocate(Chunk c, int vertices, int indices)
    {
        if (c.GpuCapacity > 0) Raylib.UnloadMesh(c.Gpu);
        var m = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        c.Gpu = m;
        c.GpuCapacity = vertices;
        c.GpuIndices = indices;
    }

    public void Dispose()
    {
        foreach (var g in groups)
        {
            foreach (var c in g.Chunks)
                if (c.GpuCapacity > 0) Raylib.UnloadMesh(c.Gpu);
        }

        groups.Clear();
    }
}
