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

    [Fact]
    public void AFarVersionKeepsWhatShowsFromAfarAndSharesItsNearOnesBoundsAndSwitch()
    {
        var geo = new MapGeometry(10f, Vector3.Zero);
        geo.Far(MapMaterials.Props, 80f);
        geo.Fine(MapMaterials.Props, 10f, 200f);
        // One cell: a box for both, a wide near-only part and a far-only stand-in; sparse cells beside it join.
        Box(geo, 5f, 5f);
        geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(1f, 1f, 9f), Quaternion.Identity, Grey, false, new Vector3(1f, 1f, 1f), MapGeometry.Detail.Near);
        geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(5f, 1f, 5f), Quaternion.Identity, Grey, false, new Vector3(0.5f, 0.5f, 0.5f), MapGeometry.Detail.Far);
        Box(geo, 15f, 5f);
        // Another material has no far version: a far-only part of it is simply not built.
        geo.Add(MapMaterials.Ribs, MapContext.UnitBox, new Vector3(5f, 1f, 5f), Quaternion.Identity, Grey, false, Vector3.One, MapGeometry.Detail.Far);
        geo.Add(MapMaterials.Ribs, MapContext.UnitBox, new Vector3(5f, 1f, 5f), Quaternion.Identity, Grey);

        var regions = Emit(geo);
        var props = regions.Where(r => r.Material == MapMaterials.Props).ToList();
        var near = Assert.Single(props, r => float.IsNegativeInfinity(r.MinDrawDistance));
        var far = Assert.Single(props, r => !float.IsNegativeInfinity(r.MinDrawDistance));
        Assert.Equal(3 * 12, near.Mesh.TriangleCount);
        Assert.Equal(3 * 12, far.Mesh.TriangleCount);
        // The far one lacks the near-only part's corner, yet culls and measures by the same box.
        Assert.Equal(near.Mesh.Bounds, far.Mesh.Bounds);
        Assert.Equal(80f, near.DrawDistance);
        Assert.Equal(80f, far.MinDrawDistance);
        Assert.Equal(200f, far.DrawDistance);
        var ribs = Assert.Single(regions, r => r.Material == MapMaterials.Ribs);
        Assert.Equal(12, ribs.Mesh.TriangleCount);
        Assert.True(float.IsPositiveInfinity(ribs.DrawDistance) && float.IsNegativeInfinity(ribs.MinDrawDistance));
    }

    [Fact]
    public void NearAndFarVersionsSplitAlikeWhereDenseRegionsStayApart()
    {
        // One dense region of 60 near-only boxes beside three sparse ones: the near versions split 1 + 3; the far
        // ones, which have only the sparse boxes, must split the same way or a far region would cover cells its
        // near one does not.
        var geo = new MapGeometry(10f, Vector3.Zero);
        geo.Far(MapMaterials.Props, 50f);
        for (int n = 0; n < 60; n++)
            geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(1f + n % 8, 1f, 1f + n / 8), Quaternion.Identity, Grey, false, Vector3.One, MapGeometry.Detail.Near);
        Box(geo, 2f, 2f);
        Box(geo, 15f, 5f);
        Box(geo, 5f, 15f);
        Box(geo, 15f, 15f);
        var regions = Emit(geo);
        var near = regions.Where(r => float.IsNegativeInfinity(r.MinDrawDistance)).OrderBy(r => r.Mesh.Bounds.Center.X + r.Mesh.Bounds.Center.Z).ToList();
        var far = regions.Where(r => !float.IsNegativeInfinity(r.MinDrawDistance)).OrderBy(r => r.Mesh.Bounds.Center.X + r.Mesh.Bounds.Center.Z).ToList();
        Assert.Equal(2, near.Count);
        Assert.Equal(2, far.Count);
        for (int i = 0; i < 2; i++) Assert.Equal(near[i].Mesh.Bounds, far[i].Mesh.Bounds);
        Assert.Equal([12, 36], far.Select(r => r.Mesh.TriangleCount));
    }
}
