using System.Numerics;

namespace Roadwise.Driving.Vehicles;

/// <summary>What a wheel's ray found: the contact point and surface normal, the distance along the ray, and the surface's grip.</summary>
public struct GroundHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public float Grip;
}

/// <summary>
/// The body a car model pushes: its motion, forces that act over the coming step, the ground under its
/// wheels and a teleport. A rigid body of the physics world stands behind it in play; the free chassis
/// stands in for measurements on analytic ground.
/// </summary>
public interface IVehicleChassis
{
    float Mass { get; }
    Vector3 Velocity { get; }
    Vector3 AngularVelocity { get; }
    Vector3 Gravity { get; }

    /// <summary>Centre of mass in the object's local frame; the car model sets it from its parameters.</summary>
    Vector3 LocalCenterOfMass { get; set; }

    /// <summary>Principal moments about the body's x (pitch), y (yaw) and z (roll) axes.</summary>
    Vector3 InertiaTensor { get; }

    Vector3 GetPointVelocity(Vector3 worldPoint);
    void AddTorque(Vector3 torque);
    void AddForceAtPosition(Vector3 force, Vector3 worldPoint);
    void AddForce(Vector3 force);

    /// <summary>Moves the body there and stops all its motion.</summary>
    void Place(Vector3 position, Quaternion rotation);

    /// <summary>A ray against everything but the car itself.</summary>
    bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit);
}
