using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.Cameras;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Stunt;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Scenes;

/// <summary>
/// Scene 3: the stunt park with its run. The map's pickup points in their order are the run's points (it uses
/// the first 15), its spawn points the car's; the HUD is the driving controls, the money label and the pause
/// panel with restart.
/// </summary>
public static class StuntScene
{
    public const int BuildIndex = 3;
    public const string MoneyLabelText = "+1,000";

    /// <summary><paramref name="setUp"/> sees the run manager before it places anything (tests force the pickups there).</summary>
    public static GameManagerStunt Build(Action<GameManagerStunt>? setUp = null)
    {
        MapLighting.Apply("stunt");

        var map = MapBuilder.Build(Maps.Definition("stunt"));

        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().FarClip = 340f;
        var chase = camera.AddComponent<CameraController>();
        CameraSmoothFollow2.Fit(chase);
        chase.Mode = CameraController.ChaseMode;

        var controls = ControlsCanvas.Build(isBlinker: true);
        BuildHud(controls);

        var run = new GameObject("GameManagerStunt").AddComponent<GameManagerStunt>();
        run.carPositions.AddRange(map.SpawnPoints);
        run.moneyPos.AddRange(map.PickupPoints);
        run.money = MoneyAdd.Template();
        setUp?.Invoke(run);
        return run;
    }

    private static UIStunt BuildHud(ControlsCanvas controls)
    {
        var canvas = UINode.Canvas("StuntCanvas", sortOrder: 20);
        var ui = canvas.Add<UIStunt>();
        ui.controlCanvas = controls.Controller.GameObject;
        ui.resetCarButton = controls.Reset;
        controls.Pause.OnClick.AddListener(ui.Pause);

        canvas.Label("MoneyAnim", MoneyLabelText, 56, GameManagerStunt.MoneyLabelColor, build: l => l
            .Anchor(new Vector2(0.5f, 0.62f)).Size(400, 80).Active(false));
        ui.moneyAnim = canvas.Transform.Find("MoneyAnim")!.GameObject.GetComponent<Text>();

        ui.pause = PauseCard.Build(canvas, "PausePanel", ui.Continue, ui.Restart, ui.Menu, ui.OpenGarage);
        return ui;
    }
}
