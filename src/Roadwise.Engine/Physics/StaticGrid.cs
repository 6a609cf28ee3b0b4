/*
 * Answers box and ray queries against static colliders by testing those filed in nearby columns
 * instead of the full set. Rebuild files a list through Place; Insert and Remove then keep the
 * result current while Dirty is false. Query and Raycast do not look at Dirty, so a caller has to
 * run Rebuild first when it is set. Both take a fresh stamp and write it on colliders they visit,
 * so one lying in several columns is handled once; as these marks sit on the colliders, queries
 * must run one after another.
 */
using System.Numerics;

namespace Roadwise.Engine.Physics;

/// <summary>
/// Static colliders hashed into columns of the x-z plane (a city is flat, so height needs no cells). Rebuilt
/// lazily when statics are added, removed or moved. Shapes spanning too many cells, like the ground, sit in
/// one list that every query checks.
/// </summary>
internal sealed class StaticGrid
{
    public const float CellSize = 16f;
    private const int MaxCellsPerShape = 256;

    private readonly Dictionary<long, List<Collider>> cells = [];
    private readonly List<Collider> large = [];
    private readonly Stack<List<Collider>> spareLists = new();
    private int stamp;
    /// <summary>
    /// Range of occupied columns, which lets a ray stop early. It grows in Place and shrinks only
    /// in Rebuild, so after removals it may be too wide, which costs steps but loses no hits.
    /// </summary>
    private int minX, minZ, maxX, maxZ;

    public bool Dirty { get; set; } = true;

    /// <summary>Static triggers as of the last rebuild.</summary>
    public int TriggerCount { get; private set; }

    public void Rebuild(List<Collider> statics)
    {
        foreach (var list in cells.Values)
        {
            // Emptied lists go to the spare stack, where Place takes them again instead of
            // allocating.
            list.Clear();
            spareLists.Push(list);
        }
        cells.Clear();
        large.Clear();
        // An inverted range means no columns are occupied: any ray then meets the exit test in
        // Raycast on its first step.
        minX = minZ = int.MaxValue;
        maxX = maxZ = int.MinValue;
        TriggerCount = 0;
        foreach (var c in statics) Place(c);
        Dirty = false;
    }

    /// <summary>Adds one static without a rebuild; a pending rebuild will take it anyway.</summary>
    public void Insert(Collider c)
    {
        if (!Dirty) Place(c);
    }

    private void Place(Collider c)
    {
        // Remove needs the bounds and trigger state as filed, since the collider's own may have
        // changed by then.
        c.gridBounds = c.aabb;
        c.inGrid = true;
        c.gridTrigger = c.IsTrigger;
        if (c.IsTrigger) TriggerCount++;
        Cells(c.aabb, out int x0, out int z0, out int x1, out int z1);
        // Multiplied as long because clamped cells can span 12.5 million per axis, and their
        // product overflows int. A 16 by 16 footprint (256) still goes into cells; 17 by 16 (272)
        // goes to the large list.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
        {
            large.Add(c);
            return;
        }
        minX = Math.Min(minX, x0);
        minZ = Math.Min(minZ, z0);
        maxX = Math.Max(maxX, x1);
        maxZ = Math.Max(maxZ, z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = spareLists.Count > 0 ? spareLists.Pop() : [];
                    cells[key] = list;
                }
                list.Add(c);
            }
        }
    }

    public void Remove(Collider c)
    {
        if (Dirty || !c.inGrid) return;
        c.inGrid = false;
        if (c.gridTrigger) TriggerCount--;
        if (large.Remove(c)) return;
        Cells(c.gridBounds, out int x0, out int z0, out int x1, out int z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
                if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        }
    }

    /// <summary>Fills <paramref name="results"/> with each static whose bounds overlap, once.</summary>
    public void Query(in Aabb box, List<Collider> results)
    {
        int s = NextStamp();
        foreach (var c in large)
            if (c.aabb.Overlaps(box)) { c.queryStamp = s; results.Add(c); }
        Cells(box, out int x0, out int z0, out int x1, out int z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list)
                {
                    if (c.queryStamp == s) continue;
                    // Marked before the overlap test, so a collider that fails is not tested again
                    // from its next column.
                    c.queryStamp = s;
                    if (c.aabb.Overlaps(box)) results.Add(c);
                }
            }
        }
    }

    /// <summary>Nearest hit along the ray among the statics, walking the cells the ray crosses in order.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers, ref RaycastHit best)
    {
        int s = NextStamp();
        bool hit = false;
        // Shrinks to each hit's distance, because TestRay overwrites best without comparing.
        float limit = maxDistance;
        foreach (var c in large)
        {
            c.queryStamp = s;
            if (TestRay(c, origin, dir, limit, includeTriggers, ref best)) { hit = true; limit = best.Distance; }
        }

        int cx = Cell(origin.X), cz = Cell(origin.Z);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-12f ? CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-12f ? CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        // The next column border along the ray: from x = 20 (cell 1) it is 32 going right and 16
        // going left.
        float nextX = (cx + (stepX > 0 ? 1 : 0)) * CellSize;
        float nextZ = (cz + (stepZ > 0 ? 1 : 0)) * CellSize;
        float tMaxX = float.IsInfinity(tDeltaX) ? float.PositiveInfinity : (nextX - origin.X) / dir.X;
        float tMaxZ = float.IsInfinity(tDeltaZ) ? float.PositiveInfinity : (nextZ - origin.Z) / dir.Z;
        float tCell = 0;
        // tCell is where the ray enters the current column. A hit may lie beyond that column, so
        // the walk goes on until a column starts past the nearest hit.
        while (tCell <= limit)
        {
            // Past the last occupied column and moving away: nothing more to meet.
            if ((cx < minX && stepX < 0) || (cx > maxX && stepX > 0) || (cz < minZ && stepZ < 0) || (cz > maxZ && stepZ > 0)) break;
            if (cells.TryGetValue(Key(cx, cz), out var list))
            {
                foreach (var c in list)
                {
                    if (c.queryStamp == s) continue;
                    c.queryStamp = s;
                    if (TestRay(c, origin, dir, limit, includeTriggers, ref best)) { hit = true; limit = best.Distance; }
                }
            }
            if (tMaxX < tMaxZ) { tCell = tMaxX; tMaxX += tDeltaX; cx += stepX; }
            else { tCell = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; }
            // A vertical ray crosses no border, so its starting column is enough.
            if (float.IsInfinity(tCell)) break;
        }
        return hit;
    }

    internal static bool TestRay(Collider c, Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers, ref RaycastHit best)
    {
        if (c.IgnoreRaycast || (c.IsTrigger && !includeTriggers) || c.IsDestroyed) return false;
        if (!c.obb.Raycast(origin, dir, maxDistance, out float d, out var n)) return false;
        best = new RaycastHit(origin + dir * d, n, d, c);
        return true;
    }

    private int NextStamp()
    {
        // Colliders start at stamp 0; skip it on wrap-around.
        if (++stamp == 0) stamp = 1;
        return stamp;
    }

    /// <summary>
    /// Floor keeps cells even across zero: -0.5 gives -1, where a plain cast gives 0. The clamp
    /// keeps the result within int.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f) / CellSize);

    private static void Cells(in Aabb box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(box.Min.X);
        z0 = Cell(box.Min.Z);
        x1 = Cell(box.Max.X);
        z1 = Cell(box.Max.Z);
    }

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over the x half, so each pair has its
    /// own key.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
