using System.Numerics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// The ground plane under a map, left out under the tiles that lie under asphalt or water anyway (roads, lots,
/// container yards, the harbour): there every pixel of it would be tested against the depth of the surface
/// above and thrown away, and those tiles are most of what the camera sees below the horizon.
/// </summary>
internal static class GroundMesh
{
    /// <summary>How far the ground still reaches under a covered tile, so no seam opens at its edge.</summary>
    public const float Underlap = 0.5f;

    public static bool Covered(char tile) => MapDefinition.IsRoad(tile) || tile is 'A' or 'C' or '~';

    /// <summary>
    /// A plane of <paramref name="width"/> by <paramref name="depth"/> centred on the origin, its texture repeating
    /// every <paramref name="metresPerRepeat"/> as a whole plane's would, with holes under the covered tiles.
    /// </summary>
    public static Mesh Build(MapDefinition def, float width, float depth, float metresPerRepeat, string name)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, d = depth * 0.5f;
        Vector2 Uv(float x, float z) => new((x + w) / metresPerRepeat, (d - z) / metresPerRepeat);
        void Rect(float x0, float z0, float x1, float z1)
        {
            if (x1 <= x0 || z1 <= z0) return;
            b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0),
                Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0));
        }
        float t = def.TileSize;
        float gx0 = -def.Columns * t * 0.5f, gx1 = -gx0, gz0 = -def.Rows * t * 0.5f, gz1 = -gz0;
        // Round the grid: west and east full depth, north and south between them.
        Rect(-w, -d, gx0 + Underlap, d);
        Rect(gx1 - Underlap, -d, w, d);
        Rect(gx0 + Underlap, gz1 - Underlap, gx1 - Underlap, d);
        Rect(gx0 + Underlap, -d, gx1 - Underlap, gz0 + Underlap);
        for (int r = 0; r < def.Rows; r++)
        {
            float z = def.TileCenter(0, r).Z;
            for (int c = 0; c < def.Columns;)
            {
                if (Covered(def.At(c, r))) { c++; continue; }
                int end = c;
                while (end + 1 < def.Columns && !Covered(def.At(end + 1, r))) end++;
                // A run of open tiles, reaching a little under the covered ones round it.
                float x0 = def.TileCenter(c, r).X - t * 0.5f - Underlap, x1 = def.TileCenter(end, r).X + t * 0.5f + Underlap;
                Rect(MathF.Max(x0, gx0), z - t * 0.5f - Underlap, MathF.Min(x1, gx1), z + t * 0.5f + Underlap);
                c = end + 1;
            }
        }
        return b.ToMesh(name);
    }
}
