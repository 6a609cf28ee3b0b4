using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// The driving controls of a play scene: finds the player's car when the scene starts, lays out the controls
/// for the stored control type, and turns button presses into the car's inputs.
/// </summary>
public class Controller : Component
{
    public const int SlotCount = 7;

    /// <summary>Slots 0 to 6 placed per control type; slot 4 is left where the scene put it.</summary>
    public List<RectTransform> btns = [];
    public GameObject? steering;
    public GameObject? arrow;
    public GameObject? tilt;
    public bool isBlinker;
    /// <summary>False: the gas button drives forward; true: in reverse.</summary>
    public bool gear;
    public GameObject? stop;
    public IVehicleControls? targetCar;
    public VehicleVisuals? vehicleVisuals;
    public CarInput? vehicleInput;

    protected override void Start()
    {
        targetCar = FindObjectOfType<IVehicleControls>();
        if (targetCar is null) Log.Error("controller: no car in the scene; the controls drive nothing");
        else
        {
            vehicleInput = targetCar.GameObject.GetComponent<CarInput>();
            vehicleVisuals = targetCar.Visuals;
            stop = vehicleVisuals?.BrakeLight;
        }

        switch (ControlType.Stored)
        {
            case ControlType.Tilt: Tilt(); break;
            case ControlType.Arrows: Arrow(); break;
            case ControlType.RightWheel: SteeringRight(); break;
            default: SteeringLeft(); break;
        }
    }

    // ---- button handlers ----

    public void Gas()
    {
        if (vehicleInput is null) return;
        if (gear) vehicleInput.gasBack = 1;
        else vehicleInput.gas = 1;
    }

    public void GasOff()
    {
        if (vehicleInput is null) return;
        vehicleInput.gas = 0;
        vehicleInput.gasBack = 0;
    }

    public void Brake()
    {
        if (vehicleInput is not null) vehicleInput.brake = 1;
        stop?.SetActive(true);
    }

    public void BrakeOff()
    {
        if (vehicleInput is not null) vehicleInput.brake = 0;
        stop?.SetActive(false);
    }

    public void GearD() => gear = true;
    public void GearR() => gear = false;

    /// <summary>The one gear button and the gear key switch between the two.</summary>
    public void ToggleGear()
    {
        if (gear) GearR();
        else GearD();
    }

    public void Handbrake()
    {
        if (vehicleInput is not null) vehicleInput.handbrake = 1;
    }

    public void HandbrakeOff()
    {
        if (vehicleInput is not null) vehicleInput.handbrake = 0;
    }

    public void ArrowRight() => ArrowControl.left = true;

    public void ArrowRightOff()
    {
        ArrowControl.left = false;
        ArrowControl.left2 = true;
    }

    public void ArrowLeft() => ArrowControl.right = true;

    public void ArrowLeftOff()
    {
        ArrowControl.right = false;
        ArrowControl.right2 = true;
    }

    // ---- layouts, one per control type ----

    public void SteeringLeft()
    {
        Sources(arrowShown: false, steeringShown: true, tiltShown: false);
        Slot(0, 1, 0, 0, 0);
        Slot(1, 1, 0, -125, 0);
        Slot(2, 1, 0, -125, 140);
        Slot(3, 1, 0.5f, 0, 0);
        if (isBlinker) Slot(5, 0, 0, 0, 205);
        Slot(6, 0, 0, 12, 12);
    }

    public void Tilt()
    {
        Sources(arrowShown: false, steeringShown: false, tiltShown: true);
        Slot(0, 1, 0, 0, 0);
        Slot(1, 0, 0, 0, 0);
        Slot(2, 1, 0, -125, 140);
        Slot(3, 1, 0.5f, 0, 0);
        if (isBlinker) Slot(5, 0, 0, 0, 180);
    }

    public void Arrow()
    {
        Sources(arrowShown: true, steeringShown: false, tiltShown: false);
        Slot(0, 1, 0, 0, 0);
        Slot(1, 1, 0, -125, 0);
        Slot(2, 1, 0, -125, 140);
        Slot(3, 1, 0.5f, 0, 0);
        if (isBlinker) Slot(5, 0, 0, 0, 160);
        Slot(6, 0, 0, 15, 15);
    }

    public void SteeringRight()
    {
        Log.Info("steering right");
        Sources(arrowShown: false, steeringShown: true, tiltShown: false);
        Slot(0, 0, 0, 125, 0);
        Slot(1, 0, 0, 0, 0);
        Slot(2, 0, 0, 100, 140);
        Slot(3, 0, 0.5f, 90, 0);
        if (isBlinker) Slot(5, 1, 0, -160, 205);
        Slot(6, 1, 0, -12, 12);
    }

    private void Sources(bool arrowShown, bool steeringShown, bool tiltShown)
    {
        arrow?.SetActive(arrowShown);
        steering?.SetActive(steeringShown);
        tilt?.SetActive(tiltShown);
    }

    private void Slot(int index, float anchorX, float anchorY, float x, float y)
        => ControlType.Place(btns[index], anchorX, anchorY, x, y);
}
