using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roadwise.Game.World.Maps;

/// <summary>A map file that cannot be built, with the place that is wrong.</summary>
public sealed class MapFormatException(string message) : Exception(message);

/// <summary>
/// A map as written in World/Maps/*.json: a grid of tiles (north row first) and the objects placed on it.
/// Tile characters: M main road (two lanes each way), s side street (one lane each way), X a signalled
/// junction (its roads take their kind from the arms), B buildings, P park, W warehouse, C container yard,
/// A asphalt lot, ~ water, . open ground.
/// </summary>
public sealed class MapDefinition
{
    public string Name { get; set; } = "";
    public float TileSize { get; set; } = 24f;

    /// <summary>Colour of the open ground under everything: "grass", "concrete" or "asphalt".</summary>
    public string Ground { get; set; } = "grass";
    public string[] Grid { get; set; } = [];
    public int Seed { get; set; } = 1;
    public BuildingStyle Buildings { get; set; } = new();

    /// <summary>Lamp posts, trees and benches along the pavements.</summary>
    public bool StreetProps { get; set; } = true;

    public List<MapObject> Objects { get; set; } = [];
    public List<MapPose> SpawnPoints { get; set; } = [];
    public List<MapPose> PickupPoints { get; set; } = [];

    public int Columns => Grid.Length == 0 ? 0 : Grid[0].Length;
    public int Rows => Grid.Length;
    public char At(int col, int row) => col < 0 || row < 0 || row >= Rows || col >= Columns ? ' ' : Grid[row][col];

    /// <summary>World centre of a tile; the map is centred on the origin, +z north.</summary>
    public Vector3 TileCenter(int col, int row)
        => new((col + 0.5f - Columns * 0.5f) * TileSize, 0, (Rows * 0.5f - row - 0.5f) * TileSize);

    public const string Tiles = "MsXBPWCA~.";

    public static bool IsRoad(char c) => c is 'M' or 's' or 'X';

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static MapDefinition Parse(string json)
    {
        MapDefinition? def;
        try
        {
            def = JsonSerializer.Deserialize<MapDefinition>(json, Options);
        }
        catch (JsonException e)
        {
            throw new MapFormatException($"map is not valid JSON: {e.Message}");
        }
        if (def is null) throw new MapFormatException("map file is empty");
        def.Check();
        return def;
    }

    /// <summary>One of the maps shipped in World/Maps, by file name without extension.</summary>
    public static MapDefinition Load(string name)
    {
        var asm = typeof(MapDefinition).Assembly;
        using var stream = asm.GetManifestResourceStream($"Roadwise.Game.Maps.{name}.json")
            ?? throw new MapFormatException($"no map named '{name}'");
        using var reader = new StreamReader(stream);
        var def = Parse(reader.ReadToEnd());
        if (def.Name.Length == 0) def.Name = name;
        return def;
    }

    private void Check()
    {
        if (!float.IsFinite(TileSize) || TileSize < 16f) throw new MapFormatException($"tile size {TileSize} is below 16 m, too small for a main road");
        if (Grid.Length == 0) throw new MapFormatException("map has no grid");
        for (int r = 0; r < Grid.Length; r++)
        {
            if (Grid[r].Length != Grid[0].Length) throw new MapFormatException($"grid row {r} has {Grid[r].Length} tiles, row 0 has {Grid[0].Length}");
            for (int c = 0; c < Grid[r].Length; c++)
                if (!Tiles.Contains(Grid[r][c])) throw new MapFormatException($"unknown tile '{Grid[r][c]}' at column {c}, row {r}");
        }
        foreach (var o in Objects)
            if (!MapObject.Kinds.Contains(o.Type)) throw new MapFormatException($"unknown object type '{o.Type}' at ({o.X}, {o.Z})");
    }
}

public sealed class BuildingStyle
{
    public float MinHeight { get; set; } = 9f;
    public float MaxHeight { get; set; } = 42f;
    public string[] Palette { get; set; } = ["#e9dfcc", "#cfd8e3", "#e3c4ae", "#c7d1bd", "#d9d2e6", "#f0e6b8", "#b9c4cc"];
}

/// <summary>A placement on the map: world x and z (y for points above the ground), and a yaw in degrees.</summary>
public class MapPose
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public float Yaw { get; set; }

    [JsonIgnore] public Vector3 Position => new(X, Y, Z);
    [JsonIgnore] public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
}

/// <summary>
/// A placed object. Types: cone, bollard, barrier, wall (obstacles tagged "engel"); boomGate; ramp (rising
/// along its facing), container, bank (a tilted slab), pipe (a half-pipe of tilted slabs); tree, lamp,
/// bench, bin; checker (a chequered strip on the ground), pad (hazard-striped ground); fence, stand (a
/// grandstand looking along its facing), mast (a floodlight mast), tower (a block of the far skyline) to frame
/// a lot; patch (resurfaced asphalt) and line (paint) to break up its ground.
/// </summary>
public sealed class MapObject : MapPose
{
    public static readonly HashSet<string> Kinds = ["cone", "bollard", "barrier", "wall", "boomGate", "ramp", "container", "bank", "bankEnd", "pipe", "tree", "lamp", "bench", "bin", "checker", "pad", "fence", "stand", "mast", "tower", "patch", "line"];

    public string Type { get; set; } = "";

    /// <summary>Width (x), height (y) and length (z) where the type takes a size.</summary>
    public float[]? Size { get; set; }

    /// <summary>Rows of a line of objects: the object repeated <see cref="Count"/> times, <see cref="Step"/> metres apart along its facing.</summary>
    public int Count { get; set; } = 1;
    public float Step { get; set; }

    /// <summary>Tilt in degrees for banks (about the facing axis).</summary>
    public float Tilt { get; set; }

    public string? Color { get; set; }

    public Vector3 SizeOr(Vector3 fallback) => Size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : fallback;
}
