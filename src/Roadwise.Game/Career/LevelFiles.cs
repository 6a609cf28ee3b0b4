using System.Text.Json;
using System.Text.Json.Serialization;
using Roadwise.Driving.Traffic;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career;

/// <summary>
/// A place on a road: the road leaving the junction (or bend) at <see cref="Col"/>, <see cref="Row"/> by
/// <see cref="Heading"/>, its lane <see cref="Lane"/> (0 nearest the centre line), <see cref="At"/> metres along it.
/// </summary>
public sealed class RoadPlace
{
    public int Col { get; set; }
    public int Row { get; set; }
    public Heading Heading { get; set; }
    public int Lane { get; set; }
    public float At { get; set; } = 10f;
}

/// <summary>A car a level parks by the kerb: its template by number, and where.</summary>
public sealed class ParkedCarFile
{
    public int Template { get; set; }
    public RoadPlace Place { get; set; } = new();
}

public enum ObstacleKind { Cone, Barrier }

/// <summary>
/// Cones or a barrier a level stands on the kerb side of a lane: <see cref="Count"/> of them, <see cref="Step"/>
/// metres apart along it from <see cref="Place"/>. They take the lane's outer edge only, so the way narrows but a
/// car (or a traffic car on the lane's middle) still gets by.
/// </summary>
public sealed class ObstacleFile
{
    public ObstacleKind Kind { get; set; }
    public RoadPlace Place { get; set; } = new();
    public int Count { get; set; } = 1;
    public float Step { get; set; } = 2f;
}

/// <summary>A career level as authored: the map, the route (start and the way taken at every junction), parked cars, bonus.</summary>
public sealed class CareerLevelFile
{
    public string LevelName { get; set; } = "";
    public int LevelBonus { get; set; } = 100;
    public int MapIndex { get; set; }
    public RoadPlace Start { get; set; } = new();
    public List<TurnKind> Turns { get; set; } = [];

    /// <summary>Where the finish zone's middle lies on the last lane, as a share of its length.</summary>
    public float FinishAt { get; set; } = 0.6f;
    public List<ParkedCarFile> Cars { get; set; } = [];
    public List<ObstacleFile> Obstacles { get; set; } = [];

    /// <summary>Traffic cars kept around the player.</summary>
    public int Traffic { get; set; } = 30;
}

/// <summary>A point on the map by its tile and an offset from the tile's centre.</summary>
public sealed class TilePoint
{
    public int Col { get; set; }
    public int Row { get; set; }
    public float Dx { get; set; }
    public float Dz { get; set; }
}

/// <summary>A checkpoint level as authored on the port: start, checkpoints in order, time limit, bonus.</summary>
public sealed class CheckpointLevelFile
{
    public string LevelName { get; set; } = "";
    public float LevelTime { get; set; } = 60f;
    public int LevelBonus { get; set; } = 100;
    public RoadPlace Start { get; set; } = new();
    public List<TilePoint> Checkpoints { get; set; } = [];
}

public sealed class LevelFile
{
    public List<CareerLevelFile> Career { get; set; } = [];
    public List<CheckpointLevelFile> Checkpoint { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    public static LevelFile Parse(string json) => JsonSerializer.Deserialize<LevelFile>(json, Options) ?? new LevelFile();

    /// <summary>The shipped levels.</summary>
    public static LevelFile Load()
    {
        var asm = typeof(LevelFile).Assembly;
        using var stream = asm.GetManifestResourceStream("Roadwise.Game.Levels.levels.json")
            ?? throw new InvalidOperationException("the level file is not in the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
