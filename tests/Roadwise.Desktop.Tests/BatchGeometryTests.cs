/*
 * Checks how mesh parts are baked into one shared vertex and index stream, and which meshes are
 * accepted for it. The tests append generated boxes and planes to a BatchGeometry on the CPU and
 * read its arrays back, so no window is opened. The first tests cover a single fill: winding and
 * normals after placement, baked colours and texture coordinates, and the vertex limit. The last
 * replays a second frame through Append, MarkUploaded, Clear and Append again, and compares the
 * result with a stream filled from scratch. Its expected numbers rest on a box having 24 vertices
 * and 36 indices.
 */
using System.Numerics;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Tests;

public sealed class BatchGeometryTests
{
    /// <summary>
    /// Positions and normals are flat arrays with three floats per vertex, so vertex 24 is read
    /// from elements 72 to 74.
    /// </summary>
    private static Vector3 At(float[] a, int v) => new(a[v * 3], a[v * 3 + 1], a[v * 3 + 2]);

    /// <summary>
    /// Each name needs an arm in Placement, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Placements => ["turned", "mirrored"];

    /// <summary>
    /// The mirrored scale has determinant -1 * 1 * 2 = -2, so it reverses triangle winding, while
    /// the turned placement keeps it.
    /// </summary>
    private static Matrix4x4 Placement(string kind) => kind switch
    {
        "turned" => Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(5, 1, 9),
        "mirrored" => Matrix4x4.CreateScale(-1, 1, 2) * Matrix4x4.CreateTranslation(-3, 0, 4),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>In GL space a front face winds counter-clockwise: its cross product must point out of the box, along its normal.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacedPartsLandInGlSpaceFacingOutwards(string kind)
    {
        var world = Placement(kind);
        var geo = new BatchGeometry();
        // A first box takes vertices 0 to 23, so the box under test starts at a non-zero vertex
        // and index offset.
        geo.Append(MeshBuilder.Box(new Vector3(2, 1, 3)), Matrix4x4.CreateTranslation(-10, 0, 0), new Color32(255, 255, 255), new Vector4(1, 1, 0, 0));
        int first = geo.IndexCount;
        geo.Append(MeshBuilder.Box(new Vector3(2, 1, 3)), world, new Color32(255, 255, 255), new Vector4(1, 1, 0, 0));

        // Z is negated to follow the stream into GL space: the turned box's centre (5, 1, 9) is
        // expected at (5, 1, -9).
        var centre = Vector3.Transform(Vector3.Zero, world) * new Vector3(1, 1, -1);
        Assert.Equal(48, geo.VertexCount);
        for (int t = first; t < geo.IndexCount; t += 3)
        {
            int ia = geo.Indices[t], ib = geo.Indices[t + 1], ic = geo.Indices[t + 2];
            // Indices must be shifted by the 24 vertices already present; unshifted ones would
            // draw the first box again.
            Assert.All([ia, ib, ic], i => Assert.InRange(i, 24, 47));
            var a = At(geo.Positions, ia); var b = At(geo.Positions, ib); var c = At(geo.Positions, ic);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A box is convex, so the vector from its centre to a triangle's middle has a positive
            // dot product with an outward face.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"triangle {t / 3} faces into the {kind} box");
            Assert.True(Vector3.Dot(face, At(geo.Normals, ia)) > 0.99f, $"normal of triangle {t / 3} disagrees with its face");
        }
    }

    [Fact]
    public void ColoursAndTexturePlacementAreBakedIntoTheVertices()
    {
        var plane = MeshBuilder.Plane(2, 2);
        plane.Colors = Enumerable.Repeat(new Color32(255, 128, 0, 255), plane.VertexCount).ToArray();
        var geo = new BatchGeometry();
        geo.Append(plane, Matrix4x4.Identity, new Color32(128, 255, 255, 128), new Vector4(2, 3, 0.5f, 0.25f));

        // Mesh colour times tint over 255, per channel: 255 * 128 / 255 = 128, 128 * 255 / 255 =
        // 128, 0 stays 0, and alpha 255 * 128 / 255 = 128.
        Assert.Equal([128, 128, 0, 128], geo.Colors[..4]);
        for (int v = 0; v < plane.VertexCount; v++)
        {
            // X and Y of the vector scale the coordinates, Z and W shift them: a u of 1 becomes 1
            // * 2 + 0.5 = 2.5.
            Assert.Equal(plane.Uvs[v].X * 2 + 0.5f, geo.TexCoords[v * 2], 5);
            Assert.Equal(plane.Uvs[v].Y * 3 + 0.25f, geo.TexCoords[v * 2 + 1], 5);
        }
    }

    [Fact]
    public void RefusesWhatWouldOverflowSixteenBitIndices()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var geo = new BatchGeometry();
        while (geo.Fits(box.VertexCount)) geo.Append(box, Matrix4x4.Identity, new Color32(255, 255, 255), new Vector4(1, 1, 0, 0));
        Assert.True(geo.VertexCount <= BatchGeometry.MaxVertices);
        // The loop ended because one more box does not fit, so appending it must throw.
        Assert.Throws<InvalidOperationException>(() => geo.Append(box, Matrix4x4.Identity, new Color32(255, 255, 255), new Vector4(1, 1, 0, 0)));
        geo.Clear();
        Assert.True(geo.Fits(box.VertexCount));
    }

