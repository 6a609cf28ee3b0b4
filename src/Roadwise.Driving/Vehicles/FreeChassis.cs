using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Driving.Vehicles;

/// <summary>Ground for the free chassis: a ray query against analytic surfaces.</summary>
public interface IGroundSurface
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit);
}

/// <summary>
/// A flat surface through <see cref="Point"/>, optionally bounded to a rectangle (half sizes along its own
/// <see cref="Along"/> and across directions), so slopes and ramps can be laid out.
/// </summary>
public sealed class GroundPlane : IGroundSurface
{
    public GroundPlane(Vector3 point, Vector3 normal, float grip = 1f)
    {
        Point = point;
        Normal = Vector3.Normalize(normal);
        Grip = grip;
        var across = Vector3.Cross(Normal, Vector3.UnitZ);
        if (across.LengthSquared() < 1e-6f) across = Vector3.Cross(Normal, Vector3.UnitX);
        Across = Vector3.Normalize(across);
        Along = Vector3.Normalize(Vector3.Cross(Across, Normal));
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 Along { get; }
    public Vector3 Across { get; }
    public float Grip { get; set; }
    public float HalfLength { get; set; } = float.PositiveInfinity;
    public float HalfWidth { get; set; } = float.PositiveInfinity;

    /// <summary>A flat floor at height <paramref name="y"/>.</summary>
    public static GroundPlane Flat(float y = 0f) => new(new Vector3(0, y, 0), Vector3.UnitY);

    /// <summary>A slope rising towards +z by <paramref name="grade"/> (rise over run) through the origin.</summary>
    public static GroundPlane Slope(float grade) => new(Vector3.Zero, new Vector3(0, 1, -grade));

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        hit = default;
        float denom = Vector3.Dot(direction, Normal);
        if (denom >= -1e-6f) return false;
        float t = Vector3.Dot(Point - origin, Normal) / denom;
        if (t < 0f || t > maxDistance) return false;
        var p = origin + direction * t;
        var d = p - Point;
        if (MathF.Abs(Vector3.Dot(d, Along)) > HalfLength || MathF.Abs(Vector3.Dot(d, Across)) > HalfWidth) return false;
        hit = new GroundHit { Point = p, Normal = Normal, Distance = t, Grip = Grip };
        return true;
    }
}

/// <summary>
/// A car body integrated on its own against analytic ground, with no collision world: semi-implicit Euler
/// on the centre of mass, a diagonal inertia, and the same velocity drag law as the physics world's bodies.
/// Handling is measured on it so the figures depend on the car model alone.
/// </summary>
public sealed class FreeChassis : Component, IVehicleChassis
{
    private Vector3 force;
    private Vector3 torque;
    private Vector3 localCom;

    public float Mass { get; set; } = 1000f;

    /// <summary>Principal moments about the body's x (pitch), y (yaw) and z (roll) axes.</summary>
    public Vector3 InertiaTensor { get; set; } = new(1700f, 1800f, 450f);

    public float Drag { get; set; }
    public float AngularDrag { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public List<IGroundSurface> Ground { get; } = [];

    public Vector3 LocalCenterOfMass
    {
        get => localCom;
        set
        {
            // Moving the centre inside the body does not move the body.
            localCom = value;
        }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(localCom);

    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force) => this.force += force;

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        this.force += force;
        torque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public void AddTorque(Vector3 torque) => this.torque += torque;

    public void Place(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Velocity = AngularVelocity = force = torque = Vector3.Zero;
    }

    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        hit = default;
        bool any = false;
        foreach (var g in Ground)
        {
            if (g.Raycast(origin, direction, maxDistance, out var h) && (!any || h.Distance < hit.Distance))
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }

    protected override void Awake() => GameLoop.Current!.GetService(_ => new FreeChassisSystem()).Bodies.Add(this);

    protected override void OnDestroy() => GameLoop.Current?.FindService<FreeChassisSystem>()?.Bodies.Remove(this);

    /// <summary>Advances the body by one step; the frame does this itself after the FixedUpdates.</summary>
    public void Integrate(float dt)
    {
        var rot = Transform.Rotation;
        var com = WorldCenterOfMass;
        Velocity = (Velocity + (force / Mass + Gravity) * dt) / (1f + Drag * dt);
        // World-frame inverse inertia: rotate into the body, divide by the principal moments, rotate back.
        var inv = Quaternion.Inverse(rot);
        var localTorque = Vector3.Transform(torque, inv);
        var localW = Vector3.Transform(AngularVelocity, inv);
        var inertia = InertiaTensor;
        var gyro = Vector3.Cross(localW, localW * inertia);
        localW += (localTorque - gyro) / inertia * dt;
        AngularVelocity = Vector3.Transform(localW, rot) / (1f + AngularDrag * dt);
        com += Velocity * dt;
        var w = AngularVelocity;
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rot;
        rot = Quaternion.Normalize(new Quaternion(rot.X + 0.5f * dt * spin.X, rot.Y + 0.5f * dt * spin.Y, rot.Z + 0.5f * dt * spin.Z, rot.W + 0.5f * dt * spin.W));
        Transform.SetPositionAndRotation(com - Vector3.Transform(localCom, rot), rot);
        force = torque = Vector3.Zero;
    }
}

/// <summary>Steps every free chassis after the frame's FixedUpdates, where the physics world would step.</summary>
internal sealed class FreeChassisSystem : IFrameSystem
{
    public readonly List<FreeChassis> Bodies = [];

    public void OnPhysicsStep(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++)
            if (Bodies[i].IsActiveAndEnabled) Bodies[i].Integrate(dt);
    }
}
