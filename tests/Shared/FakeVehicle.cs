using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;

namespace Roadwise.Testing;

/// <summary>A car that only holds its inputs, for testing what sits around the car model.</summary>
public sealed class FakeVehicle : Component, IVehicleControls
{
    public float SteerInput { get; set; }
    public float ThrottleInput { get; set; }
    public float BrakeInput { get; set; }
    public float HandbrakeInput { get; set; }
    public float ForwardSpeed { get; set; }
    public float SlipAngle { get; set; }
    public int Resets;
    public void ResetUpright() => Resets++;
    public VehicleVisuals? Visuals => GetComponent<VehicleVisuals>();
    public VehicleAudio? Audio => GetComponent<VehicleAudio>();
}
