using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career;

/// <summary>
/// Builds the chosen career or checkpoint level when it is created: the map, the level's objects, parked cars,
/// the finish zone or the first checkpoint marker, and the player's car at the start.
/// </summary>
public class InstantiateManager : Component
{
    public static InstantiateManager? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<InstantiateManager?> registered = new();

    /// <summary>Traffic cars in place of each level's own number (the command line's <c>--traffic</c>), or null.</summary>
    public static int? TrafficOverride { get => trafficOverride.Value; set => trafficOverride.Value = value; }
    private static readonly WorldStatic<int?> trafficOverride = new(static () => null, worldsStartFromProcessValue: true);

    public LevelData levelData = LevelCatalogue.Career;
    public CheckpointData cpData = LevelCatalogue.Checkpoint;
    public IReadOnlyList<PlayerCarTemplate> playerCars = PlayerCars.cars;
    /// <summary>The finish-zone template; left unset, the zone is sized to the car driven.</summary>
    public Prefab? finishTemplate;
    public GameObject? finish;
    public GameObject? trafficSpawner;
    public Rigidbody? carRigidbody;
    public int levelBonus;
    public float levelTime;
    public Vehicle? currentCar;
    public GameObject? cpIcon;
    public Vector3 carPos, finishPos;
    public Quaternion carRot = Quaternion.Identity, finishRot = Quaternion.Identity;
    public CarInput? vehicleInput;
    public int levelIndex;

    /// <summary>The map placed for this level, with its road network and lights.</summary>
    public MapInfo? Map { get; private set; }

    public GameObject? LevelObject { get; private set; }

    /// <summary>The level number built, which the run credits: the selected one, or the nearest there is.</summary>
    public int PlayedLevel => levelIndex + 1;

    public int CareerLevelCount => levelData.levels.Count;
    public int CheckpointLevelCount => cpData.cpLevels.Count;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        var store = SaveManager.instance!;
        levelIndex = store.selectedLevel - 1;
        int owned = store.ownedCarIndex;
        if (owned < 0 || owned >= playerCars.Count)
        {
            Log.Error($"owned car {owned} is not in the catalogue of {playerCars.Count}; the first car drives");
            owned = 0;
        }
        finishTemplate ??= FinishZone.For(PlayerCars.Specs[playerCars[owned].Index].Length);
        if (GameMode.gameType == GameType.Checkpoint) BuildCheckpoint(store);
        else if (GameMode.gameType == GameType.Career) BuildCareer(store);
        var car = playerCars[owned].Instantiate(carPos, carRot);
        car.AddComponent<CarCollision>();
        currentCar = car.GetComponent<Vehicle>();
        carRigidbody = car.GetComponent<Rigidbody>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var hud = UIGame.instance;
        if (hud is null) return;
        if (GameMode.gameType != GameType.Checkpoint)
        {
            hud.resetCarButton.GameObject.SetActive(false);
            return;
        }
        hud.resetCarButton.GameObject.SetActive(true);
        vehicleInput = currentCar?.GetComponent<CarInput>();
        var input = vehicleInput;
        hud.resetCarButton.OnClick.AddListener(() => input?.ResetCar());
    }

    /// <summary>
    /// A level number outside the catalogue plays the nearest one there is, and the run credits that one: a
    /// broken button or a stale save must not end in a crash.
    /// </summary>
    public static int NearestLevel(int selected, int count, string mode)
    {
        int level = Math.Clamp(selected, 1, Math.Max(count, 1));
        if (level != selected) Log.Error($"{mode} level {selected} is not in the catalogue of {count}; level {level} is played");
        return level;
    }

    private void BuildCareer(SaveManager store)
    {
        levelIndex = NearestLevel(store.selectedLevel, levelData.levels.Count, "career") - 1;
        var level = levelData.levels[levelIndex];
        levelBonus = level.levelBonus;
        LevelObject = level.levelPrefab?.Instantiate();
        var mapObject = levelData.levelMaps[Math.Clamp(level.mapIndex, 0, levelData.levelMaps.Length - 1)].Instantiate();
        Map = mapObject.GetComponent<MapInfo>();
        if (LevelObject is not null && Map is not null) LevelObjects.WireLights(LevelObject, Map);
        if (Map is not null) LevelObjects.AddGateSensors(Map);
        for (int i = 0; i < level.levelCars.Count; i++)
        {
            var marker = level.levelCars[i];
            var parked = levelData.levelCars[Math.Clamp(FindCarIndex(i), 0, levelData.levelCars.Length - 1)].Instantiate(marker.Position, marker.Rotation);
            parked.Tag = Constants.trafficCarTag;
        }
        (carPos, carRot) = (level.carPosition.Position, level.carPosition.Rotation);
        (finishPos, finishRot) = (level.finishPos.Position, level.finishPos.Rotation);
        finish = finishTemplate!.Instantiate(finishPos, finishRot);
        finish.SetActive(true);
        if (trafficSpawner is not null)
        {
            if (trafficSpawner.GetComponent<TrafficSpawner>() is { } spawner)
            {
                if (Map is not null) spawner.Network = Map.Network;
                spawner.Count = Math.Max(0, TrafficOverride ?? level.trafficCount);
            }
            trafficSpawner.SetActive(true);
        }
    }

    private void BuildCheckpoint(SaveManager store)
    {
        trafficSpawner?.SetActive(false);
        // Level 0 (or any number outside) plays the nearest level, not the second.
        levelIndex = NearestLevel(store.selectedLevel, cpData.cpLevels.Count, "checkpoint") - 1;
        var level = cpData.cpLevels[levelIndex];
        levelBonus = level.levelBonus;
        levelTime = level.levelTime;
        var mapObject = cpData.cpMap!.Instantiate();
        Map = mapObject.GetComponent<MapInfo>();
        if (Map is not null) LevelObjects.AddGateSensors(Map);
        LevelObject = level.levelPrefab?.Instantiate();
        cpIcon = cpData.cpIconPrefab!.Instantiate(level.cpPositions[0].Position, Quaternion.Identity);
        (carPos, carRot) = (level.carPosition.Position, level.carPosition.Rotation);
    }

    public int GetCpCount() => cpData.cpLevels[levelIndex].cpPositions.Count;

    public void SetCpTransform(int index)
    {
        if (cpIcon is null) return;
        cpIcon.Transform.Position = cpData.cpLevels[levelIndex].cpPositions[index].Position;
    }

    /// <summary>The template of the level's car marker <paramref name="i"/>: as authored, else by the marker's name.</summary>
    public int FindCarIndex(int i)
    {
        var level = levelData.levels[levelIndex];
        return i < level.levelCarTemplates.Count ? level.levelCarTemplates[i] : MarkerNames.TemplateIndex(level.levelCars[i].Name);
    }
}
