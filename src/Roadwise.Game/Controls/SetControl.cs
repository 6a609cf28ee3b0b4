using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// The simpler control layout of scenes without gear or handbrake buttons: shows the stored steering source
/// and places five slots; slot 4 (the arrow buttons) shows only with the arrow layout.
/// </summary>
public class SetControl : Component
{
    public const int SlotCount = 5;

    public List<RectTransform> btns = [];
    public GameObject? steerScript;
    public GameObject? tiltScript;
    /// <summary>Hidden by the tilt layout, which drives without a gas pedal; nothing shows it again.</summary>
    public GameObject? gasObject;

    protected override void Start()
    {
        switch (ControlType.Stored)
        {
            case ControlType.Tilt: Tilt(); break;
            case ControlType.Arrows: Arrow(); break;
            case ControlType.RightWheel: RightSteering(); break;
            default: LeftSteering(); break;
        }
    }

    public void LeftSteering()
    {
        tiltScript?.SetActive(false);
        steerScript?.SetActive(true);
        SlotFour(false);
        Slot(0, 1, 0, 0, 0);
        Slot(1, 1, 0.5f, -110, -10);
        Slot(2, 1, 0.5f, 0, 0);
        Slot(3, 0, 0.5f, 0, -5);
    }

    public void Tilt()
    {
        steerScript?.SetActive(false);
        tiltScript?.SetActive(true);
        gasObject?.SetActive(false);
        SlotFour(false);
        Slot(0, 0, 0, 245, 0);
        Slot(1, 1, 0.5f, -110, -10);
        Slot(2, 1, 0.5f, 0, 0);
        Slot(3, 0, 0.5f, 0, -30);
    }

    public void Arrow()
    {
        steerScript?.SetActive(false);
        tiltScript?.SetActive(false);
        SlotFour(true);
        Slot(0, 1, 0, 0, 0);
        Slot(1, 1, 0.5f, -110, -10);
        Slot(2, 1, 0.5f, 0, 0);
        Slot(3, 0, 0.5f, 0, -50);
    }

    public void RightSteering()
    {
        tiltScript?.SetActive(false);
        steerScript?.SetActive(true);
        SlotFour(false);
        Slot(0, 0, 0, 245, 0);
        Slot(1, 0, 0.5f, 110, -10);
        Slot(2, 0, 0.5f, 90, 0);
        Slot(3, 1, 0.5f, -200, -5);
    }

    private void SlotFour(bool shown) => btns[4].GameObject.SetActive(shown);

    // Keeps the scene's sizes: these scenes size their own controls.
    private void Slot(int index, float anchorX, float anchorY, float x, float y)
        => UINode.Of(btns[index]).Anchor(new System.Numerics.Vector2(anchorX, anchorY)).At(x, y);
}
