using System.Numerics;
using Raylib_cs;
using EngineMesh = Roadwise.Engine.Rendering.Mesh;

namespace Roadwise.Desktop.Rendering;

/// <summary>A mesh on the GPU, and for a wide one the extra index buffers of its view-dependent triangle orders.</summary>
public readonly record struct GpuMesh(Raylib_cs.Mesh Mesh, uint[]? DepthOrders);

/// <summary>
/// Engine meshes uploaded to the GPU once and reused; a mesh whose Version moved is uploaded again. Meshes
/// bigger than 16-bit indices allow are cut into chunks. A mesh is released once no renderer can draw it again:
/// none shows it now, and the one that last drew it is destroyed or shows another mesh. That is checked now and
/// then for meshes not drawn for a while, and at once for every mesh when a scene goes. Meshes marked to be
/// kept uploaded (a map every visit of it shares) stay for the whole process.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    private const int MaxChunkVertices = 65535;
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public GpuMesh[] Chunks = [];
        public int Version;
        public int LastUsed;
        // Held until the entry goes; it is how a renderer that is only switched off (a traffic light's lamps
        // between phases) keeps its mesh on the GPU.
        public Engine.Rendering.MeshRenderer? DrawnBy;
        // A dynamic mesh in one chunk: which source vertex each GPU vertex is (the first SourceCount of Source),
        // the counts it was built with, and the buffers its new positions and colours are gathered into, kept so
        // an update makes no garbage. The buffers outlive an upload too: a mesh that grows (skid marks) is
        // uploaded again many times a second.
        public bool Refreshable;
        public int[]? Source;
        public int SourceCount, VertexCount, IndexCount;
        public float[]? Positions;
        public byte[]? Colours;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> evict = [];
    private readonly HashSet<EngineMesh> shown = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public int Count => entries.Count;
    public int Uploads { get; private set; }

    /// <summary>
    /// Counts the frame; now and then releases meshes that have not been drawn for a while and that no renderer
    /// can draw again (<paramref name="renderers"/> are the enabled ones). A mesh that can stays however long
    /// it is out of view: driving laps of the city would otherwise upload its blocks again each time round.
    /// </summary>
    public void BeginFrame(IReadOnlyList<Engine.Rendering.MeshRenderer> renderers)
    {
        frame++;
        if (frame % EvictAfterFrames != 0) return;
        Release(renderers, idleOnly: true);
    }

    /// <summary>
    /// Releases, drawn lately or not, the meshes no renderer can draw again; for a scene that has gone. Scenes
    /// come and go faster than the idle timeout, and a play scene's merged city is tens of megabytes on both
    /// sides of the driver.
    /// </summary>
    public void ReleaseOrphans(IReadOnlyList<Engine.Rendering.MeshRenderer> renderers) => Release(renderers, idleOnly: false);

    private void Release(IReadOnlyList<Engine.Rendering.MeshRenderer> renderers, bool idleOnly)
    {
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Mesh is { } m) shown.Add(m);
        foreach (var kv in entries)
        {
            var e = kv.Value;
            bool idle = frame - e.LastUsed > EvictAfterFrames;
            bool drawable = kv.Key.KeepUploaded || shown.Contains(kv.Key) || (e.DrawnBy is { IsDestroyed: false } r && ReferenceEquals(r.Mesh, kv.Key));
            if (!drawable && (idle || !idleOnly)) evict.Add(kv.Key);
        }
        foreach (var m in evict)
        {
            Release(entries[m]);
            entries.Remove(m);
        }
        evict.Clear();
        shown.Clear();
    }

    /// <summary>Whether <paramref name="mesh"/> is on the GPU as it is now.</summary>
    public bool Has(EngineMesh mesh) => entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version;

    /// <summary>The GPU chunks of <paramref name="mesh"/>, uploading it first if it is new or changed.</summary>
    public ReadOnlySpan<GpuMesh> Get(EngineMesh mesh, Engine.Rendering.MeshRenderer? drawnBy = null)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue };
            entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            if (mesh.Dynamic && e.Refreshable && e.VertexCount == mesh.VertexCount && e.IndexCount == mesh.Indices.Length)
            {
                Refresh(e, mesh);
            }
            else
            {
                var old = e.Chunks;
                Release(e);
                e.Chunks = Upload(mesh, e, old);
                Uploads++;
            }
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        if (drawnBy is not null) e.DrawnBy = drawnBy;
        return e.Chunks;
    }

    // Kept between uploads: a mesh rebuilt as it grows (skid marks) is uploaded again many times a second,
    // and fresh working lists each time were most of what a drifting frame allocated.
    private int[] remapScratch = [];
    private readonly List<int> usedScratch = [], localScratch = [];
    private readonly List<GpuMesh> chunkScratch = [];
    private Vector3[] positionScratch = [];

    /// <summary>Uploads <paramref name="mesh"/>'s chunks, into <paramref name="reuse"/> where it has the room (a mesh uploaded again).</summary>
    private GpuMesh[] Upload(EngineMesh mesh, Entry e, GpuMesh[] reuse)
    {
        e.Refreshable = false;
        mesh.Validate();
        if (mesh.TriangleCount == 0) return [];
        var chunks = chunkScratch;
        chunks.Clear();
        var idx = mesh.Indices;
        if (remapScratch.Length < mesh.VertexCount) remapScratch = new int[Math.Max(mesh.VertexCount, remapScratch.Length * 2)];
        var remap = remapScratch;
        Array.Fill(remap, -1, 0, mesh.VertexCount);
        var used = usedScratch;
        var local = localScratch;
        used.Clear();
        local.Clear();
        for (int t = 0; t < idx.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[idx[t + k]] < 0) fresh++;
            if (used.Count + fresh > MaxChunkVertices)
            {
                chunks.Add(Build(mesh, used, local));
                foreach (var v in used) remap[v] = -1;
                used.Clear();
                local.Clear();
            }
            // GL keeps counter-clockwise fronts; the mirror into GL space turned our clockwise ones around.
            AddVertex(idx[t], remap, used, local);
            AddVertex(idx[t + 2], remap, used, local);
            AddVertex(idx[t + 1], remap, used, local);
        }
        if (local.Count > 0) chunks.Add(Build(mesh, used, local));
        if (mesh.Dynamic && chunks.Count == 1)
        {
            int n = used.Count;
            if (e.Source is null || e.Source.Length < n)
            {
                int room = Math.Max(n, (e.Source?.Length ?? 0) * 2);
                e.Source = new int[room];
                e.Positions = new float[room * 3];
                e.Colours = new byte[room * 4];
            }
            used.CopyTo(e.Source);
            e.SourceCount = n;
            (e.VertexCount, e.IndexCount) = (mesh.VertexCount, idx.Length);
            e.Refreshable = true;
        }
        if (reuse.Length != chunks.Count) return [.. chunks];
        chunks.CopyTo(reuse);
        return reuse;
    }

    /// <summary>Writes a dynamic mesh's positions and colours into the buffers it already has on the GPU.</summary>
    private static void Refresh(Entry e, EngineMesh mesh)
    {
        var source = e.Source!;
        var positions = e.Positions!;
        var colours = e.Colours!;
        var pos = mesh.Vertices;
        var col = mesh.Colors;
        int n = e.SourceCount;
        for (int i = 0; i < n; i++)
        {
            int s = source[i];
            var p = pos[s];
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            var c = col.Length > 0 ? col[s] : new Engine.Core.Color32(255, 255, 255, 255);
            colours[i * 4] = c.R; colours[i * 4 + 1] = c.G; colours[i * 4 + 2] = c.B; colours[i * 4 + 3] = c.A;
        }
        var gpu = e.Chunks[0].Mesh;
        // Buffer 0 holds the positions and 3 the colours.
        fixed (float* p = positions) Raylib.UpdateMeshBuffer(gpu, 0, p, n * 3 * sizeof(float), 0);
        fixed (byte* c = colours) Raylib.UpdateMeshBuffer(gpu, 3, c, n * 4, 0);
    }

    private static void AddVertex(int v, int[] remap, List<int> used, List<int> local)
    {
        if (remap[v] < 0)
        {
            remap[v] = used.Count;
            used.Add(v);
        }
        local.Add(remap[v]);
    }

    private GpuMesh Build(EngineMesh src, List<int> used, List<int> local)
    {
        int n = used.Count;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = local.Count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(local.Count * sizeof(ushort)));
        var pos = src.Vertices;
        var nor = src.Normals;
        var uv = src.Uvs;
        var col = src.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = used[i];
            var p = pos[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var nn = nor.Length > 0 ? nor[s] : Vector3.UnitY;
            // Unit length: the lit shader takes the sun's angle from them without normalising per vertex.
            float length = nn.Length();
            if (length > 1e-12f) nn /= length;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv.Length > 0 ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            var c = col.Length > 0 ? col[s] : new Engine.Core.Color32(255, 255, 255, 255);
            m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < local.Count; i++) m.Indices[i] = (ushort)local[i];
        Raylib.UploadMesh(ref m, false);
        var orders = src.DepthSorted ? WideOrders(m, pos, used) : null;
        // The GPU has its copy; drop ours. The indices stay: DrawMesh draws unindexed when they are null.
        FreeCpu(ref m);
        return new GpuMesh(m, orders);
    }

    private uint[]? WideOrders(in Raylib_cs.Mesh m, Vector3[] pos, List<int> used)
    {
        if (positionScratch.Length < used.Count) positionScratch = new Vector3[Math.Max(used.Count, positionScratch.Length * 2)];
        var local = positionScratch.AsSpan(0, used.Count);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < local.Length; i++)
        {
            local[i] = pos[used[i]];
            min = Vector3.Min(min, local[i]);
            max = Vector3.Max(max, local[i]);
        }
        if (MathF.Max(max.X - min.X, max.Z - min.Z) < DepthOrder.MinWidth) return null;
        var orders = DepthOrder.Build(new ReadOnlySpan<ushort>(m.Indices, m.TriangleCount * 3), local);
        var ids = new uint[orders.Length];
        for (int d = 0; d < orders.Length; d++)
            fixed (ushort* p = orders[d]) ids[d] = Rlgl.LoadVertexBufferElement(p, orders[d].Length * sizeof(ushort), false);
        return ids;
    }

    private static void FreeCpu(ref Raylib_cs.Mesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
    }

    private static void Release(Entry e)
    {
        foreach (var c in e.Chunks)
        {
            Raylib.UnloadMesh(c.Mesh);
            if (c.DepthOrders is { } ids) foreach (var id in ids) Rlgl.UnloadVertexBuffer(id);
        }
        e.Chunks = [];
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
