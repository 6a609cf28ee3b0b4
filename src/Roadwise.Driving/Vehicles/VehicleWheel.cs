using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Driving.Vehicles;

/// <summary>One raycast wheel: where it hangs, its suspension and add-on friction curves, and what it did last step.</summary>
public sealed class VehicleWheel
{
    public VehicleWheel(string name, Vector3 localPosition, float radius = 0.3f)
    {
        Name = name;
        LocalPosition = localPosition;
        Radius = radius;
    }

    public string Name { get; }

    /// <summary>Top of the suspension travel in the car's local frame; the wheel hangs below it.</summary>
    public Vector3 LocalPosition { get; set; }

    public float Radius { get; set; }

    /// <summary>Spin inertia, kg m^2.</summary>
    public float Inertia { get; set; } = 0.9f;

    public float SuspensionTravel { get; set; } = 0.16f;
    public SuspensionSpring Suspension { get; set; } = new(25_000f, 1_500f, 0.5f);

    public bool IsDriven { get; set; }
    public bool IsSteered { get; set; }

    /// <summary>Add-on grip along the wheel by slip ratio; zero adds nothing.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; }

    /// <summary>Add-on grip across the wheel by the tangent of the slip angle; zero adds nothing.</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; }

    /// <summary>The object that shows the wheel; the visual companion steers and spins it.</summary>
    public Transform? Visual { get; set; }

    // ---- state of the last step ----
    public bool IsGrounded { get; internal set; }
    public float Compression { get; internal set; }
    public GroundHit Contact { get; internal set; }
    public float SteerAngle { get; internal set; }
    /// <summary>Radians per second, positive rolling forward.</summary>
    public float SpinRate { get; internal set; }
    /// <summary>Accumulated roll, radians.</summary>
    public float SpinAngle { get; internal set; }
    public float SlipRatio { get; internal set; }
    /// <summary>Degrees, positive when the contact slides to the wheel's right.</summary>
    public float SlipAngle { get; internal set; }
    public float Load { get; internal set; }
    public float ForwardForce { get; internal set; }
    public float SideForce { get; internal set; }
    public float DriveForce { get; internal set; }
    public bool TractionCut { get; internal set; }
    public bool BrakeLimited { get; internal set; }

    /// <summary>The suspension's rest compression, metres.</summary>
    public float TargetCompression => Math.Clamp(Suspension.TargetPosition, 0f, 1f) * SuspensionTravel;

    /// <summary>Height of the wheel's centre below its mount at rest.</summary>
    public float RestDrop => SuspensionTravel - TargetCompression;

    internal float staticLoad;
    /// <summary>Down from the air and still closing: the bump stop may then take the car's whole landing.</summary>
    internal bool landing;
    /// <summary>The ground's normal under the wheel last step (zero in the air): a face it turns to is a face struck.</summary>
    internal Vector3 lastNormal;

    internal void ClearState()
    {
        IsGrounded = false;
        landing = false;
        lastNormal = Vector3.Zero;
        Compression = SpinRate = SpinAngle = SlipRatio = SlipAngle = Load = ForwardForce = SideForce = DriveForce = 0f;
        SteerAngle = 0f;
        TractionCut = BrakeLimited = false;
        Contact = default;
    }
}
