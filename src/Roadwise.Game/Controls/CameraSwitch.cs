using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;

namespace Roadwise.Game.Controls;

/// <summary>
/// The "next camera mode" action on the desktop: the camera key (C) or its pad button (the right stick press) steps the scene's camera
/// controller to its next mode. It sits on the control canvas beside the keyboard driving, so hiding the
/// controls (pause, results) also stops the key.
/// </summary>
public sealed class CameraSwitch : Component
{
    /// <summary>The camera to switch; the scene's first camera controller when unset.</summary>
    public CameraController? cameraController;

    protected override void Update()
    {
        if (!KeyBindings.Current.Pressed(DrivingAction.Camera)) return;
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
