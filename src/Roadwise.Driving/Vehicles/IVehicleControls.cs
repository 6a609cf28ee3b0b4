using Roadwise.Engine.Core;

namespace Roadwise.Driving.Vehicles;

/// <summary>
/// What a driver (the player's controls, a test, a scripted driver) sees of a car: four inputs, two readings
/// and a reset. The car model behind it only integrates forces; the driver side smooths and limits.
/// </summary>
public interface IVehicleControls
{
    GameObject GameObject { get; }

    /// <summary>-1 full left .. 1 full right.</summary>
    float SteerInput { get; set; }

    /// <summary>-1 full reverse .. 1 full forward.</summary>
    float ThrottleInput { get; set; }

    /// <summary>0..1.</summary>
    float BrakeInput { get; set; }

    /// <summary>0..1.</summary>
    float HandbrakeInput { get; set; }

    /// <summary>Metres per second along the car's forward axis; negative when rolling backwards.</summary>
    float ForwardSpeed { get; }

    /// <summary>
    /// Degrees between the car's forward axis and its planar velocity, 0..180, negative when the car moves
    /// towards its left; 0 below walking pace.
    /// </summary>
    float SlipAngle { get; }

    /// <summary>Stands the car upright on its heading, lifted slightly, with all motion stopped.</summary>
    void ResetUpright();

    VehicleVisuals? Visuals { get; }
    VehicleAudio? Audio { get; }
}
