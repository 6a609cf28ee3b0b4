namespace Roadwise.Engine;

/// <summary>
/// The visible side of a car: the brake-light and turn-signal lamp objects, and the wheel visuals that the
/// car model steers and spins.
/// </summary>
public sealed class VehicleVisuals : Component
{
    private IVehicleControls? vehicle;
    private bool brakeShown;

    public GameObject? BrakeLight { get; set; }
    public GameObject? LeftSignal { get; set; }
    public GameObject? RightSignal { get; set; }

    /// <summary>Brake input above which the brake lights are on.</summary>
    public const float BrakeLightThreshold = 0.1f;

    protected internal override void Start()
    {
        vehicle = GetComponent<IVehicleControls>();
        brakeShown = BrakeLight?.ActiveSelf ?? false;
    }

    protected internal override void Update()
    {
        if (vehicle is null || BrakeLight is null) return;
        // Only a change of condition touches the object, so the controls may show and hide it in between.
        bool on = vehicle.BrakeInput > BrakeLightThreshold;
        if (on == brakeShown) return;
        brakeShown = on;
        BrakeLight.SetActive(on);
    }
}
