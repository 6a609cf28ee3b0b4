using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Game.Career;

/// <summary>A placed reference whose position and rotation a level reads; a parked car's name begins with its template's number.</summary>
public sealed record Marker(string Name, Vector3 Position, Vector3 EulerAngles)
{
    public Quaternion Rotation => EulerMath.FromEuler(EulerAngles);
}

/// <summary>One career level.</summary>
public sealed class Levels
{
    public string levelName = "";
    public int levelBonus = 100;
    public int mapIndex;
    public Marker carPosition = new("Start", Vector3.Zero, Vector3.Zero);
    public Marker finishPos = new("Finish", Vector3.Zero, Vector3.Zero);
    public Prefab? levelPrefab;
    public List<Marker> levelCars = [];

    /// <summary>Traffic cars the spawner keeps around the player in this level.</summary>
    public int trafficCount = 30;

    /// <summary>The template each car marker names, as authored; <see cref="InstantiateManager.FindCarIndex"/> reads the name only where this is missing.</summary>
    public List<int> levelCarTemplates = [];

    /// <summary>What the level maker laid out, for tests and the driver.</summary>
    public CareerPlan? plan;
}

/// <summary>The career catalogue: the maps, the parked-car templates and the levels (entry k is level k + 1).</summary>
public sealed class LevelData
{
    public Prefab? driftMap;
    public Prefab? stuntMap;
    public Prefab[] levelMaps = [];
    public Prefab[] levelCars = [];
    public List<Levels> levels = [];
}

/// <summary>One checkpoint level.</summary>
public sealed class CheckpointLevels
{
    public string levelName = "";
    public float levelTime;
    public int levelBonus;
    public Marker carPosition = new("Start", Vector3.Zero, Vector3.Zero);
    public List<Marker> cpPositions = [];
    public Prefab? levelPrefab;
}

/// <summary>The checkpoint catalogue: the marker template, the port map they share and the levels (entry k is level k + 1).</summary>
public sealed class CheckpointData
{
    public Prefab? cpIconPrefab;
    public Prefab? cpMap;
    public List<CheckpointLevels> cpLevels = [];
}

public static class MarkerNames
{
    /// <summary>The template index from a car marker's name: its first two characters, else its first, else 0.</summary>
    public static int TemplateIndex(string name)
    {
        if (name.Length >= 2 && int.TryParse(name.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int two)) return two;
        if (name.Length >= 1 && int.TryParse(name.AsSpan(0, 1), NumberStyles.None, CultureInfo.InvariantCulture, out int one)) return one;
        return 0;
    }
}
