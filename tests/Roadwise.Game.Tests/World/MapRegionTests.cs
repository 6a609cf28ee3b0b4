using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>How a map's merged geometry is cut into regions: sparse ones join, dense ones stay small enough to cull.</summary>
public class MapRegionTests
{
    private static readonly Color32 Grey = new(120, 120, 120, 255);

    private static IReadOnlyList<MapGeometry.Region> Emit(MapGeometry geo)
    {
        using var fx = new GameFixture();
        return fx.Host.Build(() => geo.Emit(new GameObject("Static").Transform));
    }

    // Boxes of 12 triangles: held up in the air, they keep their undersides.
    private static void Box(MapGeometry geo, float x, float z, bool shadow = false)
        => geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(x, 1f, z), Quaternion.Identity, Grey, shadow, Vector3.One);

    [Fact]
    public void SparseRegionsJoinIntoOneWithEveryTriangleAndShadowKept()
    {
        // Sixteen lone boxes of 12 triangles in a 4 by 4 block of 10 m regions, the first casting a shadow.
        var geo = new MapGeometry(10f, Vector3.Zero);
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++) Box(geo, i * 10f + 5f, k * 10f + 5f, shadow: i + k == 0);
        var region = Assert.Single(Emit(geo));
        Assert.Equal(16 * 12, region.Mesh.TriangleCount);
        Assert.Single(region.Mesh.ShadowFootprints);
        Assert.True(region.CastShadow);
        Assert.InRange(region.Mesh.Bounds.Size.X, 30f, 32f);
    }

    [Fact]
    public void ADenseRegionStaysItsOwnAndTheSmallOnesBesideItJoin()
    {
        var geo = new MapGeometry(10f, Vector3.Zero);
        // Sixty boxes (720 triangles) in one region, and one box in each of its three neighbours of the same square.
        for (int n = 0; n < 60; n++) Box(geo, 1f + n % 8, 1f + n / 8);
        Box(geo, 15f, 5f);
        Box(geo, 5f, 15f);
        Box(geo, 15f, 15f);
        var regions = Emit(geo).OrderByDescending(r => r.Mesh.TriangleCount).ToList();
        Assert.Equal(2, regions.Count);
        Assert.Equal(720, regions[0].Mesh.TriangleCount);
        Assert.True(regions[0].Mesh.Bounds.Max.X < 10f && regions[0].Mesh.Bounds.Max.Z < 10f, "the dense region grew");
        Assert.Equal(36, regions[1].Mesh.TriangleCount);
    }

    [Fact]
    public void RegionsOfAFewHundredTrianglesEachStayApart()
    {
        // Four neighbours of 17 boxes (204 triangles) each: with one in view, joined they would send three times
        // as many triangles in vain as three draws are worth.
        var geo = new MapGeometry(10f, Vector3.Zero);
        for (int cell = 0; cell < 4; cell++)
            for (int n = 0; n < 17; n++) Box(geo, (cell % 2) * 10f + 1f + n % 8, (cell / 2) * 10f + 1f + n / 8);
        var regions = Emit(geo);
        Assert.Equal(4, regions.Count);
        Assert.All(regions, r => Assert.Equal(204, r.Mesh.TriangleCount));
    }

    [Theory]
    [InlineData("on the ground", 0f, 0f, false)]
    [InlineData("on a pavement", MapContext.KerbHeight, 0f, false)]
    [InlineData("a lamp head in the air", 5.3f, 0f, true)]
    [InlineData("tipped over on the ground", 0f, 30f, true)]
    public void APartKeepsItsUndersideOnlyWhereACameraCanSeeIt(string what, float foot, float tilt, bool seen)
    {
        var geo = new MapGeometry(100f, Vector3.Zero);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(1f, foot, 1f), rot, Grey, false, new Vector3(0.4f, 1f, 0.4f));
        var mesh = Assert.Single(Emit(geo)).Mesh;
        bool underside = false;
        for (int t = 0; t < mesh.Indices.Length; t += 3) underside |= mesh.Normals[mesh.Indices[t]].Y < -0.5f;
        Assert.True(seen == underside, what);
        // Every other face stays: the four sides and the top.
        Assert.Equal(seen ? 12 : 10, mesh.TriangleCount);
    }

    [Fact]
    public void RegionsOfDifferentMaterialsNeverJoin()
    {
        var geo = new MapGeometry(10f, Vector3.Zero);
        Box(geo, 5f, 5f);
        geo.Add(MapMaterials.Ribs, MapContext.UnitBox, new Vector3(15f, 1f, 5f), Quaternion.Identity, Grey);
        var regions = Emit(geo);
        Assert.Equal(2, regions.Count);
        Assert.Equal(2, regions.Select(r => r.Material).Distinct().Count());
    }
}
