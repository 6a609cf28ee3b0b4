using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// Keyboard and gamepad driving on the desktop. Keys act through the on-screen buttons (pressing and
/// releasing them as a finger would, so the Controller's handlers run and a mouse on the same button does
/// not fight the key) and through the active steering source: the wheel is turned via its own update, the
/// arrows are held, and with tilt the host's emulated device already answers the steering keys. Which of them
/// the keys turn is the control type the Controller laid out.
/// The keys are read in the frame's input phase, where the UI routes pointers, so a key reaches the
/// steering sources and the physics step of the same frame, as a mouse press does.
/// </summary>
public class KeyboardDriving : Component
{
    public const float TriggerThreshold = 0.5f;
    /// <summary>How far a stick or key must steer to hold an arrow button.</summary>
    public const float ArrowThreshold = 0.5f;
    /// <summary>Below this speed, m/s, the car counts as stopped for the shift between drive and reverse.</summary>
    public const float StandstillSpeed = 0.3f;
    /// <summary>How long the key is held stopped before the gear changes.</summary>
    public const float ShiftHoldSeconds = 0.25f;

    public Controller? controller;
    public Button? gasPedal;
    public Button? brakePedal;
    public Button? handbrakeButton;
    public Button? gearButton;
    public Button? arrowLeftButton;
    public Button? arrowRightButton;
    public Button? leftSignalButton;
    public Button? rightSignalButton;
    public Button? pauseButton;
    /// <summary>Shown only where the mode offers a reset; the key does nothing while it is hidden.</summary>
    public Button? resetButton;
    public Steer? wheel;

    /// <summary>
    /// While the autopilot drives, the player's keys and pad act only on the pause (and the focus still pauses):
    /// the car is the driver's. Read by the desktop's tilt emulation too, through <see cref="PlayerHandsOff"/>.
    /// </summary>
    public bool playerHandsOff;

    private static readonly WorldStatic<bool> handsOffHere = new(static () => false);

    /// <summary>Whether the player's own input is kept off the car in this world.</summary>
    public static bool PlayerHandsOff => handsOffHere.Value;

    private bool gasHeld, brakeHeld, handbrakeHeld, arrowLeftHeld, arrowRightHeld;
    private bool ready;
    private float deadZone = SteeringPrefs.DefaultDeadZone;
    private KeyBindings keys = null!;
    private float shiftHeld;
    private Action gas = null!, gasOff = null!, brake = null!, brakeOff = null!, handbrake = null!, handbrakeOff = null!;
    private Action arrowLeft = null!, arrowLeftOff = null!, arrowRight = null!, arrowRightOff = null!;

    protected override void Awake()
    {
        // Made once so the per-frame work allocates nothing; used only where a button is missing.
        gas = () => controller?.Gas();
        gasOff = () => controller?.GasOff();
        brake = () => controller?.Brake();
        brakeOff = () => controller?.BrakeOff();
        handbrake = () => controller?.Handbrake();
        handbrakeOff = () => controller?.HandbrakeOff();
        arrowLeft = () => controller?.ArrowLeft();
        arrowLeftOff = () => controller?.ArrowLeftOff();
        arrowRight = () => controller?.ArrowRight();
        arrowRightOff = () => controller?.ArrowRightOff();
    }

    protected override void OnEnable() => KeyPump.For(GameLoop.Current!).drivers.Add(this);

    // Keys are read only once the scene has started: a pedal pressed before CarInput zeroes its values at its
    // start would be lost, and a key already held when the scene appears must still drive.
    // The settings are read here, as every play-scene setting is: a change takes effect in the next scene.
    protected override void Start()
    {
        ready = true;
        deadZone = SteeringPrefs.DeadZone;
    }

