/*
 * Builds whole maps and checks the meshes they hold, with far renderers told from near ones by
 * their minimum draw distance. One test pairs each far mesh with a near mesh and compares their
 * distances and triangle counts. Another sorts the far props' triangles into a grid, then looks
 * there for something tall over each tree and lamp post the map lists as solid. The last groups
 * the near roadway's upright triangles by plane and fails if two spans in one plane overlap.
 */
using System.Numerics;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Rendering;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>What the city's far regions keep of its near ones, and what the near roadway leaves out.</summary>
public sealed class FarRegionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each builds its map in its
    /// own host and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private (MapInfo Map, List<MeshRenderer> Static) Build(string name)
    {
        var map = host.Build(() => MapBuilder.Build(Maps.Definition(name)));
        return (map, map.Transform.Find("Static")!.GameObject.GetComponentsInChildren<MeshRenderer>().ToList());
    }

    /// <summary>
    /// Negative infinity means no lower limit on distance, so a renderer with any other minimum
    /// counts as far.
    /// </summary>
    private static bool IsFar(MeshRenderer r) => !float.IsNegativeInfinity(r.MinDrawDistance);

    [Fact]
    public void EveryFarRegionTakesOverFromOneNearRegionOnTheSameBox()
    {
        var (_, renderers) = Build("city");
        var far = renderers.Where(IsFar).ToList();
        // Without these two checks the loop below would pass on a map that has no far regions at
        // all.
        Assert.Contains(far, r => r.Material == MapMaterials.Props);
        Assert.Contains(far, r => r.Material == MapMaterials.Roadway);
        foreach (var f in far)
        {
            // Fails on no match and on two alike; the bounds are compared exactly, so both meshes
            // must fill the very same box.
            var partner = Assert.Single(renderers, r => !IsFar(r) && r.Material == f.Material && r.Mesh!.Bounds == f.Mesh!.Bounds);
            // The far mesh must start exactly where the near one stops: a gap would leave a hole,
            // an overlap would draw both.
            Assert.Equal(partner.DrawDistance, f.MinDrawDistance);
            Assert.True(f.DrawDistance > f.MinDrawDistance);
            Assert.True(f.Mesh!.TriangleCount < partner.Mesh!.TriangleCount, $"{f.Mesh.Name} is no simpler than {partner.Mesh.Name}");
        }
    }

    [Fact]
    public void TheFarStreetFurnitureKeepsEveryTreeAndLampPost()
    {
        var (map, renderers) = Build("city");
        var farProps = renderers.Where(r => IsFar(r) && r.Material == MapMaterials.Props).Select(r => r.Mesh!).ToList();
        // Triangles of the far props by the 2 m cell their centre lies in.
        var cells = new Dictionary<(int, int), List<Vector3>>();
        foreach (var mesh in farProps)
        {
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
                // Floor, not a plain cast, which rounds towards zero: x = -0.5 belongs in cell -1,
                // while a cast would put it in cell 0 along with x = 0.5.
                var key = ((int)MathF.Floor(c.X / 2f), (int)MathF.Floor(c.Z / 2f));
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = [];
                list.Add(c);
            }
        }
        // Looks in the cell of the point and its eight neighbours, which is enough only while the
        // radius is at most the 2 m cell size. The height is compared with world Y, not measured
        // from the point.
        bool HasPartAbove(Vector3 at, float radius, float above)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!cells.TryGetValue(((int)MathF.Floor(at.X / 2f) + dx, (int)MathF.Floor(at.Z / 2f) + dz), out var list)) continue;
                    if (list.Any(c => c.Y > above && Vector2.Distance(new(c.X, c.Z), new(at.X, at.Z)) < radius)) return true;
                }
            }
            return false;
        }
        var trees = map.Solids.Where(s => s.Name == "Tree").ToList();
        var posts = map.Solids.Where(s => s.Name == "LampPost").ToList();
        Assert.NotEmpty(trees);
        Assert.NotEmpty(posts);
        // A crown above each trunk, a post up to each lamp's height.
        foreach (var tree in trees)
            Assert.True(HasPartAbove(tree.Transform.Position, 1.4f, tree.Size.Y + 0.5f), $"the far props lost the tree at {tree.Transform.Position}");
        foreach (var post in posts)
            Assert.True(HasPartAbove(post.Transform.Position, 0.2f, 4f), $"the far props lost the lamp post at {post.Transform.Position}");
    }

    [Theory]
    [InlineData("city")]
    [InlineData("checkpoint")]
    public void NoTwoUprightFacesOfTheNearRoadwayLieOneOnTheOther(string name)
    {
        // Two faces in one plane facing one way fight over their pixels and flicker as the camera moves (a
        // pavement's side behind the kerb's face did).
        var (_, renderers) = Build(name);
        var faces = new Dictionary<(int, int, int), List<(float A0, float A1, float Y0, float Y1)>>();
        foreach (var r in renderers.Where(r => !IsFar(r) && r.Material == MapMaterials.Roadway))
        {
            var m = r.Mesh!;
            var v = m.Vertices;
            var idx = m.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                if (MathF.Abs(n.Y) > 0.01f) continue;
                // Upright faces of the roadway run along x or z: the plane by its facing and offset, the face by its span.
                bool facesX = MathF.Abs(n.X) > 0.99f;
                float offset = facesX ? a.X : a.Z;
                // Offsets are rounded to millimetres so that float noise does not split a plane:
                // 12.0004 and 12 both give 12000. The sign keeps faces looking opposite ways
                // apart.
                var key = (facesX ? 0 : 1, MathF.Sign(facesX ? n.X : n.Z), (int)MathF.Round(offset * 1000f));
                float Along(Vector3 p) => facesX ? p.Z : p.X;
                var span = (MathF.Min(Along(a), MathF.Min(Along(b), Along(c))), MathF.Max(Along(a), MathF.Max(Along(b), Along(c))),
                    MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                if (!faces.TryGetValue(key, out var list)) faces[key] = list = [];
                list.Add(span);
            }
        }
        Assert.NotEmpty(faces);
        foreach (var (key, list) in faces)
        {
            // A quad is two triangles of one span: compare distinct spans only.
            var spans = list.Distinct().OrderBy(s => s.A0).ToList();
            for (int i = 0; i < spans.Count; i++)
            {
                // Spans are sorted by their start, so the first one starting past this one's end
                // finishes the search. With a span from 0 to 4, a start at 3.5 is compared and one
                // at 3.995 is taken as merely touching.
                for (int j = i + 1; j < spans.Count && spans[j].A0 < spans[i].A1 - 0.01f; j++)
                {
                    // Shared height, zero or less when the faces only touch or lie apart: 0 to
                    // 0.15 against 0.1 to 0.3 gives 0.05 and fails.
                    float overlapY = MathF.Min(spans[i].Y1, spans[j].Y1) - MathF.Max(spans[i].Y0, spans[j].Y0);
                    Assert.False(overlapY > 0.01f, $"{name}: two roadway faces overlap in plane {key}: {spans[i]} and {spans[j]}");
                }
            }
        }
    }
}
