/*
 * Builds primitive and merged meshes with MeshBuilder and checks their winding, size, tints,
 * shadow footprint and change tracking, then the bounds of a transformed box. Make turns a name
 * from Primitives into a mesh, and AssertFacesPointOut tests it triangle by triangle against a
 * point behind its faces. The merge test reuses that helper on each half of a merged mesh, which
 * is how it proves that a mirrored part still faces outwards.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Tests;

public sealed class MeshTests
{
    public static TheoryData<string> Primitives => ["box", "wedge", "cylinder", "plane"];

    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "wedge" => MeshBuilder.Wedge(new Vector3(2, 1, 4)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 1f, 8),
        "plane" => MeshBuilder.Plane(4, 6),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Every face must wind clockwise from outside (cross product outward) and carry a matching normal.</summary>
    private static void AssertFacesPointOut(Mesh m, Vector3 inside)
    {
        // Validate runs first so that bad indices are reported as such before the loop below reads
        // vertices through them.
        m.Validate();
        Assert.True(m.TriangleCount > 0);
        var v = m.Vertices;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            // With clockwise winding in this coordinate system the cross product points away from
            // the solid, so swapping two indices of a triangle turns it round and the next check
            // fails.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"triangle {t / 3} of {m.Name} faces inwards");
            // The 0.3 limit lets a vertex normal lean up to about 72 degrees from its face, which
            // leaves room for smoothed normals but not for one pointing along or behind the
            // surface.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.Normals[idx[t + k]], face) > 0.3f, $"normal of triangle {t / 3} of {m.Name} disagrees with its winding");
        }
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesFaceOutwards(string kind)
    {
        var m = Make(kind);
        // A flat plane's own centre lies in the plane and would give a dot product of 0, which
        // fails the strict test. A point below it demands that the faces look up.
        var inside = kind == "plane" ? new Vector3(0, -1, 0) : m.Bounds.Center;
        AssertFacesPointOut(m, inside);
    }

    [Fact]
    public void PrimitivesHaveTheSizeAsked()
    {
        Assert.Equal(new Vector3(2, 3, 4), MeshBuilder.Box(new Vector3(2, 3, 4), new Vector3(0, 1.5f, 0)).Bounds.Size);
        Assert.Equal(0f, MeshBuilder.Box(new Vector3(2, 3, 4), new Vector3(0, 1.5f, 0)).Bounds.Min.Y);
        var wedge = MeshBuilder.Wedge(new Vector3(2, 1, 4)).Bounds;
        Assert.Equal((0f, 1f, -2f, 2f), (wedge.Min.Y, wedge.Max.Y, wedge.Min.Z, wedge.Max.Z));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Cylinder(1, 1, 2));
    }

    [Fact]
    public void MergePlacesPartsBakesTintsAndKeepsMirroredPartsOutward()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var red = new Color32(255, 0, 0);
        // Scaling x by -1 reverses the winding of each triangle, so Merge has to turn the index
        // order back. The part is mirrored first and then moved, and spans x from 9.5 to 10.5.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        var merged = MeshBuilder.Merge([
            new MeshPart(box, Matrix4x4.CreateTranslation(-10, 0, 0), red, CastShadow: true),
            new MeshPart(box, mirrored),
        ]);
        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.All(merged.Colors.Take(box.VertexCount), c => Assert.Equal(red, c));
        Assert.All(merged.Colors.Skip(box.VertexCount), c => Assert.Equal(new Color32(255, 255, 255), c));

        // Both halves keep the whole vertex and normal arrays, because merged indices count from
        // the start of those. Only the index range is split, in the order the parts were given.
        var left = new Mesh("left") { Vertices = merged.Vertices, Normals = merged.Normals, Indices = merged.Indices[..box.Indices.Length] };
        var right = new Mesh("right") { Vertices = merged.Vertices, Normals = merged.Normals, Indices = merged.Indices[box.Indices.Length..] };
        AssertFacesPointOut(left, new Vector3(-10, 0, 0));
        AssertFacesPointOut(right, new Vector3(10, 0, 0));

        // Only the part that casts a shadow leaves a footprint, at its base.
        var f = Assert.Single(merged.ShadowFootprints);
        Assert.Equal(new Vector3(-10, -0.5f, 0), f.Center);
        Assert.Equal(1f, f.Height, 4);
    }

    [Fact]
    public void ChangingGeometryBumpsVersionAndBounds()
    {
        var m = MeshBuilder.Box(Vector3.One);
        int v = m.Version;
        // Writing into the array goes through no setter, so MarkChanged is what makes the version
        // rise and the bounds grow from 0.5 to 5 on x.
        m.Vertices[0] = new Vector3(5, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(5f, m.Bounds.Max.X);
        m.Indices = [0, 1, 99];
        Assert.Throws<InvalidOperationException>(m.Validate);
    }

    [Fact]
    public void TransformedBoundsHoldTheRotatedBox()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 1, 0.5f));
        // The rotation applies first: the centre (1, 0, 0) turns to (0, 0, -1) and then moves up
        // to (0, 3, -1). The quarter turn swaps the x and z extents, 2 and 0.5.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 3, 0);
        var t = b.Transformed(m);
        Assert.Equal(0f, t.Center.X, 4);
        Assert.Equal(3f, t.Center.Y, 4);
        Assert.Equal(-1f, t.Center.Z, 4);
        Assert.Equal(0.5f, t.Extents.X, 4);
        Assert.Equal(2f, t.Extents.Z, 4);
    }
}
