using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>What the map builders bake into their merged geometry: worn roads and ambient occlusion.</summary>
public class GroundAndShadeTests
{
    [Fact]
    public void APlacedPartDarkensTowardsWhatItStandsOnAndItsTopStaysLit()
    {
        using var fx = new GameFixture();
        var geo = new MapGeometry(64f, Vector3.Zero);
        var white = new Color32(255, 255, 255, 255);
        // A container on the ground and one standing on a stack 2.6 m up: each darkens towards its own foot.
        geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(0f, 0f, 0f), Quaternion.Identity, white, false, new Vector3(2.5f, 2.6f, 6f));
        geo.Add(MapMaterials.Props, MapContext.UnitBox, new Vector3(10f, 2.6f, 0f), Quaternion.Identity, white, false, new Vector3(2.5f, 2.6f, 6f));
        var mesh = Assert.Single(fx.Host.Build(() => geo.Emit(new GameObject("Static").Transform))).Mesh;
        int feet = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            var n = mesh.Normals[i];
            byte r = mesh.Colors[i].R;
            float above = p.Y - (p.X > 5f ? 2.6f : 0f);
            if (n.Y > 0.5f)
            {
                Assert.Equal(255, r);
            }
            else if (MathF.Abs(n.Y) < 0.5f && above < 1e-3f) { Assert.InRange(r, 150, 165); feet++; }
            else if (MathF.Abs(n.Y) < 0.5f && above > AmbientOcclusion.Reach)
            {
                Assert.Equal(255, r);
            }
        }
        Assert.Equal(2 * 4 * 2, feet);
    }

    [Fact]
    public void ARoadsWearLiesInsideItsLanesAndDrainsSitInTheGutter()
    {
        using var fx = new GameFixture();
        // A ring of main road, two lanes each way, bending at its corners; its two north-south sides are checked.
        var def = new MapDefinition { Name = "WornRoad", Grid = ["MMMMMM", "MAAAAM", "MAAAAM", "MAAAAM", "MAAAAM", "MMMMMM"], StreetProps = false };
        fx.Host.Build(() => MapBuilder.Build(def));
        float width = Roadwise.Game.World.Maps.RoadLayout.RoadWidth(2);
        float north = def.TileCenter(0, 1).Z + def.TileSize * 0.5f, south = def.TileCenter(0, 4).Z - def.TileSize * 0.5f;
        int tinted = 0, grates = 0;
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            var m = r.Mesh!;
            for (int i = 0; i < m.VertexCount; i++)
            {
                var p = r.Transform.TransformPoint(m.Vertices[i]);
                var c = m.Colors.Length == m.VertexCount ? m.Colors[i] : new Color32(255, 255, 255, 255);
                if (p.Z > north || p.Z < south) continue;
                float across = p.X - (p.X < 0f ? def.TileCenter(0, 1).X : def.TileCenter(5, 1).X);
                if (MathF.Abs(across) > width * 0.5f + 0.01f) continue;
                bool gutter = MathF.Abs(MathF.Abs(across) - (width * 0.5f - 0.3f)) < 0.5f;
                if (ReferenceEquals(r.Material, MapMaterials.Roadway) && c.R == 36 && gutter)
                {
                    grates++;
                }
                else if (ReferenceEquals(r.Material, MapMaterials.Roadway) && c.R is 170 or 242)
                {
                    // A patch's tint (see RoadBuilder.Wear).
                    // A patch never reaches a lane line (every 3.5 m from the road's edge).
                    tinted++;
                    float inLane = (across + width * 0.5f) % Roadwise.Game.World.Maps.RoadLayout.LaneWidth;
                    Assert.InRange(inLane, 0.5f, Roadwise.Game.World.Maps.RoadLayout.LaneWidth - 0.5f);
                }
            }
        }
        Assert.True(tinted > 0, "no worn patch on eight tiles of road");
        Assert.True(grates >= 8 * 2 * 4, $"{grates / 4} drains in the gutters of eight tiles");
    }

    [Fact]
    public void TheGroundLiesUnderEveryOpenTileAndTheBorderButNotUnderRoadsLotsOrWater()
    {
        // A road crossing a lot and a quay: open ground only in the corners and round the grid.
        var def = new MapDefinition { Name = "Holes", Grid = ["B.s", "AAs", "~Bs"], TileSize = 24f };
        const float width = 72f + 40f, depth = 72f + 40f;
        var mesh = GroundMesh.Build(def, width, depth, 8f, "Ground");
        bool Under(float x, float z)
        {
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
                float lo = MathF.Min(a.X, MathF.Min(b.X, c.X)), hi = MathF.Max(a.X, MathF.Max(b.X, c.X));
                float near = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), far = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
                // Each quad is an axis-aligned rectangle: inside both of its triangles' boxes means inside it.
                if (x >= lo && x <= hi && z >= near && z <= far) return true;
            }
            return false;
        }
        for (int r = 0; r < def.Rows; r++)
        {
            for (int c = 0; c < def.Columns; c++)
            {
                var centre = def.TileCenter(c, r);
                bool open = !GroundMesh.Covered(def.At(c, r));
                foreach (var (dx, dz) in new[] { (0f, 0f), (11f, 11f), (-11f, 11f), (11f, -11f), (-11f, -11f) })
                    Assert.True(Under(centre.X + dx, centre.Z + dz) == open, $"tile {def.At(c, r)} at {c},{r}, offset {dx},{dz}");
                // Under a covered tile's edge the ground still reaches a little, so no seam opens between them.
                if (open && c + 1 < def.Columns) Assert.True(Under(centre.X + 12f + GroundMesh.Underlap * 0.5f, centre.Z), $"no underlap east of {c},{r}");
            }
        }
        foreach (var (x, z) in new[] { (-50f, 0f), (50f, 50f), (0f, -54f), (0f, 54f) }) Assert.True(Under(x, z), $"no ground at {x},{z}");
        // The texture stays where the whole plane had it: u runs east from the west edge, v south from the north edge.
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            Assert.Equal(new Vector2((p.X + width * 0.5f) / 8f, (depth * 0.5f - p.Z) / 8f), mesh.Uvs[i]);
            Assert.Equal(Vector3.UnitY, mesh.Normals[i]);
        }
    }
}
