using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// The on-screen driving controls of a play scene, with the Controller that lays them out and the keyboard
/// and pad that act through them. What each slot holds and where it goes per control type is
/// <see cref="ControlLayout"/>; the steering area carries both the wheel and the arrow buttons, and the
/// layout shows one of them. The turn-signal and pause buttons come without listeners: the run's HUD binds them. The reset button is
/// hidden; a mode that offers a reset shows it.
/// </summary>
public sealed class ControlsCanvas
{
    /// <summary>
    /// Where the renderer's icon set plugs in: a sprite for an icon name ("gas", "brake", "handbrake", "gear",
    /// "pause", "signal-left", "signal-right", "arrow-left", "arrow-right", "reset"), or null to keep the label.
    /// </summary>
    public static Func<string, Sprite?> Icons { get; set; } = DrawnIcon;

    /// <summary>The engine's drawn icon for a control, where it has one (its names use underscores).</summary>
    private static Sprite? DrawnIcon(string name)
    {
        var key = name.Replace('-', '_');
        return Array.IndexOf(World.Icons.Names, key) >= 0 ? World.Icons.Get(key) : null;
    }

    private const float WheelSize = ControlLayout.WheelSize, SignalWidth = 130, ArrowWidth = 135;

    private static readonly Color GasColor = new(0.2f, 0.65f, 0.3f, 0.85f);
    private static readonly Color BrakeColor = new(0.8f, 0.22f, 0.2f, 0.85f);
    private static readonly Color NeutralColor = new(0.12f, 0.14f, 0.18f, 0.75f);
    private static readonly Color AccentColor = new(1f, 0.62f, 0.1f, 0.9f);
    private static readonly Color WheelColor = new(0.1f, 0.11f, 0.13f, 0.85f);

    public Controller Controller { get; private set; } = null!;
    public KeyboardDriving Keyboard { get; private set; } = null!;
    public CameraSwitch CameraSwitch { get; private set; } = null!;
    public Steer Wheel { get; private set; } = null!;
    public ArrowControl Arrows { get; private set; } = null!;
    public Tilt Tilt { get; private set; } = null!;
    public Button Gas { get; private set; } = null!;
    public Button Brake { get; private set; } = null!;
    public Button Handbrake { get; private set; } = null!;
    public Button Gear { get; private set; } = null!;
    public Button Pause { get; private set; } = null!;
    public Button LeftSignal { get; private set; } = null!;
    public Button RightSignal { get; private set; } = null!;
    public Button ArrowLeft { get; private set; } = null!;
    public Button ArrowRight { get; private set; } = null!;
    public Button Reset { get; private set; } = null!;
    public Speedometer Speedometer { get; private set; } = null!;

    /// <summary>The placed controls by <see cref="ControlSlot"/>; the first seven are the Controller's slots.</summary>
    public IReadOnlyList<RectTransform> Slots { get; private set; } = [];

