using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career.Cues;

/// <summary>
/// A round minimap of the roads about the car, turning with it (the car always points up, so left on the map
/// is left at the wheel), the route still ahead highlighted, and the finish flag (on the rim while it is out
/// of view). The roads are drawn once from the road network into a grid of cells; each refresh samples that
/// grid into one small texture, so the map is one image and two icons to draw and no garbage per frame.
/// </summary>
public sealed class RouteMinimap : Component
{
    public const int Pixels = 128;

    /// <summary>Metres from the car to the rim.</summary>
    public const float Radius = 80f;

    /// <summary>Cells of the road grid per metre.</summary>
    public const float CellsPerMetre = 1f;

    /// <summary>Refreshes a second at most: the texture goes to the GPU each time.</summary>
    public const float RefreshRate = 30f;

    public Image mapImage = null!;
    public RectTransform finishIcon = null!;

    public static readonly Color32 Background = new(14, 18, 26, 170), Road = new(150, 156, 168, 235),
        RouteAhead = new(255, 158, 27, 255), Rim = new(235, 238, 245, 220), Clear = new(0, 0, 0, 0);

    private Texture2D? texture;
    private byte[] roads = [];
    private ushort[] route = [];
    private int cols, rows;
    private Vector2 gridMin;
    private readonly byte[] mask = new byte[Pixels * Pixels];
    // Per row, the first and one past the last pixel inside the rim: only those change from refresh to refresh.
    private readonly int[] rowStart = new int[Pixels], rowEnd = new int[Pixels];
    private bool frameDrawn;
    private RoutePath? path;
    private Transform? car;
    private Vector3 finish;
    private float sinceRefresh = float.MaxValue;

    public Texture2D? Texture => texture;
    public RoutePath? Path => path;

