using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;

namespace Roadwise.Game.Controls;

/// <summary>
/// The "next camera mode" action on the desktop: C or the gamepad's right stick press steps the scene's camera
/// controller to its next mode. It sits on the control canvas beside the keyboard driving, so hiding the
/// controls (pause, results) also stops the key.
/// </summary>
public sealed class CameraSwitch : Component
{
    /// <summary>The camera to switch; the scene's first camera controller when unset.</summary>
    public CameraController? cameraController;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.C) && !Input.GetButtonDown(GamepadButton.RightStick)) return;
        NextMode();
    }

    /// <summary>Also what a camera button on the canvas calls.</summary>
    public void NextMode()
    {
        // Looked up only on a press, since the camera may be built after the controls.
        if (!cameraController.IsAlive()) cameraController = GameLoop.Current?.FindAll<CameraController>().FirstOrDefault();
        cameraController?.NextMode();
    }
}