    /// <summary>Builds the canvas; call it while the play scene is built, after or before its car.</summary>
    public static ControlsCanvas Build(bool isBlinker = true)
    {
        var ui = new ControlsCanvas();
        var canvas = UINode.Canvas("ControlsCanvas", sortOrder: 10);
        var controller = ui.Controller = canvas.Add<Controller>();
        controller.isBlinker = isBlinker;
        var slots = new RectTransform[ControlLayout.SlotCount];
        Button gas = null!, brake = null!, handbrake = null!, gear = null!, pause = null!;
        Button leftSignal = null!, rightSignal = null!, arrowLeft = null!, arrowRight = null!, reset = null!;
        Text speedText = null!, gearText = null!;

        canvas
            .Button("Gas", "", GasColor, 0, null, b => Control(b, "油门", "gas", 34).Keep(out slots[0]).Keep(out gas))
            .Button("Brake", "", BrakeColor, 0, null, b => Control(b, "刹车", "brake", 34).Keep(out slots[1]).Keep(out brake))
            .Button("Handbrake", "", NeutralColor, 0, null, b => Control(b, "手刹", "handbrake", 32).Keep(out slots[2]).Keep(out handbrake))
            .Button("Gear", "", NeutralColor, 0, null, b => Control(b, "D", "gear", 44).Keep(out slots[3]).Keep(out gear))
            .Button("Pause", "", NeutralColor, 0, null, b => Control(b, "暂停", "pause", 28).Keep(out slots[4]).Keep(out pause))
            // The signals are amber pills with a small blinker mark, unlike the big dark squares of the steering arrows.
            .Child("Signals", s => s.Keep(out slots[5]).Active(isBlinker)
                .Button("Left", "", AccentColor, 0, null, b => SignalFace(b, "左转", "signal-left").Anchor(Anchors.Left).Size(SignalWidth, ControlLayout.SignalsHeight)
                    .Keep(out leftSignal), cornerRadius: ControlLayout.SignalsHeight / 2)
                .Button("Right", "", AccentColor, 0, null, b => SignalFace(b, "右转", "signal-right").Anchor(Anchors.Right).Size(SignalWidth, ControlLayout.SignalsHeight)
                    .Keep(out rightSignal), cornerRadius: ControlLayout.SignalsHeight / 2))
            .Child("SteeringArea", area => area.Keep(out slots[6])
                .Child("Steering", s => s.Stretch()
                    .Panel("Wheel", WheelColor, WheelSize / 2, w => w.Anchor(Anchors.Center).Size(WheelSize, WheelSize)
                        // The grip mark at the top shows how far the wheel is turned.
                        .Panel("Grip", AccentColor, 6, g => g.Anchor(Anchors.Top).At(0, -8).Size(24, 40))
                        .Panel("Hub", NeutralColor, 35, h => h.Anchor(Anchors.Center).Size(70, 70))))
                .Child("Arrow", a => a.Stretch()
                    .Button("ArrowLeft", "", NeutralColor, 0, null, b => Control(b, "左", "arrow-left", 44).Anchor(Anchors.Left).Size(ArrowWidth, ControlLayout.ArrowsHeight).Keep(out arrowLeft))
                    .Button("ArrowRight", "", NeutralColor, 0, null, b => Control(b, "右", "arrow-right", 44).Anchor(Anchors.Right).Size(ArrowWidth, ControlLayout.ArrowsHeight).Keep(out arrowRight))))
            .Child("Tilt", t => t.Keep(out slots[8])
                .Label("Hint", "倾斜设备转向", 26, new Color(1, 1, 1, 0.7f), TextAlign.MiddleLeft, l => l.Stretch()))
            .Button("Reset", "", NeutralColor, 0, null, b => Control(b, "复位", "reset", 28).Keep(out slots[7]).Keep(out reset).Active(false))
            .Child("Speedometer", s => s.Keep(out slots[9])
                .Panel("Face", NeutralColor, 18, p => p.Stretch())
                .Label("Speed", "0", 54, Color.White, TextAlign.MiddleRight, l => l.Stretch(8, 24, 70, 4).Keep(out speedText))
                .Label("Unit", "km/h", 18, new Color(1, 1, 1, 0.7f), TextAlign.MiddleRight, l => l.Stretch(8, 4, 70, 62))
                .Label("Gear", "D", 44, Speedometer.DriveColor, TextAlign.MiddleCenter, l => l.Stretch(134, 8, 8, 8).Keep(out gearText)));

        // Built at the left-wheel places; the Controller moves its slots for the stored type when the scene starts.
        for (int i = 0; i < slots.Length; i++) ControlLayout.Place(ControlType.LeftWheel, (ControlSlot)i).ApplyTo(slots[i]);

        (ui.Gas, ui.Brake, ui.Handbrake, ui.Gear, ui.Pause) = (gas, brake, handbrake, gear, pause);
        (ui.LeftSignal, ui.RightSignal, ui.ArrowLeft, ui.ArrowRight, ui.Reset) = (leftSignal, rightSignal, arrowLeft, arrowRight, reset);
        ui.Slots = slots;
        controller.btns.AddRange(slots[..Controller.SlotCount]);
        var root = canvas.Transform;
        var area = root.Find("SteeringArea")!;
        controller.steering = area.Find("Steering")!.GameObject;
        controller.arrow = area.Find("Arrow")!.GameObject;
        controller.tilt = root.Find("Tilt")!.GameObject;

        ui.Wheel = controller.steering.Transform.Find("Wheel")!.GameObject.AddComponent<Steer>();
        ui.Arrows = controller.arrow.AddComponent<ArrowControl>();
        ui.Tilt = controller.tilt.AddComponent<Tilt>();

        HeldButton.Bind(ui.Gas, controller.Gas, controller.GasOff);
        HeldButton.Bind(ui.Brake, controller.Brake, controller.BrakeOff);
        HeldButton.Bind(ui.Handbrake, controller.Handbrake, controller.HandbrakeOff);
        HeldButton.Bind(ui.ArrowLeft, controller.ArrowLeft, controller.ArrowLeftOff);
        HeldButton.Bind(ui.ArrowRight, controller.ArrowRight, controller.ArrowRightOff);
        var gearLabel = ui.Gear.GetComponentInChildren<Text>(includeInactive: true);
        ui.Gear.OnClick.AddListener(() =>
        {
            controller.ToggleGear();
            if (gearLabel is not null) gearLabel.Content = controller.gear ? "R" : "D";
        });
        ui.Reset.OnClick.AddListener(() => controller.vehicleInput?.ResetCar());

        var keys = ui.Keyboard = canvas.Add<KeyboardDriving>();
        keys.controller = controller;
        keys.wheel = ui.Wheel;
        (keys.gasPedal, keys.brakePedal, keys.handbrakeButton, keys.gearButton) = (ui.Gas, ui.Brake, ui.Handbrake, ui.Gear);
        (keys.arrowLeftButton, keys.arrowRightButton) = (ui.ArrowLeft, ui.ArrowRight);
        (keys.leftSignalButton, keys.rightSignalButton, keys.pauseButton, keys.resetButton) = (ui.LeftSignal, ui.RightSignal, ui.Pause, ui.Reset);
        ui.CameraSwitch = canvas.Add<CameraSwitch>();
        // The speedometer shows, it takes no touches: a tap on it falls through to the world.
        foreach (var g in slots[9].GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        var speedometer = ui.Speedometer = slots[9].GameObject.AddComponent<Speedometer>();
        (speedometer.controller, speedometer.speedText, speedometer.gearText) = (controller, speedText, gearText);
        return ui;
    }

    /// <summary>A control's face: the icon when the icon set has one, else the short label.</summary>
    private static UINode Control(UINode button, string label, string icon, float fontSize)
    {
        if (Icons(icon) is { } sprite)
            return button.Picture("Icon", sprite, Color.White, i => i.Stretch(12, 12, 12, 12));
        return button.Label("Caption", label, fontSize, Color.White, build: l => l.Stretch());
    }

    /// <summary>A turn signal says what it is: a small blinker mark beside its word, so it never passes for a steering arrow.</summary>
    private static UINode SignalFace(UINode button, string label, string icon)
    {
        bool left = icon.EndsWith("left", StringComparison.Ordinal);
        if (Icons(icon) is { } sprite)
            button.Picture("Icon", sprite, Color.White, i => i.Anchor(left ? Anchors.Left : Anchors.Right).At(left ? 14 : -14, 0).Size(40, 40));
        return button.Label("Caption", label, 26, Color.White, build: l => l.Anchor(left ? Anchors.Right : Anchors.Left).At(left ? -14 : 14, 0).Size(60, 40));
    }
}
