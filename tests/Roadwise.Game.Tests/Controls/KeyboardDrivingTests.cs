/*
 * Drives the built controls with keys, mouse and gamepad and checks what reaches CarInput and the
 * car. Play sets the screen and the control layout, creates the car, builds the canvas and runs
 * one frame; the tests then queue input on the host and step it. Keys act through the on-screen
 * buttons and the wheel, so tests look at both ends: the button or wheel angle, and the value the
 * car receives. The host's default frame is 1/60 second, which the expected angles and frame
 * counts depend on.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Testing;

namespace Roadwise.Game.Tests.Controls;

public class KeyboardDrivingTests
{
    /// <summary>
    /// The screen size and the layout are set before the canvas is built, and the car exists by
    /// then too. The one frame at the end lets the components start before a test sends input.
    /// </summary>
    private static (ControlsCanvas ui, FakeVehicle car, CarInput input) Play(GameFixture f, int control = 0, bool isBlinker = true)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        // As the tests here use it, 0 and 3 are layouts with a wheel, 1 is tilt and 2 is arrows.
        Prefs.SetInt("control", control);
        var car = f.CreateCar();
        var ui = f.Host.Build(() => ControlsCanvas.Build(isBlinker));
        f.Host.Step();
        return (ui, car, car.GetComponent<CarInput>()!);
    }

    /// <summary>
    /// World rectangles count y upwards and the pointer counts it downwards, so y is flipped: a
    /// centre at 100 on the 720 high screen is pressed at 620.
    /// </summary>
    private static Vector2 ScreenPoint(Component c)
    {
        var centre = c.GameObject.GetComponent<RectTransform>()!.GetWorldRect().Center;
        return new Vector2(centre.X, Screen.Height - centre.Y);
    }

    /// <summary>
    /// An unknown name throws, so a misspelt test row fails at once.
    /// </summary>
    private static Button Pedal(ControlsCanvas ui, string name) => name switch
    {
        "gas" => ui.Gas,
        "brake" => ui.Brake,
        "handbrake" => ui.Handbrake,
        "arrowRight" => ui.ArrowRight,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Reads the state behind the button and not the button itself. The right arrow sets
    /// ArrowControl.left, so that is the flag to read for it.
    /// </summary>
    private static bool Held(CarInput input, string name) => name switch
    {
        "gas" => input.gas == 1,
        "brake" => input.brake == 1,
        "handbrake" => input.handbrake == 1,
        "arrowRight" => ArrowControl.left,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// One control can have two holders, a key and the mouse. Each row picks which lets go first,
    /// and the control must stay on until the second does.
    /// </summary>
    [Theory]
    [InlineData(Key.W, "gas", 0, true)]
    [InlineData(Key.Up, "gas", 0, false)]
    [InlineData(Key.S, "brake", 0, true)]
    [InlineData(Key.Down, "brake", 0, false)]
    [InlineData(Key.Space, "handbrake", 0, true)]
    [InlineData(Key.D, "arrowRight", 2, true)]
    [InlineData(Key.Right, "arrowRight", 2, false)]
    public void KeyAndMouseOnOneControlReleaseOnlyWhenBothLetGo(Key key, string control, int layout, bool mouseLetsGoFirst)
    {
        using var f = new GameFixture();
        var (ui, _, input) = Play(f, layout);
        var button = Pedal(ui, control);
        var point = ScreenPoint(button);

        // The key goes first, so the mouse press lands on a control that is already held.
        f.Host.KeyDown(key);
        f.Host.Step();
        Assert.True(Held(input, control));
        f.Host.PointerDown(point);
        f.Host.Step();

        if (mouseLetsGoFirst) f.Host.PointerUp(point);
        else f.Host.KeyUp(key);
        f.Host.Step();
        Assert.True(Held(input, control), "released while the other still holds it");

        if (mouseLetsGoFirst) f.Host.KeyUp(key);
        else f.Host.PointerUp(point);
        f.Host.Step();
        Assert.False(Held(input, control));
        // The button's own pressed state must clear too, not just the value it feeds.
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// W goes down before the scene exists and no second press follows, so the controls have to
    /// notice a key that is already held.
    /// </summary>
    [Fact]
    public void AKeyAlreadyHeldWhenTheSceneAppearsDrives()
    {
        using var f = new GameFixture();
        Prefs.SetInt("control", 0);
        f.Host.KeyDown(Key.W);
        f.Host.Step(); // the key is down before anything of the scene has started
        var car = f.CreateCar();
        f.Host.Build(() => ControlsCanvas.Build());
        f.Host.Step(3);
        Assert.Equal(1f, car.GetComponent<CarInput>()!.gas);
        Assert.Equal(1f, car.ThrottleInput);
    }

    /// <summary>
    /// Follows the pedals past CarInput to the car model and the brake light.
    /// </summary>
    [Fact]
    public void KeysReachTheCarAndTheBrakeLight()
    {
        using var f = new GameFixture();
        var (ui, car, _) = Play(f);
        var brakeLight = car.Visuals!.BrakeLight!;
        f.Host.KeyDown(Key.W);
        f.Host.KeyDown(Key.Space);
        f.Host.Step(2);
        Assert.Equal((1f, 1f), (car.ThrottleInput, car.HandbrakeInput));

        // W is exchanged for S within one frame: the throttle must drop as the brake comes on.
        f.Host.KeyUp(Key.W);
        f.Host.KeyDown(Key.S);
        f.Host.Step(2);
        Assert.Equal((0f, 1f), (car.ThrottleInput, car.BrakeInput));
        Assert.True(brakeLight.ActiveSelf);
        Assert.True(ui.Brake.IsPressed);

        f.Host.KeyUp(Key.S);
        f.Host.KeyUp(Key.Space);
        f.Host.Step(2);
        Assert.Equal((0f, 0f), (car.BrakeInput, car.HandbrakeInput));
        Assert.False(brakeLight.ActiveSelf);
    }

    /// <summary>
    /// A trigger is analogue but works as a switch here: 0.4 gives nothing, and 0.9 gives a full 1.
    /// </summary>
    [Fact]
    public void GamepadTriggersAndButtonsActLikeTheKeys()
    {
        using var f = new GameFixture();
        var (_, car, input) = Play(f);
        var pad = f.Host.Input;
        pad.QueueGamepadAxis(GamepadAxis.RightTrigger, 0.4f); // not far enough
        f.Host.Step();
        Assert.Equal(0f, input.gas);

        pad.QueueGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        pad.QueueGamepad(GamepadButton.A, true);
        f.Host.Step(2);
        Assert.Equal((1f, 1f), (car.ThrottleInput, car.HandbrakeInput));

        pad.QueueGamepadAxis(GamepadAxis.RightTrigger, 0);
        pad.QueueGamepadAxis(GamepadAxis.LeftTrigger, 1);
        pad.QueueGamepad(GamepadButton.A, false);
        f.Host.Step(2);
        Assert.Equal((0f, 1f, 0f), (car.ThrottleInput, car.BrakeInput, car.HandbrakeInput));
    }

    /// <summary>
    /// Key and pad button both go through the gear button, so the controller's flag and the D or R
    /// on the label must change together.
    /// </summary>
    [Fact]
    public void GearKeyAndPadButtonToggleThroughTheGearButton()
    {
        using var f = new GameFixture();
        var (ui, car, input) = Play(f);
        var label = ui.Gear.GetComponentInChildren<Text>()!;
        Assert.Equal("D", label.Content);

        f.Host.PressKey(Key.G);
        Assert.True(ui.Controller.gear);
        Assert.Equal("R", label.Content);
        // In reverse the back key drives the gas button, backwards.
        f.Host.KeyDown(Key.S);
        f.Host.Step(2);
        // In reverse S no longer brakes: it sets gasBack, and the car gets a throttle of -1.
        Assert.Equal((0f, 1f), (input.gas, input.gasBack));
        Assert.Equal(-1f, car.ThrottleInput);
        f.Host.KeyUp(Key.S);

        // Press and release are queued in separate frames, so the press is seen in a frame of its
        // own.
        f.Host.Input.QueueGamepad(GamepadButton.X, true);
        f.Host.Step();
        f.Host.Input.QueueGamepad(GamepadButton.X, false);
        f.Host.Step();
        Assert.False(ui.Controller.gear);
        Assert.Equal("D", label.Content);
    }

    /// <summary>
    /// Keys turn the wheel by 1750 / 60 = 29.2 degrees a frame, up to 500 either way. The same must
    /// hold in both wheel layouts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void SteeringKeysTurnTheWheelWithinItsLimitsAndLetItReturn(int layout)
    {
        using var f = new GameFixture();
        var (ui, _, input) = Play(f, layout);
        f.Host.KeyDown(Key.D);
        f.Host.Step(10);
        Assert.Equal(291.7f, ui.Wheel.wheelAngle, 0.5f); // 1750 degrees per second
        // 291.7 / 500 = 0.583. The tolerance is tighter than a hundredth, so a steer value rounded
        // to 0.58 would fail.
        Assert.Equal(0.583f, input.steer, 1e-3f);
        // Thirty frames would make 875 degrees, so the wheel has to stop at its limit.
        f.Host.Step(20);
        Assert.Equal(500f, ui.Wheel.wheelAngle);

        f.Host.KeyUp(Key.D);
        f.Host.Step(10);
        Assert.Equal(208.3f, ui.Wheel.wheelAngle, 0.5f); // back at the keys' rate, not the finger's 10 degrees a frame

        f.Host.KeyDown(Key.Left);
        f.Host.Step(60);
        // From 208.3 to -500 takes about 25 frames at that rate, so after 60 the wheel rests on
        // the other limit.
        Assert.Equal(-500f, ui.Wheel.wheelAngle);
        Assert.Equal(-1f, input.steer);
    }

    /// <summary>
    /// The stick sets an angle to move to, not a speed: (0.4 - 0.2) / (1 - 0.2) = 0.25 of 500 is
    /// 125 degrees.
    /// </summary>
    [Fact]
    public void StickSteersTheWheelPartWay()
    {
        using var f = new GameFixture();
        var (ui, _, _) = Play(f);
        // Past the default 0.2 dead zone the stick's travel is stretched over the whole lock: 0.4 is a quarter.
        f.Host.Input.QueueGamepadAxis(GamepadAxis.LeftX, -0.4f);
        // Five frames are enough for 125 degrees; the rest show that the wheel stays there.
        f.Host.Step(30);
        Assert.Equal(-125f, ui.Wheel.wheelAngle, 0.5f);
        f.Host.Input.QueueGamepadAxis(GamepadAxis.LeftX, 0.1f); // inside the dead zone: released
        f.Host.Step(1);
        // One frame of return: 125 - 29.2 = 95.8.
        Assert.Equal(-95.8f, ui.Wheel.wheelAngle, 0.5f);
    }

    /// <summary>
    /// The return goes by time and not by frames: 500 / 1750 = 0.286 seconds. Whole frames round
    /// that up, to 9 frames or 0.3 seconds at 30 a second and 42 frames or 0.292 at 144.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AReleasedSteeringKeyCentresTheWheelInAboutThreeTenthsOfASecondAtAnyFrameRate(int fps)
    {
        using var f = new GameFixture();
        var (ui, _, input) = Play(f);
        f.Host.KeyDown(Key.A);
        // One second of holding is more than the wheel needs to reach full lock at any of these
        // rates.
        f.Host.Step(fps, 1f / fps);
        Assert.Equal(-1f, input.steer);
        f.Host.KeyUp(Key.A);
        // Gives the number of frames taken, with one second's worth as the cap.
        int frames = f.Host.StepUntil(() => input.steer == 0f, fps, 1f / fps);
        Assert.InRange(frames / (float)fps, 0.25f, 0.35f);
        Assert.Equal(0f, ui.Wheel.wheelAngle);
    }

    /// <summary>
    /// The gear changes by itself only when the car stands still. While it rolls, the key against
    /// the direction of travel brakes, and it does so in either gear.
    /// </summary>
    [Fact]
    public void HoldingTheBrakeKeyStoppedEngagesReverseAndTheGasKeyStoppedInReverseEngagesDrive()
    {
        using var f = new GameFixture();
        var (ui, car, input) = Play(f);
        car.ForwardSpeed = 3f;
        f.Host.KeyDown(Key.S);
        f.Host.Step(60);
        Assert.False(ui.Controller.gear); // still rolling: S only brakes
        Assert.Equal(1f, input.brake);

        // S is still down from before: stopping is enough, and no new press is needed for the
        // shift within 20 frames.
        car.ForwardSpeed = 0f;
        f.Host.Step(20);
        Assert.True(ui.Controller.gear);
        Assert.Equal("R", ui.Gear.GetComponentInChildren<Text>()!.Content);
        f.Host.Step(2);
        Assert.Equal((0f, 1f, 0f), (input.gas, input.gasBack, input.brake)); // and now drives backwards
        Assert.Equal(-1f, car.ThrottleInput);

        // The mirror case: rolling backwards in reverse, W is the brake, and it becomes the gas
        // once the car has stopped and shifted.
        f.Host.KeyUp(Key.S);
        f.Host.KeyDown(Key.W);
        car.ForwardSpeed = -2f;
        f.Host.Step(30);
        Assert.True(ui.Controller.gear); // reversing: W brakes
        Assert.Equal(1f, input.brake);
        car.ForwardSpeed = 0f;
        f.Host.Step(20);
        Assert.False(ui.Controller.gear);
        f.Host.Step(2);
        Assert.Equal((1f, 0f), (input.gas, input.gasBack));
    }

    /// <summary>
    /// Arrow steering has its own ramp and leaves the wheel at zero. The twelve frames held, 0.2
    /// seconds in all, give 0.6, so it grows by 3 a second.
    /// </summary>
    [Fact]
    public void ArrowLayoutSteersThroughTheArrowButtons()
    {
        using var f = new GameFixture();
        var (ui, _, input) = Play(f, 2);
        f.Host.KeyDown(Key.A);
        f.Host.Step();
        Assert.True(ui.ArrowLeft.IsPressed);
        f.Host.Step(11);
        Assert.Equal(-0.6f, input.steer, 1e-4f);
        f.Host.KeyUp(Key.A);
        // Fourteen frames are enough for the steering to return from -0.6 to exactly zero.
        f.Host.Step(14);
        Assert.Equal(0f, input.steer);
        Assert.Equal(0f, ui.Wheel.wheelAngle);
    }

    /// <summary>
    /// The tilt alone decides here: a lean of 0.25 g steers 0.25, and D moves neither the arrow
    /// flag nor the wheel.
    /// </summary>
    [Fact]
    public void TiltLayoutLeavesSteeringToTheTilt()
    {
        using var f = new GameFixture();
        f.Host.SetAcceleration(new Vector3(0.25f, -1, 0));
        var (ui, _, input) = Play(f, 1);
        f.Host.KeyDown(Key.D);
        f.Host.Step(20);
        Assert.Equal(0.25f, input.steer, 1e-5f);
        Assert.False(ArrowControl.left);
        Assert.Equal(0f, ui.Wheel.wheelAngle);
    }

    /// <summary>
    /// The key depends on its button being active. The reset button starts hidden, so the first R
    /// does nothing.
    /// </summary>
    [Fact]
    public void ResetKeyWorksOnlyWhereTheResetButtonIsShown()
    {
        using var f = new GameFixture();
        var (ui, car, _) = Play(f);
        f.Host.PressKey(Key.R);
        Assert.Equal(0, car.Resets);

        ui.Reset.GameObject.SetActive(true);
        f.Host.PressKey(Key.R);
        Assert.Equal(1, car.Resets);
    }

    /// <summary>
    /// Counts clicks on the buttons themselves, in order, so a key wired to the wrong button shows
    /// up in the list. Escape clicks Pause here just as its bound key would.
    /// </summary>
    [Fact]
    public void SignalAndPauseKeysClickTheirButtons()
    {
        using var f = new GameFixture();
        var (ui, _, _) = Play(f);
        var clicks = new List<string>();
        ui.LeftSignal.OnClick.AddListener(() => clicks.Add("left"));
        ui.RightSignal.OnClick.AddListener(() => clicks.Add("right"));
        ui.Pause.OnClick.AddListener(() => clicks.Add("pause"));
        f.Host.PressKey(Key.Q);
        f.Host.PressKey(Key.E);
        f.Host.PressKey(Key.Escape);
        Assert.Equal(["left", "right", "pause"], clicks);
    }
}
