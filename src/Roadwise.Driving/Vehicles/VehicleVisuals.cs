using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Driving.Vehicles;

/// <summary>
/// The visible side of a car: the brake-light and turn-signal lamp objects, and the wheel visuals that the
/// car model steers and spins.
/// </summary>
public sealed class VehicleVisuals : Component
{
    private IVehicleControls? vehicle;
    private Vehicle? model;
    private bool brakeShown;
    private Quaternion[] baseRotations = [];

    public GameObject? BrakeLight { get; set; }
    public GameObject? LeftSignal { get; set; }
    public GameObject? RightSignal { get; set; }

    /// <summary>Brake input above which the brake lights are on.</summary>
    public const float BrakeLightThreshold = 0.1f;

    protected override void Start()
    {
        vehicle = GetComponent<IVehicleControls>();
        model = GetComponent<Vehicle>();
        brakeShown = BrakeLight?.ActiveSelf ?? false;
        if (model is not null)
        {
            // Whatever turn the visual was built with (a rim facing outwards) stays under the steer and spin.
            var car = Transform.Rotation;
            baseRotations = new Quaternion[model.Wheels.Count];
            for (int i = 0; i < baseRotations.Length; i++)
                baseRotations[i] = model.Wheels[i].Visual is { } v ? Quaternion.Inverse(car) * v.Rotation : Quaternion.Identity;
        }
    }

    /// <summary>Places each wheel visual at its wheel's centre, turned by its steer angle and rolled by its spin.</summary>
    protected override void LateUpdate()
    {
        if (model is null) return;
        var car = Transform;
        var carRotation = car.Rotation;
        var wheels = model.Wheels;
        for (int i = 0; i < wheels.Count && i < baseRotations.Length; i++)
        {
            var w = wheels[i];
            if (w.Visual is not { } visual) continue;
            float drop = w.SuspensionTravel - w.Compression;
            visual.Position = car.TransformPoint(w.LocalPosition - new Vector3(0f, drop, 0f));
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            visual.Rotation = carRotation * turn * baseRotations[i];
        }
    }

    protected override void Update()
    {
        if (vehicle is null || BrakeLight is null) return;
        // Only a change of condition touches the object, so the controls may show and hide it in between.
        bool on = vehicle.BrakeInput > BrakeLightThreshold;
        if (on == brakeShown) return;
        brakeShown = on;
        BrakeLight.SetActive(on);
    }
}
