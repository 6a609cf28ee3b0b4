/*
 * Retunes a car for sliding by overwriting its drive, grip, steering, brake and suspension
 * settings. Awake finds the Vehicle on the same object, Start passes it with the optional
 * Rigidbody to Tune, and Tune asks DrivenAxles where the drive ends up. Tune must run once per
 * car, because some values are changed relative to what they were.
 */
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Game.Drift;

/// <summary>Retunes the car it sits on, once, so that it slides easily.</summary>
public class DriftAddOn : Component
{
    public Vehicle? vehicle;

    protected override void Awake() => vehicle = GetComponent<Vehicle>();

    protected override void Start()
    {
        if (vehicle is null) return;
        Tune(vehicle, GetComponent<Rigidbody>());
    }

    public static void Tune(Vehicle v, Rigidbody? body)
    {
        if (v.MaxDriveForce < 2000f)
        {
            // The branches exclude each other, so a car raised to 2100 does not also get the 5
            // percent below.
            v.MaxDriveForce = 2100f;
            if (v.Wheels.Count > 3)
            {
                v.Wheels[2].IsDriven = true;
                v.Wheels[3].IsDriven = true;
            }
            v.DriveBalance = 0.2f;
        }
        else if (v.MaxDriveForce < 4000f)
        {
            v.MaxDriveForce *= 1.05f;
        }

        // Tests the force after the change above: 3900 becomes 4095 and still loses its drag.
        if (v.MaxDriveForce < 4500f && body is not null)
        {
            body.Drag = 0f;
            body.AngularDrag = 0f;
        }
        if (v.HandlingBias < 0.4f) v.HandlingBias = 0.47f;
        v.TyreFriction = 1f;
        v.AntiRoll = 0.5f;
        v.MaxSteerAngle = 45f;
        v.AeroDrag = 0f;
        v.AeroDownforce = 0f;
        v.TractionControl = false;
        // A balance of 0.5 becomes 0.4, while the 0.2 set for weak cars stays.
        if (v.DriveBalance > 0.2f) v.DriveBalance -= 0.1f;
        // The balance only moves drive between driven axles: a car driven at one end keeps all of its force there.
        var (front, rear) = DrivenAxles(v);
        if (!front && rear) v.DriveBalance = 0f;
        else if (front && !rear) v.DriveBalance = 1f;
        v.BrakeMode = BrakeMode.SlipLimited;
        v.HandbrakeMode = BrakeMode.SlipLimited;
        v.MaxBrakeSlip = 2f;
        v.MaxHandbrakeSlip = 2f;
        v.CenterOfMassHeight += 0.05f;
        for (int i = 0; i < v.Wheels.Count && i < 4; i++)
        {
            var w = v.Wheels[i];
            w.ForwardFriction = WheelFrictionCurve.Zero;
            w.SidewaysFriction = WheelFrictionCurve.Zero;
            // Only spring and damper change; each wheel keeps its own target position.
            w.Suspension = new SuspensionSpring(30_000f, 3_000f, w.Suspension.TargetPosition);
        }
    }

    private static (bool front, bool rear) DrivenAxles(Vehicle v)
    {
        bool front = false, rear = false;
        for (int i = 0; i < v.Wheels.Count; i++)
        {
            if (!v.Wheels[i].IsDriven) continue;
            // Wheels 0 and 1 count as front, later ones as rear.
            if (i < 2) front = true;
            else rear = true;
        }
        return (front, rear);
    }
}
