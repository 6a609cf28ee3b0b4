using System.Numerics;
using Raylib_cs;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Soft contact shadows: one soft-edged quad on the ground under each shadow caster, all of them in one
/// dynamic mesh drawn with a single call.
/// </summary>
public sealed unsafe class ShadowBatch : IDisposable
{
    private Raylib_cs.Mesh mesh;
    private int capacity;
    private float[] positions = [];
    private int count;
    private Raylib_cs.Texture2D texture;

    public int Count => count;

    public ShadowBatch(int initialCapacity = 1024)
    {
        texture = MakeTexture();
        Allocate(initialCapacity);
    }

    public Raylib_cs.Texture2D Texture => texture;

    public void Clear() => count = 0;

    /// <summary>Adds the shadow of a footprint given in engine world space.</summary>
    public void Add(in ShadowFootprint f, Vector3 sunDirection)
    {
        if (count == capacity) Grow();
        // A little larger than the part, leaning away from the sun with its height.
        var ax = f.HalfAxisX * 1.12f + Normalized(f.HalfAxisX) * 0.25f;
        var az = f.HalfAxisZ * 1.12f + Normalized(f.HalfAxisZ) * 0.25f;
        var lean = new Vector3(sunDirection.X, 0, sunDirection.Z);
        float leanLength = MathF.Min(f.Height, 6f) * 0.3f;
        var c = f.Center + (lean.LengthSquared() > 1e-6f ? Vector3.Normalize(lean) * leanLength : Vector3.Zero) + new Vector3(0, 0.035f, 0);
        int o = count * 12;
        Put(o, c - ax - az);
        Put(o + 3, c + ax - az);
        Put(o + 6, c + ax + az);
        Put(o + 9, c - ax + az);
        count++;
    }

    private void Put(int o, Vector3 p)
    {
        var g = GlSpace.Point(p);
        positions[o] = g.X; positions[o + 1] = g.Y; positions[o + 2] = g.Z;
    }

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>Uploads this frame's quads and draws them; call inside the 3D pass, after opaque geometry.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (count == 0) return;
        fixed (float* p = positions) Raylib.UpdateMeshBuffer(mesh, 0, p, count * 12 * sizeof(float), 0);
        var m = mesh;
        m.TriangleCount = count * 2;
        m.VertexCount = count * 4;
        Raylib.DrawMesh(m, material, Matrix4x4.Identity);
    }

    private void Grow()
    {
        var old = positions;
        Raylib.UnloadMesh(mesh);
        Allocate(capacity * 2);
        Array.Copy(old, positions, old.Length);
    }

    private void Allocate(int quads)
    {
        capacity = quads;
        positions = new float[quads * 12];
        int v = quads * 4;
        mesh = new Raylib_cs.Mesh { VertexCount = v, TriangleCount = quads * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort)));
        if (v > 65536) throw new InvalidOperationException("too many shadow casters for one batch");
        for (int q = 0; q < quads; q++)
        {
            float* t = mesh.TexCoords + q * 8;
            t[0] = 0; t[1] = 0; t[2] = 1; t[3] = 0; t[4] = 1; t[5] = 1; t[6] = 0; t[7] = 1;
            // Corners run -x-z, +x-z, +x+z, -x+z in engine space: counter-clockwise from above once mirrored into GL.
            ushort* i = mesh.Indices + q * 6;
            ushort b = (ushort)(q * 4);
            i[0] = b; i[1] = (ushort)(b + 1); i[2] = (ushort)(b + 2);
            i[3] = b; i[4] = (ushort)(b + 2); i[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
    }

    /// <summary>A soft-edged square: opaque in the middle, fading to nothing at the border.</summary>
    private static Raylib_cs.Texture2D MakeTexture()
    {
        const int size = 64;
        var pixels = new Engine.Core.Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs((x + 0.5f) / size * 2 - 1), v = MathF.Abs((y + 0.5f) / size * 2 - 1);
                float a = Fade(u) * Fade(v) * 0.7f;
                pixels[y * size + x] = new Engine.Core.Color32(0, 0, 0, (byte)(a * 255));
            }
        }

        fixed (Engine.Core.Color32* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
            return tex;
        }
    }

    private static float Fade(float d)
    {
        float t = Math.Clamp((1f - d) / 0.55f, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadTexture(texture);
    }
}
