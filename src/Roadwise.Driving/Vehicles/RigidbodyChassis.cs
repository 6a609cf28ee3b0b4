/*
 * Forwards the car model's readings and forces to the Rigidbody on the same object and integrates
 * nothing itself, so pushes added during a step become motion only when the physics world steps.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Driving.Vehicles;

/// <summary>The car model's chassis in play: the car's rigid body in the physics world, its wheel rays skipping the car itself.</summary>
public sealed class RigidbodyChassis : Component, IVehicleChassis
{
    private Rigidbody? body;

    /// <summary>
    /// Looked up on first use and then kept, so no Awake order matters; without a rigid body every
    /// member that reads it throws.
    /// </summary>
    public Rigidbody Body => body ??= GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Name}' has no rigid body");

    public float Mass => Body.Mass;
    public Vector3 Velocity => Body.Velocity;
    public Vector3 AngularVelocity => Body.AngularVelocity;
    /// <summary>
    /// Zero for a body that ignores gravity, which also makes the static wheel loads Vehicle
    /// derives from it zero.
    /// </summary>
    public Vector3 Gravity => Body.UseGravity ? Physics.Gravity : Vector3.Zero;

    public Vector3 LocalCenterOfMass
    {
        get => Body.CenterOfMass;
        set => Body.CenterOfMass = value;
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body.GetPointVelocity(worldPoint);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Body.AddForceAtPosition(force, worldPoint);
    public void AddForce(Vector3 force) => Body.AddForce(force);
    public void AddTorque(Vector3 torque) => Body.AddTorque(torque);
    public Vector3 InertiaTensor => Body.InertiaTensor;

    public void Place(Vector3 position, Quaternion rotation)
    {
        var b = Body;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(position, rotation);
        // A body at rest may be asleep and would otherwise hang at its new pose.
        b.WakeUp();
    }

    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        hit = default;
        if (!Physics.Raycast(origin, direction, out var h, maxDistance, Body)) return false;
        // A surface's friction relative to the default scales the tyres' grip: 1 is dry road.
        float grip = h.Collider.Material is { } m ? m.Friction / PhysicMaterial.Default.Friction : 1f;
        // Half the default friction gives 0.5, no material gives 1; Vehicle multiplies the wheel's
        // load by it.
        hit = new GroundHit { Point = h.Point, Normal = h.Normal, Distance = h.Distance, Grip = grip };
        return true;
    }
}
