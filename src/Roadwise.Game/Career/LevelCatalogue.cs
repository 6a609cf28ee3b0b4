/*
 * Authored level entries become runtime catalogues here, on first use. Reading the career level
 * count parses only the level file, while asking for either catalogue runs Make, which builds both
 * together. Make passes each career entry through LevelMaker to get poses and a plan, then stores
 * them as markers and a prefab template. InstantiateManager later indexes these lists by level
 * number minus one, so file order is level order.
 */
using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career;

/// <summary>
/// The career and checkpoint catalogues, made once from the level file and the maps' road layouts. They hold no
/// scene objects (only templates and markers), so every world shares them.
/// </summary>
public static class LevelCatalogue
{
    public const string CheckpointMapName = "checkpoint";
    /// <summary>
    /// A level's MapIndex picks its road layout here and its map prefab from LevelData.levelMaps,
    /// so both arrays must keep the same order.
    /// </summary>
    public static readonly string[] CareerMapNames = ["city", "city2"];

    // The file alone answers how many levels there are, so the menu can start without laying out every route.
    private static readonly Lazy<LevelFile> file = new(LevelFile.Load);
    /// <summary>
    /// Lazy keeps an exception its factory throws, so one invalid level makes each later read of
    /// either catalogue fail the same way.
    /// </summary>
    private static readonly Lazy<(LevelData Career, CheckpointData Checkpoint)> shipped = new(() => Make(file.Value));

    public static int CareerLevelCount => file.Value.Career.Count;

    public static LevelData Career => shipped.Value.Career;
    public static CheckpointData Checkpoint => shipped.Value.Checkpoint;

    public static (LevelData Career, CheckpointData Checkpoint) Make(LevelFile file)
    {
        var layouts = new Dictionary<string, RoadLayout>();
        // One layout is built per map name and then shared by the levels on that map.
        RoadLayout LayoutOf(string map) => layouts.TryGetValue(map, out var l) ? l : layouts[map] = new RoadLayout(Maps.Definition(map));

        var career = new LevelData
        {
            driftMap = Maps.DriftMap,
            stuntMap = Maps.StuntMap,
            levelMaps = Maps.LevelMaps,
            levelCars = [.. TrafficModels.All()],
        };
        foreach (var f in file.Career)
        {
            if (f.MapIndex < 0 || f.MapIndex >= CareerMapNames.Length) throw new InvalidDataException($"career level {f.LevelName}: no map {f.MapIndex}");
            var plan = LevelMaker.Career(LayoutOf(CareerMapNames[f.MapIndex]), f);
            var level = new Levels
            {
                levelName = f.LevelName,
                levelBonus = f.LevelBonus,
                mapIndex = f.MapIndex,
                carPosition = MarkerOf("Start", plan.Start),
                finishPos = MarkerOf("Finish", plan.Finish),
                plan = plan,
                trafficCount = Math.Clamp(f.Traffic, 0, 60),
            };
            // LevelMaker adds one parked pose per car in file order, so index i matches in both
            // lists.
            for (int i = 0; i < f.Cars.Count; i++)
            {
                int template = f.Cars[i].Template;
                if (template < 0 || template >= career.levelCars.Length) throw new InvalidDataException($"career level {f.LevelName}: no car template {template}");
                // Two digits let MarkerNames.TemplateIndex read the number back: template 7 gives
                // "07_car", which parses as 7.
                level.levelCars.Add(MarkerOf(template.ToString("00", CultureInfo.InvariantCulture) + "_car", plan.ParkedCars[i]));
                level.levelCarTemplates.Add(template);
            }
            level.levelPrefab = LevelObjects.Prefab($"Level{f.LevelName}", plan);
            career.levels.Add(level);
        }

        var cpMap = Maps.Definition(CheckpointMapName);
        var checkpoint = new CheckpointData { cpMap = MapBuilder.Prefab(cpMap), cpIconPrefab = LevelObjects.CheckpointIcon };
        foreach (var f in file.Checkpoint)
        {
            var start = LevelMaker.PoseAt(LayoutOf(CheckpointMapName), f.Start);
            var level = new CheckpointLevels
            {
                levelName = f.LevelName,
                levelTime = f.LevelTime,
                levelBonus = f.LevelBonus,
                carPosition = MarkerOf("Start", start),
                levelPrefab = new Prefab($"CpLevel{f.LevelName}", _ => { }),
            };
            // File order is kept because SetCpTransform looks checkpoints up by index; names count
            // from 1, so index 0 is "Cp1".
            for (int i = 0; i < f.Checkpoints.Count; i++)
                level.cpPositions.Add(new Marker($"Cp{i + 1}", LevelMaker.PointOf(cpMap, f.Checkpoints[i]), Vector3.Zero));
            checkpoint.cpLevels.Add(level);
        }
        return (career, checkpoint);
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis: a lane heading along +X has yaw 90, giving angles
    /// (0, 90, 0).
    /// </summary>
    private static Marker MarkerOf(string name, RoadPose pose) => new(name, pose.Position, new Vector3(0f, pose.Yaw, 0f));
}
