using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>
/// A building's facade as the camera sees it: whatever lies frontmost at a point of a wall, its walls and
/// windows together. Windows and the wall between them are built from few large quads, so a fault shows as a
/// window missing, glass between the bays, or a pier that does not match the wall behind it.
/// </summary>
public class FacadeTests
{
    private static readonly Color32 Paint = new(200, 180, 160, 255);

    private readonly record struct Hit(Color32 Colour, bool Window);

    /// <summary>The frontmost surface facing +z at (x, y) on a face: the one furthest out along z.</summary>
    private static Hit? Front(IReadOnlyList<MapGeometry.Region> regions, float x, float y)
    {
        Hit? best = null;
        float bestZ = float.MinValue;
        foreach (var region in regions)
        {
            var m = region.Mesh;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
                Vector3 a = m.Vertices[i0], b = m.Vertices[i1], c = m.Vertices[i2];
                if (m.Normals[i0].Z < 0.9f) continue;
                // Barycentric weights of (x, y) in the triangle's projection onto the face.
                float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
                if (MathF.Abs(d) < 1e-9f) continue;
                float wa = ((b.Y - c.Y) * (x - c.X) + (c.X - b.X) * (y - c.Y)) / d;
                float wb = ((c.Y - a.Y) * (x - c.X) + (a.X - c.X) * (y - c.Y)) / d;
                float wc = 1f - wa - wb;
                if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                if (z <= bestZ) continue;
                bestZ = z;
                Color32 ca = m.Colors[i0], cb = m.Colors[i1], cc = m.Colors[i2];
                byte Mix(byte p, byte q, byte r) => (byte)MathF.Round(wa * p + wb * q + wc * r);
                best = new Hit(new Color32(Mix(ca.R, cb.R, cc.R), Mix(ca.G, cb.G, cc.G), Mix(ca.B, cb.B, cc.B), 255), region.Material == MapMaterials.Windows);
            }
        }
        return best;
    }

    private static IReadOnlyList<MapGeometry.Region> Build(Vector3 size, MapGeometry.Screens screens, out int windowTriangles)
    {
        using var fx = new GameFixture();
        var geo = new MapGeometry(500f, new Vector3(-250f, 0f, -250f));
        geo.Building(MapMaterials.Facade, MapMaterials.Windows, Vector3.Zero, size, Paint, screens);
        var regions = fx.Host.Build(() => geo.Emit(new GameObject("Static").Transform));
        windowTriangles = regions.Where(r => r.Material == MapMaterials.Windows).Sum(r => r.Mesh.TriangleCount);
        return regions;
    }

    [Fact]
    public void EveryWindowIsGlassAndTheWallBetweenTheBaysMatchesTheWallBehind()
    {
        // 20 m across: five bays of 4 m, each with a window 2.5 m wide; nine storeys of 3.2 m, windows from 0.6 to 2.4 m up each.
        var regions = Build(new Vector3(20f, 28.8f, 8f), default, out int windowTriangles);
        for (int storey = 0; storey < 9; storey++)
        {
            float mid = storey * 3.2f + 1.5f;
            for (int bay = 0; bay < 5; bay++)
            {
                float x = -10f + (bay + 0.5f) * 4f;
                var glass = Front(regions, x, mid);
                Assert.True(glass is { Window: true }, $"no window at storey {storey}, bay {bay}");
                // Lighter at the head than at the sill.
                Assert.True(Front(regions, x, storey * 3.2f + 2.3f)!.Value.Colour.B > Front(regions, x, storey * 3.2f + 0.7f)!.Value.Colour.B);
                // The window's edges: glass just inside, wall just outside.
                Assert.True(Front(regions, x + 1.2f, mid)!.Value.Colour.B != Front(regions, x + 1.3f, mid)!.Value.Colour.B);
            }
            for (int pier = 1; pier < 5; pier++)
            {
                // Between two windows, at every height, what shows has the wall's own colour, darker at the foot.
                float x = -10f + pier * 4f;
                foreach (float y in (ReadOnlySpan<float>)[mid, storey * 3.2f + 0.3f, storey * 3.2f + 2.9f])
                {
                    var seen = Front(regions, x, y)!.Value;
                    var wall = Front([.. regions.Where(r => r.Material == MapMaterials.Facade)], x, y)!.Value;
                    Assert.InRange(seen.Colour.R - wall.Colour.R, -2, 2);
                    Assert.InRange(seen.Colour.B - wall.Colour.B, -2, 2);
                }
            }
        }
        Assert.True(Front(regions, 0f, 0.3f)!.Value.Colour.R < Front(regions, 0f, 2.9f)!.Value.Colour.R - 20, "the ambient occlusion at the foot is gone");
        Assert.True(Front(regions, -2f, 0.9f)!.Value.Colour.R < Front(regions, -2f, 20f)!.Value.Colour.R - 20, "the pier is not darkened at its foot");
        Assert.Null(Front(regions, 10.5f, 5f));
        // A band of glass a storey and a pier a gap (two where the foot's shade ends) on each of the four faces:
        // a pane each would be 252 triangles.
        Assert.True(windowTriangles <= 2 * 2 * ((9 + 2 * 4) + (9 + 2 * 1)), $"{windowTriangles} window triangles");
    }

    [Fact]
    public void WindowsANeighbourScreensAreLeftOutAndTheRestStay()
    {
        // A neighbour 10 m tall across the narrow gap on +z: the storeys whose sill lies below its roof show no glass there.
        var regions = Build(new Vector3(12f, 19.2f, 8f), new MapGeometry.Screens(0f, 0f, 10f, 0f), out _);
        for (int storey = 0; storey < 6; storey++)
        {
            float y = storey * 3.2f + 1.5f;
            bool screened = storey * 3.2f + 0.6f < 10f;
            foreach (float x in (ReadOnlySpan<float>)[-4f, 0f, 4f])
                Assert.Equal(!screened, Front(regions, x, y)!.Value.Window);
        }
    }
}
