using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Cameras;
using Roadwise.Game.Career;
using Roadwise.Game.Career.Cues;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;
using Roadwise.Game.World;

namespace Roadwise.Game.Scenes;

/// <summary>
/// Scene 1, career and checkpoint: the level builder places the level's map from its data (a career level
/// names one of the city maps, every checkpoint level plays on the port), then the run manager, the HUD over
/// the driving controls, the chase camera and, in career, the traffic.
/// </summary>
public static class CareerScene
{
    public const int BuildIndex = 1;
    public const int Traffic = 30;

    public static void Build(Scene scene)
    {
        var store = GameScenes.ProgressStore();
        if (PlayRequest.Take() is { } ask)
        {
            GameMode.gameType = ask.Mode;
            store.selectedLevel = ask.Level;
        }
        // Opened straight from the command line or after another mode, nothing playable is chosen yet.
        if (GameMode.gameType is not (GameType.Career or GameType.Checkpoint))
        {
            Log.Error($"scene {BuildIndex} opened in mode {GameMode.gameType}; career is played");
            GameMode.gameType = GameType.Career;
        }
        if (store.selectedLevel < 1)
            store.selectedLevel = GameMode.gameType == GameType.Checkpoint ? Math.Max(1, store.unlockedCheckpoint) : 1;

        RenderSettings.Reset();
        RenderSettings.FogStart = 90f;
        RenderSettings.FogEnd = 330f;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48, 35, 0);
        sun.AddComponent<Light>();

        var spawnerObject = new GameObject("TrafficSpawner");
        spawnerObject.SetActive(false);
        var spawner = spawnerObject.AddComponent<TrafficSpawner>();
        spawner.PlayerTag = Constants.playerTag;
        spawner.Count = Traffic;
        spawner.Models.AddRange(TrafficModels.All());

        // Asleep until its fields are set: it builds the level when it wakes.
        var builderObject = new GameObject("InstantiateManager");
        builderObject.SetActive(false);
        var builder = builderObject.AddComponent<InstantiateManager>();
        builder.trafficSpawner = spawnerObject;
        builderObject.SetActive(true);

        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().FarClip = 340f;
        var chase = camera.AddComponent<CameraController>();
        CameraSmoothFollow2.Fit(chase);
        chase.Mode = CameraController.ChaseMode;

        var controls = ControlsCanvas.Build(isBlinker: true);
        var run = new GameObject("GameManager_").AddComponent<GameManager_>();
        var hud = CareerHud.Build(controls, run);
        CueHud.Build(controls);
        ReplayHud.Attach(hud, run);
        controls.LeftSignal.OnClick.AddListener(hud.SignalLeft);
        controls.RightSignal.OnClick.AddListener(hud.SignalRight);
        controls.Pause.OnClick.AddListener(hud.Pause);
        Autopilot.AutopilotRequest.AddDemonstrationButtons(hud);
        Autopilot.AutopilotRequest.AttachIfRequested();
    }
}
