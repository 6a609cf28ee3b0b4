using System.Numerics;
using Raylib_cs;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Boxes in one vertex buffer, eight corners and twelve triangles each, drawn one at a time with a program that
/// only places them: what the occlusion test draws invisibly against the depth buffer.
/// </summary>
internal sealed unsafe class BoxBuffer : IDisposable
{
    private const int Corners = 8, IndicesPerBox = 36;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // Corner k has x from bit 0, y from bit 1 and z from bit 2 (1: the box's GL max on that axis). Each face's two
    // triangles wind counter-clockwise seen from outside, so culling keeps the faces towards the camera.
    private static readonly ushort[] Pattern =
    [
        4, 5, 7, 4, 7, 6, // +z
        1, 0, 2, 1, 2, 3, // -z
        5, 1, 3, 5, 3, 7, // +x
        0, 4, 6, 0, 6, 2, // -x
        6, 7, 3, 6, 3, 2, // +y
        0, 1, 5, 0, 5, 4, // -y
    ];

    private readonly Shader shader;
    private readonly int locMvp;
    private Raylib_cs.Mesh mesh;
    private int capacity;
    private float[] positions = [];
    private Matrix4x4 mvp;

    public BoxBuffer()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0) throw new InvalidOperationException("the bounds shader failed to compile");
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
    }

    /// <summary>Makes room for <paramref name="count"/> boxes.</summary>
    public void Reserve(int count)
    {
        if (count > capacity) Allocate(Math.Max(count, Math.Max(32, capacity * 2)));
    }

    /// <summary>Writes box <paramref name="i"/> from engine-space <paramref name="b"/>.</summary>
    public void Put(int i, in Bounds b)
    {
        var lo = GlSpace.Point(b.Min);
        var hi = GlSpace.Point(b.Max);
        // Mirrored z: the engine's min z is GL's largest.
        float zLo = hi.Z, zHi = lo.Z;
        int o = i * Corners * 3;
        for (int k = 0; k < Corners; k++)
        {
            positions[o + k * 3] = (k & 1) != 0 ? hi.X : lo.X;
            positions[o + k * 3 + 1] = (k & 2) != 0 ? hi.Y : lo.Y;
            positions[o + k * 3 + 2] = (k & 4) != 0 ? zHi : zLo;
        }
    }

    /// <summary>Sends the first <paramref name="count"/> boxes to the GPU.</summary>
    public void Upload(int count)
    {
        fixed (float* p = positions) Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexVertices, p, count * Corners * 3 * sizeof(float), 0);
    }

    /// <summary>Binds the program and the boxes, placed by the 3D pass's view and projection as raylib's batch places them.</summary>
    public void Begin()
    {
        mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locMvp, mvp);
        Rlgl.EnableVertexArray(mesh.VaoId);
    }

    public void Draw(int box) => Rlgl.DrawVertexArrayElements(box * IndicesPerBox, IndicesPerBox, null);

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void Allocate(int boxes)
    {
        if (boxes * Corners > 65536) throw new InvalidOperationException("too many bounds to test in one buffer");
        if (capacity > 0) Raylib.UnloadMesh(mesh);
        capacity = boxes;
        positions = new float[boxes * Corners * 3];
        mesh = new Raylib_cs.Mesh { VertexCount = boxes * Corners, TriangleCount = boxes * 12 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Length * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(boxes * IndicesPerBox * sizeof(ushort)));
        for (int b = 0; b < boxes; b++)
            for (int k = 0; k < IndicesPerBox; k++) mesh.Indices[b * IndicesPerBox + k] = (ushort)(b * Corners + Pattern[k]);
        Raylib.UploadMesh(ref mesh, true);
    }

    public void Dispose()
    {
        if (capacity > 0) Raylib.UnloadMesh(mesh);
        capacity = 0;
        Raylib.UnloadShader(shader);
    }
}
