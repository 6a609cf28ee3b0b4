using System.Numerics;
using Roadwise.Engine.Core;
using EngineMesh = Roadwise.Engine.Rendering.Mesh;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Small meshes placed in GL space on the CPU and packed into one vertex stream, so many of them (a car's
/// body, cabin and wheels, a whole street of cars) go to the GPU as one draw. Each vertex carries its
/// material's colour and texture placement, so meshes that differ only in those still share the draw.
/// </summary>
public sealed class BatchGeometry
{
    /// <summary>16-bit indices address this many vertices.</summary>
    public const int MaxVertices = 65535;

    public float[] Positions = [];
    public float[] Normals = [];
    public float[] TexCoords = [];
    public byte[] Colors = [];
    public ushort[] Indices = [];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    /// <summary>Vertices this frame's appends wrote; a part placed as it was, where it was, is left as it stands.</summary>
    public int WrittenVertices { get; private set; }

    /// <summary>The span of vertices whose positions and normals were written since the last <see cref="MarkUploaded"/>: all the GPU's copy lacks.</summary>
    public (int Start, int End) DirtyVertices => (dirtyVertexStart, dirtyVertexEnd);

    /// <summary>
    /// The span of vertices whose uvs and colours were written, and of indices: a part that only moved (a car
    /// driving) keeps those as they stand, so only its positions and normals go up again.
    /// </summary>
    public (int Start, int End) DirtyLooks => (dirtyLookStart, dirtyLookEnd);
    public (int Start, int End) DirtyIndices => (dirtyIndexStart, dirtyIndexEnd);

    // What each part of the stream was, by its place in the order of appends: a part appended again at the same
    // place, from the same mesh with the same placement, colour and uvs, finds its vertices already written.
    private struct Part
    {
        public EngineMesh Mesh;
        public int Version, Vertex, Index;
        public Matrix4x4 World;
        public Color32 Tint;
        public Vector4 Uv;
        public bool Flip;
    }

    private readonly List<Part> parts = [];
    private int partCount;
    private int dirtyVertexStart = int.MaxValue, dirtyVertexEnd, dirtyIndexStart = int.MaxValue, dirtyIndexEnd;
    private int dirtyLookStart = int.MaxValue, dirtyLookEnd;

    /// <summary>Starts a new frame's stream; what the last one held stays in place for parts that come again unchanged.</summary>
    public void Clear()
    {
        // Parts the last frame no longer had are forgotten: their meshes may belong to a scene that has gone.
        if (parts.Count > partCount) parts.RemoveRange(partCount, parts.Count - partCount);
        VertexCount = 0;
        IndexCount = 0;
        WrittenVertices = 0;
        partCount = 0;
    }

    /// <summary>The GPU now holds the whole stream; later appends are dirty again.</summary>
    public void MarkUploaded()
    {
        dirtyVertexStart = dirtyIndexStart = dirtyLookStart = int.MaxValue;
        dirtyVertexEnd = dirtyIndexEnd = dirtyLookEnd = 0;
    }

    /// <summary>Everything written counts as dirty (the GPU's buffers were made anew and hold nothing).</summary>
    public void MarkAllDirty()
    {
        dirtyVertexStart = dirtyIndexStart = dirtyLookStart = 0;
        dirtyVertexEnd = Math.Max(dirtyVertexEnd, VertexCount);
        dirtyLookEnd = Math.Max(dirtyLookEnd, VertexCount);
        dirtyIndexEnd = Math.Max(dirtyIndexEnd, IndexCount);
    }

    /// <summary>Whether <paramref name="vertices"/> more still fit under the 16-bit index limit.</summary>
    public bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    /// <summary>
    /// Appends <paramref name="mesh"/> placed by the engine-space <paramref name="world"/> matrix, its colours
    /// multiplied by <paramref name="tint"/> and its uvs scaled and offset by <paramref name="uv"/> (xy scale, zw offset).
    /// </summary>
    public void Append(EngineMesh mesh, in Matrix4x4 world, Color32 tint, Vector4 uv)
    {
        int n = mesh.VertexCount;
        if (!Fits(n)) throw new InvalidOperationException($"{mesh.Name} does not fit in the batch");
        // The mirror into GL space turns our clockwise fronts into GL's counter-clockwise ones only once the
        // winding is reversed; a mirroring placement reverses it once more.
        bool flip = world.GetDeterminant() >= 0;
        var part = new Part { Mesh = mesh, Version = mesh.Version, Vertex = VertexCount, Index = IndexCount, World = world, Tint = tint, Uv = uv, Flip = flip };
        int k = partCount++;
        bool known = k < parts.Count;
        if (known && Same(parts[k], part))
        {
            VertexCount += n;
            IndexCount += mesh.Indices.Length;
            return;
        }
        // The same part in the same place in the stream, only placed elsewhere: its uvs, colours and indices stand.
        bool movedOnly = known && SameLooks(parts[k], part);
        if (known) parts[k] = part;
        else parts.Add(part);
        Reserve(VertexCount + n, IndexCount + mesh.Indices.Length);
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        int b = VertexCount;
        for (int i = 0; i < n; i++)
        {
            int v = b + i;
            var p = Vector3.Transform(pos[i], world);
            Positions[v * 3] = p.X; Positions[v * 3 + 1] = p.Y; Positions[v * 3 + 2] = -p.Z;
            var nn = nor.Length == n ? Vector3.TransformNormal(nor[i], normalMatrix) : Vector3.UnitY;
            float len = nn.Length();
            if (len > 1e-12f) nn /= len;
            Normals[v * 3] = nn.X; Normals[v * 3 + 1] = nn.Y; Normals[v * 3 + 2] = -nn.Z;
        }
        dirtyVertexStart = Math.Min(dirtyVertexStart, b);
        dirtyVertexEnd = Math.Max(dirtyVertexEnd, b + n);
        VertexCount += n;
        WrittenVertices += n;
        if (movedOnly)
        {
            IndexCount += mesh.Indices.Length;
            return;
        }
        var tex = mesh.Uvs;
        var col = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int v = b + i;
            var t = tex.Length == n ? tex[i] : Vector2.Zero;
            TexCoords[v * 2] = t.X * uv.X + uv.Z; TexCoords[v * 2 + 1] = t.Y * uv.Y + uv.W;
            var c = col.Length == n ? col[i] : new Color32(255, 255, 255, 255);
            Colors[v * 4] = Multiply(c.R, tint.R); Colors[v * 4 + 1] = Multiply(c.G, tint.G);
            Colors[v * 4 + 2] = Multiply(c.B, tint.B); Colors[v * 4 + 3] = Multiply(c.A, tint.A);
        }
        var idx = mesh.Indices;
        int o = IndexCount;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Indices[o++] = (ushort)(b + idx[t]);
            Indices[o++] = (ushort)(b + idx[flip ? t + 2 : t + 1]);
            Indices[o++] = (ushort)(b + idx[flip ? t + 1 : t + 2]);
        }
        dirtyLookStart = Math.Min(dirtyLookStart, b);
        dirtyLookEnd = Math.Max(dirtyLookEnd, b + n);
        dirtyIndexStart = Math.Min(dirtyIndexStart, IndexCount);
        dirtyIndexEnd = Math.Max(dirtyIndexEnd, o);
        IndexCount = o;
    }

    private static bool SameLooks(in Part a, in Part b)
        => ReferenceEquals(a.Mesh, b.Mesh) && a.Version == b.Version && a.Vertex == b.Vertex && a.Index == b.Index
            && a.Tint == b.Tint && a.Uv == b.Uv && a.Flip == b.Flip;

    private static bool Same(in Part a, in Part b)
        => ReferenceEquals(a.Mesh, b.Mesh) && a.Version == b.Version && a.Vertex == b.Vertex && a.Index == b.Index
            && a.World == b.World && a.Tint == b.Tint && a.Uv == b.Uv;

    private static byte Multiply(byte a, byte b) => (byte)((a * b + 127) / 255);

    private void Reserve(int vertices, int indices)
    {
        if (vertices * 3 > Positions.Length)
        {
            int cap = Math.Min(MaxVertices, Math.Max(vertices, Positions.Length / 3 * 2));
            cap = Math.Max(cap, Math.Min(MaxVertices, 1024));
            Array.Resize(ref Positions, cap * 3);
            Array.Resize(ref Normals, cap * 3);
            Array.Resize(ref TexCoords, cap * 2);
            Array.Resize(ref Colors, cap * 4);
        }
        if (indices > Indices.Length) Array.Resize(ref Indices, Math.Max(indices, Math.Max(Indices.Length * 2, 3072)));
    }

    /// <summary>Vertices the arrays hold room for.</summary>
    public int Capacity => Positions.Length / 3;
}
