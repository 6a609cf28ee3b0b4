/*
 * Checks that the C key and the right stick button both step through the camera modes, and that
 * the chase mode then takes its place from the car's view settings. The car and controls are built
 * before the camera, input is fed through the host, and the mode is read after each press.
 */
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Cameras;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

public class CameraSwitchTests
{
    [Fact]
    public void TheCKeyAndTheRightStickPressStepThroughTheCameraModes()
    {
        using var f = new GameFixture();
        Screen.Width = 1280;
        Screen.Height = 720;
        var car = f.CreateCar();
        f.Host.Build(() => car.GameObject.AddComponent<CameraViewSettings>().LookAtPoint2 = car.Transform);
        f.Host.Build(() => ControlsCanvas.Build());
        // The camera comes after the controls, as a scene may build it; the switch finds it when asked.
        var camera = f.Host.Build(() =>
        {
            var controller = new GameObject("camera").AddComponent<CameraController>();
            CameraSmoothFollow2.Fit(controller);
            controller.Mode = CameraController.AttachToMode;
            return controller;
        });
        f.Step();

        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            f.Host.PressKey(Key.C);
            seen.Add(camera.Mode);
        }
        // The third press wraps round to the mode the camera started in.
        Assert.Equal([1, 2, 0], seen);

        f.Host.Input.QueueGamepad(GamepadButton.RightStick, true);
        // Held for three frames, the button must still advance only one mode; it has to be
        // released before it counts again.
        f.Step(3);
        Assert.Equal(1, camera.Mode);
        f.Host.Input.QueueGamepad(GamepadButton.RightStick, false);
        f.Step();
        f.Host.Input.QueueGamepad(GamepadButton.RightStick, true);
        f.Step();
        Assert.Equal(2, camera.Mode);
        Assert.IsType<CameraSmoothFollow2>(camera.ActiveMode);

        // The chase mode now places the camera from the car's view settings: 6 m behind, 2.2 m up.
        f.Step(300, 0.02f);
        // Six seconds have let the smoothing settle. The car is unrotated, so behind it is
        // negative Z.
        var offset = camera.Transform.Position - car.Transform.Position;
        Assert.Equal(-6f, offset.Z, 2);
        Assert.Equal(2.2f, offset.Y, 2);
    }
}
