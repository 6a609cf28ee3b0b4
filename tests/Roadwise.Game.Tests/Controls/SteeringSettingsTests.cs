using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Controls;
using Roadwise.Testing;

namespace Roadwise.Game.Tests.Controls;

/// <summary>The steering settings as the car feels them: what reaches the car model after a physics step.</summary>
public class SteeringSettingsTests
{
    private static (ControlsCanvas ui, FakeVehicle car) Play(GameFixture f, ControlType type,
        float sensitivity = SteeringPrefs.DefaultSensitivity, float keySpeed = SteeringPrefs.DefaultKeySpeed, float deadZone = SteeringPrefs.DefaultDeadZone)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        ControlType.Store(type);
        SteeringPrefs.StoreSensitivity(sensitivity);
        SteeringPrefs.StoreKeySpeed(keySpeed);
        SteeringPrefs.StoreDeadZone(deadZone);
        var car = f.CreateCar();
        var ui = f.Host.Build(() => ControlsCanvas.Build());
        f.Host.Step();
        return (ui, car);
    }

    private static Vector2 WindowPixels(Vector2 screenUp) => new(screenUp.X, Screen.Height - screenUp.Y);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void SensitivityScalesHowFarEachSourceSteersForTheSameInput(float sensitivity)
    {
        // The wheel under the finger: a quarter turn of the finger from the top to the right of the wheel.
        using (var f = new GameFixture())
        {
            var (ui, car) = Play(f, ControlType.LeftWheel, sensitivity);
            var centre = ui.Wheel.wheelCenter;
            f.Host.PointerDown(WindowPixels(centre + new Vector2(0, 60)));
            f.Host.Step();
            f.Host.PointerMove(WindowPixels(centre + new Vector2(60, 0)));
            f.Host.Step(2);
            Assert.Equal(90f * sensitivity, ui.Wheel.wheelAngle, 0.01f);
            Assert.Equal(90f * sensitivity / 500f, car.SteerInput, 1e-4f);
        }
        // The wheel under the stick, held at 0.3 of its travel with no dead zone.
        using (var f = new GameFixture())
        {
            var (_, car) = Play(f, ControlType.RightWheel, sensitivity, deadZone: 0f);
            f.Host.Input.QueueGamepadAxis(GamepadAxis.LeftX, 0.3f);
            f.Host.Step(40);
            Assert.Equal(0.3f * sensitivity, car.SteerInput, 1e-4f);
        }
        // The arrows, five 20 ms frames after pressing one: the car's physics step has the four before, 0.24 of
        // lock at 1; held on, full lock at most.
        using (var f = new GameFixture())
        {
            var (_, car) = Play(f, ControlType.Arrows, sensitivity);
            f.Host.KeyDown(Key.D);
            f.Step(5);
            Assert.Equal(MathF.Min(1f, 0.24f * sensitivity), car.SteerInput, 1e-4f);
            f.Step(50);
            Assert.Equal(MathF.Min(1f, sensitivity), car.SteerInput, 1e-4f);
        }
        // The tilt, settled on a device leant to 0.4 g.
        using (var f = new GameFixture())
        {
            f.Host.SetAcceleration(new Vector3(0.4f, -0.9f, 0));
            var (_, car) = Play(f, ControlType.Tilt, sensitivity);
            f.Host.Step(3);
            Assert.Equal(0.4f * sensitivity, car.SteerInput, 1e-4f);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void KeySteeringSpeedSetsHowFastTheKeysMoveTheWheelAndTheArrows(float speed)
    {
        // Five 20 ms frames of the key; the car's physics step of the fifth frame has what the fourth left.
        using (var f = new GameFixture())
        {
            var (ui, car) = Play(f, ControlType.LeftWheel, keySpeed: speed);
            f.Host.KeyDown(Key.A);
            f.Step(5);
            // 1750 degrees a second at 1.
            Assert.Equal(-175f * speed, ui.Wheel.wheelAngle, 0.01f);
            Assert.Equal(-140f * speed / 500f, car.SteerInput, 1e-4f);
            f.Host.KeyUp(Key.A);
            f.Step(2);
            Assert.Equal(MathF.Min(0f, -175f * speed + 70f * speed), ui.Wheel.wheelAngle, 0.01f); // back at the same rate
        }
        using (var f = new GameFixture())
        {
            var (_, car) = Play(f, ControlType.Arrows, keySpeed: speed);
            f.Host.KeyDown(Key.A);
            f.Step(5);
            Assert.Equal(-0.24f * speed, car.SteerInput, 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 0.1f, 0.1f)]
    [InlineData(0.2f, 0.15f, 0f)]
    [InlineData(0.2f, 0.6f, 0.5f)]
    [InlineData(0.3f, -0.65f, -0.5f)]
    [InlineData(0.5f, 0.45f, 0f)]
    [InlineData(0.5f, 1f, 1f)]
    public void TheDeadZoneSetsWhereTheStickStartsToSteer(float deadZone, float stick, float steering)
    {
        using var f = new GameFixture();
        var (_, car) = Play(f, ControlType.LeftWheel, deadZone: deadZone);
        f.Host.Input.QueueGamepadAxis(GamepadAxis.LeftX, stick);
        f.Host.Step(40);
        Assert.Equal(steering, car.SteerInput, 1e-4f);
    }

    [Fact]
    public void StoredValuesOutsideTheirRangesCountAsTheDefaultsAndAreRefusedWhenSet()
    {
        using var f = new GameFixture();
        Prefs.SetFloat(SteeringPrefs.SensitivityKey, 7f);
        Prefs.SetFloat(SteeringPrefs.KeySpeedKey, 0.1f);
        Prefs.SetFloat(SteeringPrefs.DeadZoneKey, -0.2f);
        using var log = Log.Capture();
        Assert.Equal((1f, 1f, 0.2f), (SteeringPrefs.Sensitivity, SteeringPrefs.KeySpeed, SteeringPrefs.DeadZone));
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("prefs:", StringComparison.Ordinal)));

        Assert.Throws<ArgumentOutOfRangeException>(() => SteeringPrefs.StoreSensitivity(2.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => SteeringPrefs.StoreKeySpeed(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => SteeringPrefs.StoreDeadZone(0.51f));
        Assert.Equal(7f, Prefs.GetFloat(SteeringPrefs.SensitivityKey)); // left as it was
    }
}