    protected override void Start()
    {
        var level = InstantiateManager.instance;
        var plan = level is not null && level.levelIndex >= 0 && level.levelIndex < level.levelData.levels.Count ? level.levelData.levels[level.levelIndex].plan : null;
        if (level?.Map is not { } map || plan is null || plan.Route.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        Bind(map.Network, plan, level.currentCar?.Transform);
    }

    public void Bind(RoadNetwork network, CareerPlan plan, Transform? carTransform)
    {
        path = new RoutePath(plan);
        car = carTransform;
        finish = plan.Finish.Position;
        DrawGrid(network);
        MakeMask();
        texture ??= new Texture2D("Minimap", Pixels, Pixels) { Wrap = TextureWrap.Clamp, Mipmaps = false };
        if (mapImage is not null) mapImage.Sprite = new Sprite("Minimap", texture);
        sinceRefresh = float.MaxValue;
        Refresh();
    }

    protected override void LateUpdate()
    {
        // Nothing else reads the texture: a run no one sees skips the repaint, which costs as much as the driver.
        if (!Screen.Drawn) return;
        sinceRefresh += Time.UnscaledDeltaTime;
        if (sinceRefresh < 1f / RefreshRate || car is null || !car.GameObject.IsAlive()) return;
        // A car standing still (waiting at a light, or the whole run without a window) costs nothing.
        var (_, forward) = Frame(car);
        if (Vector3.DistanceSquared(car.Position, shownAt) < MovedEnough * MovedEnough && Vector2.Dot(forward, shownFacing) > TurnedEnough) return;
        Refresh();
    }

    private const float MovedEnough = 0.2f, TurnedEnough = 0.99995f;
    private Vector3 shownAt = new(float.MaxValue);
    private Vector2 shownFacing;

    // ---- the road grid ----

    private void DrawGrid(RoadNetwork network)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var lane in network.Lanes)
        {
            min = Vector2.Min(min, lane.BoundsMin);
            max = Vector2.Max(max, lane.BoundsMax);
        }
        foreach (var lane in path!.Lanes)
        {
            min = Vector2.Min(min, lane.BoundsMin);
            max = Vector2.Max(max, lane.BoundsMax);
        }
        const float margin = 10f;
        gridMin = min - new Vector2(margin);
        cols = (int)MathF.Ceiling((max.X - min.X + 2 * margin) * CellsPerMetre);
        rows = (int)MathF.Ceiling((max.Y - min.Y + 2 * margin) * CellsPerMetre);
        roads = new byte[cols * rows];
        route = new ushort[cols * rows];
        float laneHalf = RoadLayout.LaneWidth * 0.5f + 0.3f;
        foreach (var lane in network.Lanes) Stamp(lane, laneHalf, (i, _) => roads[i] = 1, 0);
        for (int k = 0; k < path.Lanes.Count; k++)
            Stamp(path.Lanes[k], laneHalf + 0.6f, (i, v) => { if (route[i] < v) route[i] = (ushort)v; }, k + 1);
    }

    /// <summary>Every cell within <paramref name="half"/> metres of the lane's line.</summary>
    private void Stamp(Lane lane, float half, Action<int, int> mark, int value)
    {
        var pts = lane.Points;
        for (int s = 0; s + 1 < pts.Count; s++)
        {
            var a = new Vector2(pts[s].X, pts[s].Z);
            var b = new Vector2(pts[s + 1].X, pts[s + 1].Z);
            var lo = Vector2.Min(a, b) - new Vector2(half);
            var hi = Vector2.Max(a, b) + new Vector2(half);
            int c0 = Math.Max(0, (int)((lo.X - gridMin.X) * CellsPerMetre)), c1 = Math.Min(cols - 1, (int)((hi.X - gridMin.X) * CellsPerMetre));
            int r0 = Math.Max(0, (int)((lo.Y - gridMin.Y) * CellsPerMetre)), r1 = Math.Min(rows - 1, (int)((hi.Y - gridMin.Y) * CellsPerMetre));
            var ab = b - a;
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++)
                {
                    var p = gridMin + new Vector2(c + 0.5f, r + 0.5f) / CellsPerMetre;
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    if (Vector2.DistanceSquared(p, a + ab * t) <= half * half) mark(r * cols + c, value);
                }
            }
        }
    }

    private void MakeMask()
    {
        float c = Pixels * 0.5f;
        for (int y = 0; y < Pixels; y++)
        {
            for (int x = 0; x < Pixels; x++)
            {
                float d = new Vector2(x + 0.5f - c, y + 0.5f - c).Length() / c;
                mask[y * Pixels + x] = d > 1f ? (byte)0 : d > 0.95f ? (byte)2 : (byte)1;
            }
            int start = 0, end = 0;
            while (start < Pixels && mask[y * Pixels + start] != 1) start++;
            for (int x = start; x < Pixels && mask[y * Pixels + x] == 1; x++) end = x + 1;
            (rowStart[y], rowEnd[y]) = (start, Math.Max(start, end));
        }
        frameDrawn = false;
    }

    /// <summary>The grid cell under a world point: 0 nothing, 1 road, 2 route still ahead of lane <paramref name="current"/>.</summary>
    public int CellAt(Vector3 world, int current)
    {
        int c = (int)MathF.Floor((world.X - gridMin.X) * CellsPerMetre), r = (int)MathF.Floor((world.Z - gridMin.Y) * CellsPerMetre);
        if (c < 0 || r < 0 || c >= cols || r >= rows) return 0;
        int i = r * cols + c;
        return route[i] != 0 && route[i] > current ? 2 : roads[i] != 0 ? 1 : 0;
    }

    // ---- each refresh ----

    /// <summary>Samples the grid about the car into the texture and places the finish flag.</summary>
    public void Refresh()
    {
        if (path is null || texture is null || car is null || !car.GameObject.IsAlive()) return;
        sinceRefresh = 0f;
        var pos = car.Position;
        path.Track(pos);
        int current = path.Current;
        var (right, forward) = Frame(car);
        float metresPerPixel = 2f * Radius / Pixels;
        // Pixel (x, y), rows from the top, sits at pos + right * (x - c) * m + forward * (c - y) * m.
        float half = Pixels * 0.5f - 0.5f;
        var origin = new Vector2(pos.X, pos.Z) + (right * -half + forward * half) * metresPerPixel;
        var stepX = right * metresPerPixel;
        var stepY = -forward * metresPerPixel;
        var pixels = texture.Pixels;
        if (!frameDrawn)
        {
            // Outside the disc and its rim nothing moves: drawn once.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = mask[i] == 0 ? Clear : mask[i] == 2 ? Rim : Background;
            frameDrawn = true;
        }
        var originCell = (origin - gridMin) * CellsPerMetre;
        var stepXCell = stepX * CellsPerMetre;
        var stepYCell = stepY * CellsPerMetre;
        for (int y = 0; y < Pixels; y++)
        {
            int row = y * Pixels, x0 = rowStart[y], x1 = rowEnd[y];
            var p = originCell + stepYCell * y + stepXCell * x0;
            for (int x = x0; x < x1; x++, p += stepXCell)
            {
                var colour = Background;
                // Checked before the cast, which rounds towards zero: a cell index is the floor only from 0 up.
                if (p.X >= 0 && p.Y >= 0 && p.X < cols && p.Y < rows)
                {
                    int i = (int)p.Y * cols + (int)p.X;
                    if (route[i] != 0 && route[i] > current) colour = RouteAhead;
                    else if (roads[i] != 0) colour = Road;
                }
                pixels[row + x] = colour;
            }
        }
        texture.Apply();
        (shownAt, shownFacing) = (pos, forward);
        PlaceFinish(pos, right, forward);
    }

    /// <summary>The car's right and forward on the ground, as (x, z).</summary>
    private static (Vector2 Right, Vector2 Forward) Frame(Transform car)
    {
        var f = car.Forward;
        var forward = new Vector2(f.X, f.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector2.Normalize(forward) : Vector2.UnitY;
        return (new Vector2(forward.Y, -forward.X), forward);
    }

    /// <summary>Where a world point shows on the map, as a share of its radius from the centre (y up); may be outside 1.</summary>
    public Vector2 OnMap(Vector3 world)
    {
        if (car is null) return Vector2.Zero;
        var (right, forward) = Frame(car);
        var d = new Vector2(world.X - car.Position.X, world.Z - car.Position.Z);
        return new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward)) / Radius;
    }

    private void PlaceFinish(Vector3 pos, Vector2 right, Vector2 forward)
    {
        if (finishIcon is null || mapImage is null) return;
        var d = new Vector2(finish.X - pos.X, finish.Z - pos.Z);
        var v = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, forward)) / Radius;
        // Kept on the rim while the finish is out of view, so it still shows the way.
        const float edge = 0.86f;
        if (v.Length() > edge) v = Vector2.Normalize(v) * edge;
        float size = mapImage.Rect.Size.X * 0.5f;
        finishIcon.AnchoredPosition = v * size;
    }
}