    [Theory]
    [InlineData("car body", 1.8f, 0.7f, 4.2f, true)]
    [InlineData("ground", 500f, 0.01f, 500f, false)]
    public void OnlySmallPartsAreBatched(string part, float x, float y, float z, bool batched)
    {
        var mesh = MeshBuilder.Box(new Vector3(x, y, z));
        Assert.True(MeshBatcher.Accepts(mesh, mesh.Bounds) == batched, part);
    }
    /// <summary>
    /// A frame after two boxes went into the stream, the second frame changes one thing: only the parts it touches
    /// are written again, only their span is left for the GPU (a part that only moved leaves its uvs, colours and
    /// indices out of it), and every vertex stands where a fresh stream would put it.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0, 0, 0, false)]
    [InlineData("second moved", 24, 24, 48, false)]
    [InlineData("second mirrored", 24, 24, 48, true)]
    [InlineData("first recoloured", 24, 0, 24, true)]
    [InlineData("first mesh edited", 24, 0, 24, true)]
    [InlineData("order swapped", 48, 0, 48, true)]
    [InlineData("first dropped", 24, 0, 24, true)]
    public void AStreamRewritesOnlyWhatMovedOrChanged(string change, int written, int dirtyStart, int dirtyEnd, bool looksWritten)
    {
        var white = new Color32(255, 255, 255);
        var uv = new Vector4(1, 1, 0, 0);
        var a = MeshBuilder.Box(new Vector3(1, 2, 3));
        var b = MeshBuilder.Box(new Vector3(2, 1, 1));
        var atA = Matrix4x4.CreateTranslation(1, 0, 2);
        var atB = Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(-4, 0, 7);
        var geo = new BatchGeometry();
        geo.Append(a, atA, white, uv);
        geo.Append(b, atB, white, uv);
        // Ends the first frame's pending upload; otherwise its 48 vertices would still count as
        // dirty in the second frame.
        geo.MarkUploaded();

        var tintA = white;
        if (change == "second moved") atB *= Matrix4x4.CreateTranslation(0, 0, 0.5f);
        // Turns its triangles' winding over: the indices are written again.
        if (change == "second mirrored") atB = Matrix4x4.CreateScale(-1, 1, 1) * atB;
        if (change == "first recoloured") tintA = new Color32(200, 10, 10);
        if (change == "first mesh edited")
        {
            // The edit is made in place, so mesh reference, matrix and tint all equal the first
            // frame's.
            a.Vertices[0] += new Vector3(0, 1, 0);
            a.MarkChanged();
        }
        var order = change switch
        {
            "order swapped" => new[] { (b, atB, white), (a, atA, tintA) },
            "first dropped" => [(b, atB, white)],
            _ => [(a, atA, tintA), (b, atB, white)],
        };
        geo.Clear();
        var fresh = new BatchGeometry();
        foreach (var (mesh, world, tint) in order)
        {
            geo.Append(mesh, world, tint, uv);
            fresh.Append(mesh, world, tint, uv);
        }

        Assert.Equal(written, geo.WrittenVertices);
        // An untouched span is (int.MaxValue, 0), start above end, not (0, 0).
        Assert.Equal(written == 0 ? (int.MaxValue, 0) : (dirtyStart, dirtyEnd), geo.DirtyVertices);
        Assert.Equal(looksWritten ? (dirtyStart, dirtyEnd) : (int.MaxValue, 0), geo.DirtyLooks);
        // Vertex bounds become index bounds through whole boxes: 24 to 48 gives 24 / 24 * 36 = 36
        // to 72.
        Assert.Equal(looksWritten ? (dirtyStart / 24 * 36, dirtyEnd / 24 * 36) : (int.MaxValue, 0), geo.DirtyIndices);
        // The arrays are cut to the used length, as after a dropped part the stream holds one box
        // where it held two.
        Assert.Equal(fresh.TexCoords[..(fresh.VertexCount * 2)], geo.TexCoords[..(geo.VertexCount * 2)]);
        Assert.Equal(fresh.VertexCount, geo.VertexCount);
        Assert.Equal(fresh.Positions[..(fresh.VertexCount * 3)], geo.Positions[..(geo.VertexCount * 3)]);
        Assert.Equal(fresh.Normals[..(fresh.VertexCount * 3)], geo.Normals[..(geo.VertexCount * 3)]);
        Assert.Equal(fresh.Colors[..(fresh.VertexCount * 4)], geo.Colors[..(geo.VertexCount * 4)]);
        Assert.Equal(fresh.Indices[..fresh.IndexCount], geo.Indices[..geo.IndexCount]);
    }
}
