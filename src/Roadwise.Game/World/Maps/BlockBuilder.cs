/*
 * Fills one map tile at a time with buildings, a park, a warehouse or a container yard, working
 * outwards from the tile's centre. Visible parts go to the map's MapGeometry, and boxes for cars
 * to hit go through MapContext.AddSolid. When merged geometry from an earlier build is reused,
 * MapGeometry drops the visible parts, but the solids must still be added each time. Sizes and
 * paints come from the map's shared random sequence, so an added, removed or reordered draw
 * changes what is built after it.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>The blocks between the roads: buildings, parks, warehouses and container yards.</summary>
internal sealed class BlockBuilder(MapContext map, RoadBuilder roads, PropBuilder props)
{
    private readonly MapGeometry geo = map.Geo;
    private readonly Random random = map.Random;
    private readonly float tile = map.Tile;
    private readonly float half = map.Half;

    public void BuildBuildings(Vector3 centre)
    {
        var style = map.Def.Buildings;
        int pattern = random.Next(4);
        // Pattern 0 is one building, 1 a pair along x, 2 a pair along z, 3 four in a square.
        int nx = pattern is 1 or 3 ? 2 : 1, nz = pattern is 2 or 3 ? 2 : 1;
        float inset = 1.5f, gap = 1.2f;
        // On a 24 m tile a single building is 21 m wide; two side by side get (21 - 1.2) / 2 = 9.9
        // m each.
        float cellX = (tile - 2 * inset - (nx - 1) * gap) / nx, cellZ = (tile - 2 * inset - (nz - 1) * gap) / nz;
        float tallest = 0f;
        // Drawn in the same order as they are built, so a map comes out as it always has.
        Span<float> heights = stackalloc float[4];
        Span<Color32> paints = stackalloc Color32[4];
        Span<bool> roofs = stackalloc bool[4];
        // All heights must be known before the first building goes up, because its screens look
        // ahead to neighbours not yet built.
        for (int n = 0; n < nx * nz; n++)
        {
            float height = style.MinHeight + (float)random.NextDouble() * (style.MaxHeight - style.MinHeight);
            // Whole storeys only, so the result can fall just outside the style's range: 10 m is
            // 3.125 storeys and becomes 9.6 m.
            heights[n] = MathF.Round(height / MapGeometry.Storey) * MapGeometry.Storey;
            paints[n] = map.Paint(style.Palette);
            roofs[n] = random.Next(3) == 0;
        }
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                // Must number the buildings as the drawing loop did: z runs fastest, so with four,
                // i = 1, k = 0 is number 2.
                int n = i * nz + k;
                float x = centre.X - half + inset + cellX * 0.5f + i * (cellX + gap);
                float z = centre.Z - half + inset + cellZ * 0.5f + k * (cellZ + gap);
                float height = heights[n];
                var size = new Vector3(cellX, height, cellZ);
                var at = new Vector3(x, 0, z);
                // Across the narrow gap to a neighbour only what rises above its roof is seen.
                var screened = new MapGeometry.Screens(
                    PlusX: nx == 2 && i == 0 ? heights[nz + k] : 0f,
                    MinusX: nx == 2 && i == 1 ? heights[k] : 0f,
                    PlusZ: nz == 2 && k == 0 ? heights[i * nz + 1] : 0f,
                    MinusZ: nz == 2 && k == 1 ? heights[i * nz] : 0f);
                geo.Building(MapMaterials.Facade, MapMaterials.Windows, at, size, paints[n], screened);
                tallest = MathF.Max(tallest, height);
                // A low roof box breaks up the flat tops.
                if (roofs[n])
                    geo.Add(MapMaterials.Props, MapContext.UnitBox, at + new Vector3(0, height, 0), Quaternion.Identity, new Color32(120, 124, 130), false, new Vector3(cellX * 0.4f, 2.2f, cellZ * 0.4f));
                map.AddSolid("Building", "Untagged", at + new Vector3(0, height * 0.5f, 0), size, Quaternion.Identity);
            }
        }
        // The buildings of a block stand close together: one soft shadow under the whole block reads the same.
        float reach = half - inset;
        // The footprint spans the gaps too and takes the tallest building's height.
        geo.Shadow(MapMaterials.Facade, new ShadowFootprint(centre with { Y = 0 }, new Vector3(reach, 0, 0), new Vector3(0, 0, reach), tallest));
    }

    public void BuildPark(Vector3 centre)
    {
        // On grass ground the park's lawn would only repeat the ground under it.
        if (MapMaterials.Ground(map.Def.Ground) != MapMaterials.Grass)
            geo.Decal(MapMaterials.Grass, centre, Vector3.UnitX, tile - 1f, tile - 1f, 0.01f, new Vector2(tile / 8f, tile / 8f));
        int trees = 3 + random.Next(3);
        for (int i = 0; i < trees; i++)
        {
            // Keeps trunks at least 3 m inside the tile's edge; x is drawn before z.
            var p = centre + new Vector3(((float)random.NextDouble() - 0.5f) * (tile - 6f), 0, ((float)random.NextDouble() - 0.5f) * (tile - 6f));
            props.Tree(p);
        }
        props.Bench(centre + new Vector3(0, 0, -2f), 0);
        props.Bin(centre + new Vector3(1.8f, 0, -2f), 0f);
    }

    public void BuildWarehouse(Vector3 centre)
    {
        // 7, 8.5 or 10 m high.
        var size = new Vector3(tile - 5f, 7f + random.Next(3) * 1.5f, tile - 5f);
        var tint = map.Paint(["#9fb0bf", "#b7a894", "#a9b79c", "#c4c4bc"]);
        geo.Add(MapMaterials.Ribs, MapGeometry.TiledBox(size, 1f, size.Y, plainTop: true), centre, Quaternion.Identity, tint, true);
        // A dark panel on the -z wall; 0.2 m thick and centred 0.05 m outside, it stands 0.15 m
        // proud.
        geo.Add(MapMaterials.Props, MapContext.UnitBox, centre + new Vector3(0, 0, -size.Z * 0.5f - 0.05f), Quaternion.Identity, new Color32(70, 72, 78), false, new Vector3(5f, 4.5f, 0.2f));
        map.AddSolid("Warehouse", "Untagged", centre + new Vector3(0, size.Y * 0.5f, 0), size, Quaternion.Identity);
    }

    public void BuildContainerYard(Vector3 centre)
    {
        roads.Asphalt(centre);
        for (int row = -1; row <= 1; row += 2)
        {
            for (int col = -1; col <= 1; col++)
            {
                int stack = 1 + random.Next(3);
                // Containers are 2.5 by 6 m, leaving 0.7 m between columns and a 4 m aisle between
                // the rows.
                var at = centre + new Vector3(col * 3.2f, 0, row * 5f);
                for (int level = 0; level < stack; level++)
                    Container(at + new Vector3(0, level * 2.6f, 0), 0, new Vector3(2.5f, 2.6f, 6f), null);
            }
        }
    }

    /// <summary>A shipping container standing on <paramref name="basePos"/>, of a random paint unless <paramref name="color"/> names one.</summary>
    public void Container(Vector3 basePos, float yaw, Vector3 size, string? color)
    {
        var rot = MapContext.Yaw(yaw);
        // A named colour draws nothing from the random sequence; one not written as "#rrggbb"
        // comes out white.
        var tint = color is not null ? MapBuilder.ParseColor(color) : map.Paint(["#c0392b", "#2e6fb7", "#d98c1f", "#2f8f5b", "#7d8a96", "#8e3b8f"]);
        geo.Add(MapMaterials.Ribs, MapGeometry.TiledBox(size, 0.6f, size.Y, plainTop: true), basePos, rot, tint, true);
        // The mesh stands on its base, but a solid is placed by its centre, hence half the height.
        map.AddSolid("Container", "Untagged", basePos + new Vector3(0, size.Y * 0.5f, 0), size, rot);
    }
}
