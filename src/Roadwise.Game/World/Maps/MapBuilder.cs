using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// A solid part of a map: a box the cars collide with (buildings, street furniture, walls, ramps). Its object's
/// placement is the box's centre and rotation; the object carries the matching static box collider.
/// </summary>
public sealed class MapSolid : Component
{
    public Vector3 Size { get; set; }
}

/// <summary>What a built map offers the levels and modes placed on it.</summary>
public sealed class MapInfo : Component
{
    public MapDefinition Definition { get; internal set; } = null!;
    public RoadLayout Layout { get; internal set; } = null!;
    public RoadNetwork Network => Layout.Network;

    /// <summary>The light of each signalled junction, by junction id (null where a junction has none).</summary>
    public TrafficLight?[] Lights { get; internal set; } = [];
    public List<Transform> SpawnPoints { get; } = [];
    public List<Transform> PickupPoints { get; } = [];
    public List<MapSolid> Solids { get; } = [];

    /// <summary>Cones, bins and bollards: light bodies a car pushes aside.</summary>
    public List<Rigidbody> LooseProps { get; } = [];
}

/// <summary>
/// Builds a map from its description: the ground, roads with lane markings, kerbs and pavements, junctions
/// with zebra crossings, stop lines, arrows and lights, the blocks (buildings, parks, warehouses, container
/// yards), the street furniture and the placed objects; static geometry merged per material and region, a
/// solid box for everything a car can hit, and the road network the traffic drives on.
/// </summary>
public static class MapBuilder
{
    public const string ObstacleTag = Roadwise.Game.Player.Constants.obstacleTag;
    internal const float PropRegionSize = 48f, PropDrawDistance = 200f, PropNearDistance = 100f, RoadwayNearDistance = 80f, FacadeNearDistance = 200f, SceneryRegionSize = 240f;

    public static Prefab Prefab(MapDefinition def) => new(def.Name + "Map", root => BuildInto(def, root));

    public static MapInfo Build(MapDefinition def, Transform? parent = null)
    {
        var root = new GameObject(def.Name + "Map", parent);
        return BuildInto(def, root);
    }

    public static MapInfo BuildInto(MapDefinition def, GameObject root)
    {
        var layout = new RoadLayout(def);
        var info = root.AddComponent<MapInfo>();
        info.Definition = def;
        info.Layout = layout;
        var map = new MapContext(def, layout, root.Transform, info);
        string key = BuiltKey(def);
        IReadOnlyList<MapGeometry.Region>? built;
        lock (builtMaps) builtMaps.TryGetValue(key, out built);
        if (built is not null) map.Geo.UseBuilt(built);
        // Trees, lamps and benches in small regions that drop out far in the fog.
        map.Geo.Fine(MapMaterials.Props, PropRegionSize, PropDrawDistance);
        // Beyond a hundred metres they are a few pixels each: simpler trees, no lamp heads, benches as blocks.
        map.Geo.Far(MapMaterials.Props, PropNearDistance);
        // Kerbs, drains and manholes are a pixel high past eighty metres: the far roadway is the road, its
        // crossings and patches, and the pavement as plain slabs.
        map.Geo.Far(MapMaterials.Roadway, RoadwayNearDistance);
        map.Geo.Far(MapMaterials.Facade, FacadeNearDistance);
        // Fences, stands and the skyline ring a lot: few, wide regions, seen from anywhere on it.
        map.Geo.Fine(MapMaterials.Scenery, SceneryRegionSize, float.PositiveInfinity);
        // Windows far into the fog barely show against their wall but cost as much geometry as near ones, so
        // they drop out with the street furniture; both are plain and vertex-coloured, so they share its draws.
        map.Geo.Share(MapMaterials.Windows, MapMaterials.Props);
        var props = new PropBuilder(map);
        var roads = new RoadBuilder(map, props);
        var blocks = new BlockBuilder(map, roads, props);
        var objects = new ObjectBuilder(map, blocks, props, roads, new SceneryBuilder(map));
        roads.BuildGround();
        for (int r = 0; r < def.Rows; r++)
        {
            for (int c = 0; c < def.Columns; c++)
            {
                var centre = def.TileCenter(c, r);
                switch (def.At(c, r))
                {
                    case 'M' or 's' or 'X': roads.BuildRoadTile(c, r, centre); break;
                    case 'B': blocks.BuildBuildings(centre); break;
                    case 'P': blocks.BuildPark(centre); break;
                    case 'W': blocks.BuildWarehouse(centre); break;
                    case 'C': blocks.BuildContainerYard(centre); break;
                    case 'A': roads.Asphalt(centre); break;
                    case '~': roads.Water(c, r, centre); break;
                }
            }
        }

        props.BuildLights();
        map.Geo.BeginObjects();
        foreach (var o in def.Objects) objects.BuildObject(o);
        objects.BuildMarkers();
        var own = map.Geo.Emit(new GameObject("Static", root.Transform).Transform);
        if (built is null) lock (builtMaps) builtMaps.TryAdd(key, own);
        layout.Network.Finish();
        return info;
    }

    // The merged geometry of each map, built once per process and shared by every build of that map (the
    // levels on one city map differ only in what they place on top). Meshes are never changed once built, so
    // worlds on other threads share them safely.
    private static readonly Dictionary<string, IReadOnlyList<MapGeometry.Region>> builtMaps = [];

    /// <summary>The merged meshes of the map named <paramref name="name"/> if it has been built, kept for the whole process; a host may upload them ahead.</summary>
    public static List<Mesh> BuiltMeshes(string name)
    {
        lock (builtMaps)
            return [.. builtMaps.Where(kv => kv.Key.StartsWith(name + "|", StringComparison.Ordinal)).SelectMany(kv => kv.Value.Select(r => r.Mesh))];
    }

    /// <summary>Everything the map's own geometry is made from; the placed objects and spawn points are not part of it.</summary>
    private static string BuiltKey(MapDefinition def)
    {
        var b = def.Buildings;
        return string.Join('|', def.Name, def.TileSize.ToString(CultureInfo.InvariantCulture), def.Ground, def.Seed.ToString(CultureInfo.InvariantCulture),
            def.StreetProps ? "props" : "bare", b.MinHeight.ToString(CultureInfo.InvariantCulture), b.MaxHeight.ToString(CultureInfo.InvariantCulture),
            string.Join(',', b.Palette), string.Join('/', def.Grid));
    }

    /// <summary>"#rrggbb" to a colour; anything else is white.</summary>
    public static Color32 ParseColor(string hex)
    {
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return new Color32(255, 255, 255);
    }
}
