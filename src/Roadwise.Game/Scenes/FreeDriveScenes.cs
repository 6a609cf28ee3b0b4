using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Cameras;
using Roadwise.Game.Controls;
using Roadwise.Game.Player;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Scenes;

/// <summary>
/// A scene per map with the player's owned car, its on-screen controls and the chase camera, to drive around
/// and look at each map: 1 the city with traffic, 2 the drift lot, 3 the stunt park, 4 the port of the
/// checkpoint levels. The play modes take over 1 to 3 when they land.
/// </summary>
public static class FreeDriveScenes
{
    public const int City = 1, Drift = 2, Stunt = 3, Checkpoint = 4;
    public const int CityTraffic = 30;

    public static void Register(GameLoop loop)
    {
        GameScenes.RegisterPlayScene(loop, CareerScene.BuildIndex, "Career", CareerScene.Build);
        GameScenes.RegisterPlayScene(loop, Drift, "Drift", DriftScene.Build);
        GameScenes.RegisterPlayScene(loop, Stunt, "Stunt", _ => StuntScene.Build());
        GameScenes.RegisterPlayScene(loop, Checkpoint, "FreeDriveCheckpoint", _ => Build("checkpoint", traffic: false));
    }

    /// <summary>The whole scene: light, map, the player's car at the map's first spawn point, camera, traffic.</summary>
    public static MapInfo Build(string mapName, bool traffic)
    {
        MapLighting.Apply(mapName);

        var map = MapBuilder.Build(Maps.Definition(mapName));
        var spawn = map.SpawnPoints.Count > 0 ? map.SpawnPoints[0] : null;
        int owned = SaveManager.instance.IsAlive() ? Math.Clamp(SaveManager.instance!.ownedCarIndex, 0, PlayerCars.Count - 1) : 0;
        PlayerCars.Build(owned, spawn?.Position ?? Vector3.Zero, spawn?.Rotation ?? Quaternion.Identity);

        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().FarClip = 340f;
        var chase = camera.AddComponent<CameraController>();
        CameraSmoothFollow2.Fit(chase);
        chase.Mode = CameraController.ChaseMode;

        var controls = ControlsCanvas.Build(isBlinker: true);
        controls.Reset.GameObject.SetActive(true);
        PauseMenu.For(controls);

        if (traffic)
        {
            var spawner = new GameObject("TrafficSpawner").AddComponent<TrafficSpawner>();
            spawner.Network = map.Network;
            spawner.PlayerTag = Constants.playerTag;
            spawner.Count = CityTraffic;
            spawner.Models.AddRange(TrafficModels.All());
        }
        return map;
    }
}