    private void Poll()
    {
        controller ??= GetComponent<Controller>();
        wheel ??= controller?.steering?.GetComponentInChildren<Steer>(includeInactive: true);
        keys = KeyBindings.Current;
        // Leaving the window pauses the run as the pause key would; coming back leaves the pause to the player.
        if (Input.FocusLost && Time.TimeScale != 0f)
        {
            pauseButton?.Click();
            return;
        }
        bool goBack = KeyBindings.PausePressed();
        // Under the pause panel only the way back acts: no gear change, signal or reset behind it.
        if (Time.TimeScale == 0f)
        {
            if (goBack) pauseButton?.Click();
            return;
        }

        handsOffHere.Value = playerHandsOff;
        if (playerHandsOff)
        {
            LetGo();
            if (goBack) pauseButton?.Click();
            return;
        }

        bool forward = keys.Held(DrivingAction.Gas) || Input.GetAxis(GamepadAxis.RightTrigger) > TriggerThreshold;
        bool back = keys.Held(DrivingAction.Brake) || Input.GetAxis(GamepadAxis.LeftTrigger) > TriggerThreshold;
        ShiftAtStandstill(forward, back);
        // In reverse the back key drives and the forward key brakes, as with an automatic's selector.
        bool reverse = controller?.gear == true;
        Hold(gasPedal, reverse ? back : forward, ref gasHeld, gas, gasOff);
        Hold(brakePedal, reverse ? forward : back, ref brakeHeld, brake, brakeOff);
        Hold(handbrakeButton, keys.Held(DrivingAction.Handbrake), ref handbrakeHeld, handbrake, handbrakeOff);

        if (keys.Pressed(DrivingAction.Gear))
        {
            if (gearButton is not null) gearButton.Click();
            else controller?.ToggleGear();
        }

        float turn = SteeringAxis();
        var type = controller?.controlType ?? ControlType.LeftWheel;
        if (wheel.IsAlive()) wheel.keyTurn = type is ControlType.LeftWheel or ControlType.RightWheel ? turn : 0;
        bool arrowsShown = type == ControlType.Arrows;
        Hold(arrowLeftButton, arrowsShown && turn < -ArrowThreshold, ref arrowLeftHeld, arrowLeft, arrowLeftOff);
        Hold(arrowRightButton, arrowsShown && turn > ArrowThreshold, ref arrowRightHeld, arrowRight, arrowRightOff);

        if (keys.Pressed(DrivingAction.SignalLeft)) leftSignalButton?.Click();
        if (keys.Pressed(DrivingAction.SignalRight)) rightSignalButton?.Click();
        if (keys.Pressed(DrivingAction.Reset)) resetButton?.Click();
        if (goBack) pauseButton?.Click();
    }

    /// <summary>
    /// Holding the back key with the car stopped engages reverse; holding the forward key stopped in reverse
    /// engages drive. Through the gear button, as the G key does.
    /// </summary>
    private void ShiftAtStandstill(bool forward, bool back)
    {
        var car = controller?.targetCar;
        bool wants = controller is not null && car is not null && MathF.Abs(car.ForwardSpeed) < StandstillSpeed
            && (controller.gear ? forward && !back : back && !forward);
        shiftHeld = wants ? shiftHeld + Time.DeltaTime : 0f;
        if (shiftHeld < ShiftHoldSeconds) return;
        shiftHeld = 0f;
        if (gearButton is not null) gearButton.Click();
        else controller!.ToggleGear();
    }

    /// <summary>-1..1 from the steering keys and the left stick (past its dead zone) together.</summary>
    private float SteeringAxis()
    {
        float turn = 0;
        if (keys.Held(DrivingAction.SteerLeft)) turn -= 1;
        if (keys.Held(DrivingAction.SteerRight)) turn += 1;
        float stick = SteeringPrefs.ApplyDeadZone(Input.GetAxis(GamepadAxis.LeftX), deadZone);
        return Math.Clamp(turn + stick, -1f, 1f);
    }

    /// <summary>Acts on the edges only, so the button's other holders (pointers) are left alone between them.</summary>
    private static void Hold(Button? button, bool now, ref bool was, Action press, Action release)
    {
        if (now == was) return;
        was = now;
        if (button is not null)
        {
            if (now) button.Press();
            else button.Release();
        }
        else if (now)
        {
            press();
        }
        else
        {
            release();
        }
    }

    protected override void OnDisable()
    {
        KeyPump.Of(GameLoop.Current)?.drivers.Remove(this);
        handsOffHere.Value = false;
        // Let go of whatever the keys held, or a hidden control canvas would leave a pedal down.
        LetGo();
    }

    private void LetGo()
    {
        Hold(gasPedal, false, ref gasHeld, gas, gasOff);
        Hold(brakePedal, false, ref brakeHeld, brake, brakeOff);
        Hold(handbrakeButton, false, ref handbrakeHeld, handbrake, handbrakeOff);
        Hold(arrowLeftButton, false, ref arrowLeftHeld, arrowLeft, arrowLeftOff);
        Hold(arrowRightButton, false, ref arrowRightHeld, arrowRight, arrowRightOff);
        if (wheel.IsAlive()) wheel.keyTurn = 0;
    }

    /// <summary>Runs the drivers of one world in the frame's input phase.</summary>
    private sealed class KeyPump : IFrameSystem
    {
        public readonly List<KeyboardDriving> drivers = [];

        public static KeyPump For(GameLoop loop) => loop.GetService(static _ => new KeyPump());
        public static KeyPump? Of(GameLoop? loop) => loop?.FindService<KeyPump>();

        public void OnInput()
        {
            for (int i = 0; i < drivers.Count; i++)
                if (drivers[i].ready && drivers[i].IsActiveAndEnabled) drivers[i].Poll();
        }
    }
}
