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

    /// <summary>Slots 0 to 6 (see <see cref="ControlSlot"/>) placed per control type; slot 4 is left where the scene put it.</summary>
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

    /// <summary>The control type laid out when the scene started; the keyboard steers through the same one.</summary>
    public ControlType controlType;

    protected override void Start()
    {
        targetCar = FindObjectOfType<IVehicleControls>();
        if (targetCar is null)
        {
            Log.Error("controller: no car in the scene; the controls drive nothing");
        }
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
        FrameRate.ApplyToPlay();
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

    public void SteeringLeft() => Lay(ControlType.LeftWheel, arrowShown: false, steeringShown: true, tiltShown: false);

    public void Tilt() => Lay(ControlType.Tilt, arrowShown: false, steeringShown: false, tiltShown: true);

    public void Arrow() => Lay(ControlType.Arrows, arrowShown: true, steeringShown: false, tiltShown: false);

    public void SteeringRight()
    {
        Log.Info("steering right");
        Lay(ControlType.RightWheel, arrowShown: false, steeringShown: true, tiltShown: false);
    }

    private void Lay(ControlType type, bool arrowShown, bool steeringShown, bool tiltShown)
    {
        controlType = type;
        Sources(arrowShown, steeringShown, tiltShown);
        Slot(type, ControlSlot.Gas);
        Slot(type, ControlSlot.Brake);
        Slot(type, ControlSlot.Handbrake);
        Slot(type, ControlSlot.Gear);
        if (isBlinker) Slot(type, ControlSlot.Signals);
        // Tilt has nothing in the steering area, so it leaves the area where it was.
        if (type != ControlType.Tilt) Slot(type, ControlSlot.Steering);
    }

    private void Sources(bool arrowShown, bool steeringShown, bool tiltShown)
    {
        arrow?.SetActive(arrowShown);
        steering?.SetActive(steeringShown);
        tilt?.SetActive(tiltShown);
    }

    private void Slot(ControlType type, ControlSlot slot) => ControlLayout.Place(type, slot).ApplyTo(btns[(int)slot]);
}
