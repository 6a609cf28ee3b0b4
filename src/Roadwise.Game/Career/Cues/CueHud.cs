using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.World;

namespace Roadwise.Game.Career.Cues;

/// <summary>
/// Builds the run's cues on the control layer (so they hide with it when the run pauses or ends) and keeps
/// them at the layout table's places for the control type shown: the next-turn cue and the minimap in a
/// career run, the checkpoint pointer in a checkpoint run. None of them takes a touch.
/// </summary>
public sealed class CueHud : Component
{
    public Controller? controller;
    public RectTransform[] slots = [];
    private ControlType? laidFor;

    public NextTurnCue? NextTurn { get; private set; }
    public RouteMinimap? Minimap { get; private set; }
    public CheckpointCue? Checkpoint { get; private set; }

    public static CueHud Build(ControlsCanvas controls)
    {
        var root = UINode.Of(controls.Controller.GameObject.GetComponent<RectTransform>()!).NewChild("Cues").Stretch();
        var hud = root.Add<CueHud>();
        hud.controller = controls.Controller;
        var slots = new RectTransform[3];
        bool checkpoint = GameMode.gameType == GameType.Checkpoint;

        var turn = root.NewChild("NextTurn");
        slots[(int)HudSlot.NextTurn] = turn.Rect;
        var cue = hud.NextTurn = turn.Add<NextTurnCue>();
        turn.Panel("Panel", MenuTheme.Bar, 16, p => p.Stretch().Keep(out cue.panel))
            .Picture("Arrow", Icons.Get("arrow_up"), MenuTheme.Accent, a => a.Anchor(Anchors.Left).At(14, 0).Size(62, 62).Keep(out cue.arrow))
            .Label("Text", "", 28, Color.White, TextAlign.MiddleLeft, l => l.Anchor(Anchors.TopLeft).At(88, -6).Size(176, 52).Keep(out cue.label))
            .Child("Light", b => b.Anchor(Anchors.Right).At(-8, 0).Size(52, 84)
                .Picture("Icon", CueIcons.Light(Driving.Traffic.SignalState.Red), Color.White, i => i.Anchor(Anchors.Top).At(0, -6).Size(40, 40).Keep(out cue.lightIcon))
                .Label("Name", "", 20, Color.White, TextAlign.MiddleCenter, l => l.Anchor(Anchors.Bottom).At(0, 4).Size(52, 28).Keep(out cue.lightText)))
            .Child("Tick", b => b.Anchor(Anchors.BottomLeft).At(88, 6).Size(176, 34)
                .Picture("Icon", CueIcons.Tick, NextTurnCue.FlashColor with { A = 1f }, i => i.Anchor(Anchors.Left).Size(30, 30))
                .Label("Text", NextTurnCue.TickText, 22, Color.White, TextAlign.MiddleLeft, l => l.Anchor(Anchors.Left).At(36, 0).Size(140, 34)));
        cue.lightBadge = turn.Transform.Find("Light")!.GameObject;
        cue.tickBadge = turn.Transform.Find("Tick")!.GameObject;
        cue.lightBadge.SetActive(false);
        cue.tickBadge.SetActive(false);

        var mini = root.NewChild("Minimap");
        slots[(int)HudSlot.Minimap] = mini.Rect;
        var map = hud.Minimap = mini.Add<RouteMinimap>();
        mini.Picture("Map", null, Color.White, m => m.Stretch().Keep(out map.mapImage))
            .Picture("Finish", CueIcons.Flag, Color.White, f => f.Size(26, 26).Keep(out map.finishIcon))
            // The car stays in the middle pointing up: the map turns under it.
            .Picture("Car", CueIcons.Pointer, Color.White, c => c.Size(24, 24));

        var cp = root.NewChild("Checkpoint");
        slots[(int)HudSlot.Checkpoint] = cp.Rect;
        var pointer = hud.Checkpoint = cp.Add<CheckpointCue>();
        cp.Panel("Panel", MenuTheme.Bar, 16, p => p.Stretch().Keep(out pointer.panel))
            .Picture("Pointer", CueIcons.Pointer, MenuTheme.Accent, a => a.Anchor(Anchors.Left).At(12, 0).Size(72, 72).Keep(out pointer.pointer))
            .Label("Distance", "", 32, Color.White, TextAlign.MiddleLeft, l => l.Anchor(Anchors.TopLeft).At(96, -6).Size(148, 48).Keep(out pointer.distanceText))
            .Picture("Flag", CueIcons.Flag, Color.White, i => i.Anchor(Anchors.BottomLeft).At(96, 10).Size(28, 28).Keep(out pointer.countIcon))
            .Label("Count", "", 22, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.Anchor(Anchors.BottomLeft).At(130, 6).Size(110, 36).Keep(out pointer.countText));

        foreach (var g in root.GameObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        turn.Active(!checkpoint);
        mini.Active(!checkpoint);
        cp.Active(checkpoint);
        hud.slots = slots;
        hud.Lay(ControlType.Stored);
        return hud;
    }

    protected override void LateUpdate()
    {
        // The controller lays the controls out when the scene starts (and again if the type changes): follow it.
        if (controller is not null && controller.controlType != laidFor) Lay(controller.controlType);
    }

    public void Lay(ControlType type)
    {
        laidFor = type;
        for (int i = 0; i < slots.Length; i++) ControlLayout.HudPlace(type, (HudSlot)i).ApplyTo(slots[i]);
    }
}
