using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Game.World.Maps;

/// <summary>The shipped maps, as object templates the levels and modes place at the origin.</summary>
public static class Maps
{
    private static readonly Dictionary<string, MapDefinition> loaded = [];

    public static MapDefinition Definition(string name)
    {
        lock (loaded)
        {
            if (!loaded.TryGetValue(name, out var d)) loaded[name] = d = MapDefinition.Load(name);
            return d;
        }
    }

    /// <summary>The city maps a career level picks by index: the city, and its eastern district.</summary>
    public static Prefab[] LevelMaps => [MapBuilder.Prefab(Definition("city")), MapBuilder.Prefab(Definition("city2"))];

    public static Prefab DriftMap => MapBuilder.Prefab(Definition("drift"));
    public static Prefab StuntMap => MapBuilder.Prefab(Definition("stunt"));

    public static readonly string[] Names = ["city", "city2", "checkpoint", "drift", "stunt"];

    /// <summary>
    /// Builds the city maps (every career level stands on one) once in a world of their own on the calling
    /// thread, so their merged geometry is ready before a level asks for it; meant for a background thread
    /// while the menu shows. The smaller maps build in a few tens of milliseconds when first asked for.
    /// </summary>
    public static void Prebuild()
    {
        foreach (var name in (ReadOnlySpan<string>)["city", "city2"])
        {
            using var world = new HeadlessHost();
            world.Build(() => MapBuilder.Build(Definition(name)));
        }
    }
}
