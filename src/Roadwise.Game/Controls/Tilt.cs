using Roadwise.Engine.Core;
using Roadwise.Engine.Input;

namespace Roadwise.Game.Controls;

/// <summary>
/// Steering by tilting the device: a low-pass filter over the sideways acceleration, run once per frame after
/// everything else, so its smoothing is counted in frames.
/// </summary>
public class Tilt : Component
{
    public float AccelerometerUpdateInterval;
    public float LowPassKernelSeconds = 0.5f;
    public float LowPassFilterFactor;
    public float LowPassValue;
    public CarInput? vehicleInput;
    /// <summary>The settings' steering sensitivity: the filtered tilt times this is the steering.</summary>
    public float sensitivity = 1f;

    protected override void Start()
    {
        AccelerometerUpdateInterval = 1f / 30f;
        LowPassFilterFactor = AccelerometerUpdateInterval / LowPassKernelSeconds;
        LowPassValue = Input.Acceleration.X;
        vehicleInput = FindObjectOfType<CarInput>();
        sensitivity = SteeringPrefs.Sensitivity;
    }

    protected override void LateUpdate()
    {
        float value = LowPassFilterAccelerometer();
        if (vehicleInput.IsAlive()) vehicleInput.steer = value * sensitivity;
    }

    public float LowPassFilterAccelerometer()
    {
        LowPassValue += (Input.Acceleration.X - LowPassValue) * Math.Clamp(LowPassFilterFactor, 0f, 1f);
        return LowPassValue;
    }
}
