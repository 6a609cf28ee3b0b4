/*
 * Assembles the drift play scene in one pass: lighting and map, the run manager, the chase camera,
 * the driving controls and the drift HUD. Build makes the manager before the HUD because BuildHud
 * binds the reward button to it and stores that button in the manager's tenx field. BuildHud fills
 * the UIDrift fields while it creates the nodes, and Build then adds the link to the driving
 * controls, which BuildHud is not given. Node callbacks run during building; button handlers run
 * later, on a press.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.Cameras;
using Roadwise.Game.Controls;
using Roadwise.Game.Drift;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Scenes;

/// <summary>Scene 2: the drift run in the drift lot, with its HUD, pause panel and result panel.</summary>
public static class DriftScene
{
    private static readonly Color Panel = new(0.07f, 0.09f, 0.13f, 0.78f);
    private static readonly Color Gold = Color.FromBytes(255, 206, 64);

    public static void Build(Scene scene)
    {
        MapLighting.Apply("drift");

        var map = MapBuilder.Build(Maps.Definition("drift"));

        // Asleep until its spawn points are set: it places the car when it wakes.
        var managerObject = new GameObject("GameManagerDrift");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameManagerDrift>();
        manager.carPositions = [.. map.SpawnPoints];
        managerObject.SetActive(true);

        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().FarClip = 340f;
        var chase = camera.AddComponent<CameraController>();
        CameraSmoothFollow2.Fit(chase);
        chase.Mode = CameraController.ChaseMode;

        // No turn signals are wired in this scene, so the controls are asked for without the
        // blinker.
        var controls = ControlsCanvas.Build(isBlinker: false);
        controls.Reset.GameObject.SetActive(true);
        var hud = BuildHud(manager);
        hud.controlCanvas = controls.Controller.GameObject;
        controls.Pause.OnClick.AddListener(hud.Pause);
        // Opened straight from the command line there are no advert screens yet to play the rewarded video.
        if (!ADManager.instance.IsAlive()) AdvertViews.Build();
    }

    /// <summary>
    /// The returned HUD still lacks its controlCanvas; the caller has to set it, as Build does
    /// straight after the call.
    /// </summary>
    public static UIDrift BuildHud(GameManagerDrift manager)
    {
        var canvas = UINode.Canvas("DriftCanvas", sortOrder: 15);
        var hud = canvas.Add<UIDrift>();

        // The starting text reads 01:12, which is the 72 seconds the menu's drift card promises.
        // Minutes align right and seconds left, so both hug the colon whatever the width of their
        // digits.
        canvas.Panel("Clock", Panel, 16, c => c.Anchor(Anchors.Top).At(0, -14).Size(190, 64)
            .Label("Min", "01", 40, Color.White, TextAlign.MiddleRight, l => l.Keep(out hud.timeMin).At(-48, 0).Size(80, 56))
            .Label("Colon", ":", 40, Color.White, TextAlign.MiddleCenter, l => l.Size(20, 56))
            .Label("Sec", "12", 40, Color.White, TextAlign.MiddleLeft, l => l.Keep(out hud.timeSec).At(48, 0).Size(80, 56)));

        canvas.Panel("Score", Panel, 16, s => s.Anchor(Anchors.TopLeft).At(16, -14).Size(260, 64)
            .Label("Caption", "漂移分", 24, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-60, 0).Size(120, 56))
            .Label("Total", "0", 34, Gold, TextAlign.MiddleRight, l => hud.totalDriftScoreText = l.At(40, 0).Size(160, 56).Get<Text>()));

        // The effect starts switched off and also flattened to zero height, so whoever shows it
        // must activate it and restore its Y scale; activating alone leaves it invisible.
        canvas.Child("DriftEffect", e =>
        {
            e.Anchor(Anchors.Top).At(0, -96).Size(360, 120);
            e.Panel("Back", Panel, 18, b => b.Stretch());
            e.Label("Instant", "0", 50, Color.White, TextAlign.MiddleCenter, l => hud.instantDriftScoreText = l.At(-40, 18).Size(220, 64).Get<Text>());
            e.Label("Multiplier", "x1", 40, Gold, TextAlign.MiddleCenter, l => hud.X_MultiplierText = l.At(120, 18).Size(110, 64).Get<Text>());
            e.Child("Grace", g =>
            {
                g.At(0, -36).Size(300, 16);
                g.Panel("Track", MenuTheme.Raised, 8, t => t.Stretch()
                    .Panel("Fill", MenuTheme.Accent, 8, f => f.Stretch()));
                var slider = g.Add<Slider>();
                // The slider is only a gauge for the time left, so touches must not move it.
                slider.Interactable = false;
                // The fill is looked up by node name, so "Track" and "Fill" must keep their names
                // and exist before this line; a missing one ends in a null reference.
                slider.FillRect = g.Transform.Find("Track")!.Find("Fill")!.GameObject.GetComponent<RectTransform>();
                slider.Value = 0f;
                hud.driftLoseTimeSlider = slider;
            });
            hud.driftScoreEffect = e.GameObject;
            e.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            e.Active(false);
        });

        // The run's opening call, popping in as the scene starts and away on its own.
        canvas.Label("Go", "开始漂移！", 64, Gold, TextAlign.MiddleCenter, l =>
        {
            l.At(0, 140).Size(600, 100);
            // Zero height hides the words at first while the object stays active, which DriftText
            // needs in order to run on it.
            l.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            l.Add<DriftText>();
        });

        canvas.Panel("Background", new Color(0f, 0f, 0f, 0f), 0, b => b.Keep(out hud.background).Stretch().Active(false));
        // The result card waits 1400 left of its anchor and is switched off below, so showing it
        // takes both activating and moving it. The buttons wait at the same X in a node of their
        // own and can move separately.
        canvas.NewChild("Completed").Keep(out hud.completed).At(-1400, 40).Card("Card", 560, 360, c => c
            .Title("漂移结束")
            .Label("ScoreCaption", "漂移分", 28, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-110, 60).Size(200, 50))
            .Label("Score", "0", 32, Color.White, TextAlign.MiddleRight, l => l.Keep(out hud.scoreTxt).At(110, 60).Size(200, 50))
            .Label("BonusCaption", "奖励", 28, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-110, 0).Size(200, 50))
            .Label("Bonus", "0", 32, Color.White, TextAlign.MiddleRight, l => l.Keep(out hud.bonusTxt).At(110, 0).Size(200, 50))
            .Label("TotalCaption", "金币", 32, Gold, TextAlign.MiddleLeft, l => l.At(-110, -80).Size(200, 60))
            .Label("Total", "0", 44, Gold, TextAlign.MiddleRight, l => l.Keep(out hud.total).At(110, -80).Size(200, 60)));
        hud.completed.GameObject.SetActive(false);

        // The first button is 220 wide and the others 200, so the centres are uneven to keep gaps
        // of 20: the first ends at -235, the second runs from -215 to -15, the third starts at 5.
        canvas.NewChild("CompletedButtons").Keep(out hud.completedBtns).At(-1400, -220).Size(900, 80)
            .AccentButton("Tenx", "看视频 x10", manager.ShowRewardedDrift, 220, 72, 28, b => manager.tenx = b.At(-345, 0).Get<Button>())
            .PlainButton("Restart", "重新开始", hud.Restart, 200, 72, 28, b => b.At(-115, 0))
            .PlainButton("Garage", "车库", hud.OpenGarage, 200, 72, 28, b => b.At(105, 0))
            .PlainButton("Menu", "主菜单", hud.Menu, 200, 72, 28, b => b.At(325, 0));
        hud.completedBtns.GameObject.SetActive(false);

        hud.pause = PauseCard.Build(canvas, "PausePanel", hud.Continue, hud.Restart, hud.Menu, hud.OpenGarage);
        var exit = hud.exit = canvas.Add<PlaySceneExit>();
        // Takes the card stored in hud.pause two lines up, so the pause card must be built first.
        exit.pausePanel = hud.pause;
        exit.handlesBackKey = false;
        return hud;
    }
}
