using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

public enum BodyType
{
    /// <summary>Moved by forces and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by MovePosition/MoveRotation (or its transform); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
}

public enum ForceMode
{
    /// <summary>Newtons, over the coming step.</summary>
    Force,
    /// <summary>Metres per second squared over the coming step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton seconds, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body the physics world moves. Its colliders are those on its object and below it. Between steps the
/// transform is the truth: moving the transform teleports the body at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private BodyType bodyType;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float sleepThreshold = 0.05f;
    private float maxAngularVelocity = 50f;
    private RigidbodyConstraints constraints;
    private Vector3? centerOfMassOverride;
    private Vector3? inertiaOverride;

    internal PhysicsWorld? world;
    internal int id;
    internal int listIndex = -1;
    internal readonly List<Collider> colliders = [];

    // Mass properties in the body's own frame (its transform's position and rotation, not scale).
    internal bool massDirty = true;
    internal Vector3 localCenterOfMass;
    internal Vector3 localInertia = new(1f / 6f);
    internal Vector3 invMassAxes;
    internal Mat3 invInertiaWorld;

    // World state: centre of mass, orientation, velocities.
    internal Vector3 x;
    internal Quaternion q = Quaternion.Identity;
    internal Vector3 v;
    internal Vector3 w;
    internal Vector3 force;
    internal Vector3 torque;
    internal Vector3 acceleration;
    internal Vector3 angularAcceleration;
    internal bool stateRead;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;

    internal bool sleeping;
    internal float sleepTimer;

    internal bool hasMovePosition;
    internal bool hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal Vector3 kinematicTargetX;
    internal Quaternion kinematicTargetQ;

    internal int solverIndex;
    internal bool movedByTransform;
    internal Vector3 previousX;
    internal Quaternion previousQ;
    // Bumped whenever the simulated placement changes, so collider boxes are recomputed only then.
    internal int poseVersion;

    // The transform's placement before and after the step that last wrote it, for drawing between steps.
    internal Vector3 stepFromPosition, stepToPosition;
    internal Quaternion stepFromRotation = Quaternion.Identity, stepToRotation = Quaternion.Identity;
    internal int stepWritten = -1;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            v = w = Vector3.Zero;
            massDirty = true;
            WakeUp();
        }
    }

    public bool IsKinematic => bodyType == BodyType.Kinematic;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be finite and positive");
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Linear drag: v is divided by (1 + Drag dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = NonNegative(value, nameof(value));
    }

    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = NonNegative(value, nameof(value));
    }

    public bool UseGravity { get; set; } = true;

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; massDirty = true; }
    }

    /// <summary>Below this speed (m/s, and rad/s for turning) for half a second the body sleeps; 0 never sleeps.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set => sleepThreshold = NonNegative(value, nameof(value));
    }

    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = NonNegative(value, nameof(value));
    }

    /// <summary>In the body's local frame; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { EnsureMassProperties(); return localCenterOfMass; }
        set
        {
            centerOfMassOverride = VectorMath.CheckFinite(value, nameof(value));
            massDirty = true;
            EnsureMassProperties();
        }
    }

    public void ResetCenterOfMass()
    {
        centerOfMassOverride = null;
        massDirty = true;
    }

    /// <summary>Principal moments about the centre of mass along the body's local axes (kg m^2).</summary>
    public Vector3 InertiaTensor
    {
        get { EnsureMassProperties(); return localInertia; }
        set
        {
            VectorMath.CheckFinite(value, nameof(value));
            if (value.X <= 0 || value.Y <= 0 || value.Z <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "inertia must be positive");
            inertiaOverride = value;
            massDirty = true;
        }
    }

    public void ResetInertiaTensor()
    {
        inertiaOverride = null;
        massDirty = true;
    }

    public Vector3 Velocity
    {
        get => v;
        set { v = VectorMath.CheckFinite(value, nameof(value)); if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => w;
        set { w = VectorMath.CheckFinite(value, nameof(value)); if (value != Vector3.Zero) WakeUp(); }
    }

    public Vector3 WorldCenterOfMass
    {
        get { SyncFromTransform(); return x; }
    }

    public bool IsSleeping => sleeping;

    public void WakeUp()
    {
        sleeping = false;
        sleepTimer = 0;
    }

    public void Sleep()
    {
        if (bodyType != BodyType.Dynamic) return;
        sleeping = true;
        v = w = Vector3.Zero;
    }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        VectorMath.CheckFinite(f, nameof(f));
        if (bodyType != BodyType.Dynamic) return;
        EnsureMassProperties();
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: v += f * invMassAxes; break;
            case ForceMode.VelocityChange: v += f * LinearFreedom; break;
        }
        if (f != Vector3.Zero) WakeUp();
    }

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, Transform.Rotation), mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        VectorMath.CheckFinite(t, nameof(t));
        if (bodyType != BodyType.Dynamic) return;
        SyncFromTransform();
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: w += invInertiaWorld.Transform(t); break;
            case ForceMode.VelocityChange: w += t * AngularFreedom; break;
        }
        if (t != Vector3.Zero) WakeUp();
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(t, Transform.Rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque of its lever about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        VectorMath.CheckFinite(position, nameof(position));
        if (bodyType != BodyType.Dynamic) return;
        SyncFromTransform();
        AddForce(f, mode);
        AddTorque(Vector3.Cross(position - x, f), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        SyncFromTransform();
        return v + Vector3.Cross(w, worldPoint - x);
    }

    /// <summary>
    /// Moves a kinematic body to this placement at the next step, with the velocity that move implies, so
    /// contacts see it. A dynamic body is placed there and keeps its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = VectorMath.CheckFinite(position, nameof(position));
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException($"invalid rotation {rotation}", nameof(rotation));
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>
    /// The placement to draw this body at: <paramref name="fraction"/> of the way from where the last fixed step
    /// took it from to where it left it. A body the last step did not move, or whose transform was set since
    /// (a reset, a spawn), is drawn where its transform is, so a teleport never smears across the screen.
    /// </summary>
    public void GetInterpolatedPose(float fraction, out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position;
        rotation = t.Rotation;
        if (world is null || stepWritten != world.StepIndex || position != writtenPosition || rotation != writtenRotation) return;
        float f = Math.Clamp(fraction, 0f, 1f);
        position = Vector3.Lerp(stepFromPosition, stepToPosition, f);
        rotation = Quaternion.Slerp(stepFromRotation, stepToRotation, f);
    }

    /// <summary>Where this body is drawn this frame, between its last two steps by <see cref="Time.FixedStepFraction"/>.</summary>
    public void GetDrawnPose(out Vector3 position, out Quaternion rotation)
        => GetInterpolatedPose(Time.FixedStepFraction, out position, out rotation);

    protected internal override void OnEnable()
    {
        Transform.body = this;
        PhysicsWorld.For(loop!).AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (Transform.body == this) Transform.body = null;
        world?.RemoveBody(this);
    }

    private Vector3 LinearFreedom => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);

    private Vector3 AngularFreedom => new(
        (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : 1,
        (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : 1);

    /// <summary>Takes the transform's placement if someone moved it since the last step wrote it.</summary>
    internal void SyncFromTransform()
    {
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (stateRead && pos == writtenPosition && rot == writtenRotation)
        {
            if (massDirty) EnsureMassProperties();
            return;
        }
        if (stateRead)
        {
            WakeUp();
            movedByTransform = true;
            previousX = x;
            previousQ = q;
        }
        // Set from outside the step: drawn where it was put, with no history to blend from.
        stepWritten = -1;
        stateRead = true;
        poseVersion++;
        writtenPosition = pos;
        writtenRotation = rot;
        q = rot;
        EnsureMassProperties();
        x = pos + Vector3.Transform(localCenterOfMass, q);
        UpdateWorldInertia();
    }

    /// <summary>Puts the simulated placement into the transform.</summary>
    internal void WriteToTransform()
    {
        var t = Transform;
        // The previous write, or the placement a teleport left, is where drawing blends from.
        stepFromPosition = stateRead ? writtenPosition : t.Position;
        stepFromRotation = stateRead ? writtenRotation : t.Rotation;
        t.SetPositionAndRotation(x - Vector3.Transform(localCenterOfMass, q), q);
        // Read back: a parent's inverse may round, and the next step must not take that as a teleport.
        writtenPosition = t.Position;
        writtenRotation = t.Rotation;
        stepToPosition = writtenPosition;
        stepToRotation = writtenRotation;
        stepWritten = world?.StepIndex ?? -1;
    }

    internal void UpdateWorldInertia()
    {
        if (bodyType != BodyType.Dynamic)
        {
            invInertiaWorld = Mat3.Zero;
            return;
        }
        invInertiaWorld = Mat3.RotatedDiagonal(q, new Vector3(1f / localInertia.X, 1f / localInertia.Y, 1f / localInertia.Z));
        if ((constraints & RigidbodyConstraints.FreezeRotation) != 0)
        {
            invInertiaWorld.Lock((constraints & RigidbodyConstraints.FreezeRotationX) != 0,
                (constraints & RigidbodyConstraints.FreezeRotationY) != 0,
                (constraints & RigidbodyConstraints.FreezeRotationZ) != 0);
        }
    }

    internal void EnsureMassProperties()
    {
        if (!massDirty) return;
        massDirty = false;
        var oldCom = localCenterOfMass;
        ComputeMassProperties();
        invMassAxes = bodyType == BodyType.Dynamic ? LinearFreedom / mass : Vector3.Zero;
        if (stateRead)
        {
            // The transform stays where it is; the centre of mass moves within the body.
            x += Vector3.Transform(localCenterOfMass - oldCom, q);
            poseVersion++;
            UpdateWorldInertia();
        }
    }

    private void ComputeMassProperties()
    {
        var t = Transform;
        var bodyPos = t.Position;
        var toLocal = Quaternion.Inverse(t.Rotation);
        float totalVolume = 0;
        var weighted = Vector3.Zero;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.IsDestroyed) continue;
            float vol = c.Volume;
            totalVolume += vol;
            weighted += Vector3.Transform(c.ComputeWorldBox().Center - bodyPos, toLocal) * vol;
        }
        if (totalVolume <= 1e-9f)
        {
            localCenterOfMass = centerOfMassOverride ?? Vector3.Zero;
            localInertia = inertiaOverride ?? new Vector3(mass / 6f);
            return;
        }
        localCenterOfMass = centerOfMassOverride ?? weighted / totalVolume;
        if (inertiaOverride is { } fixedInertia)
        {
            localInertia = fixedInertia;
            return;
        }
        // Each box gets its share of the mass by volume; off-diagonal terms are dropped, which is close for
        // car-like bodies whose boxes line up with the body's axes.
        var inertia = Vector3.Zero;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.IsDestroyed) continue;
            float m = mass * c.Volume / totalVolume;
            var box = c.ComputeWorldBox();
            var s = box.Half * 2f;
            var own = new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) * (m / 12f);
            var rel = toLocal * c.Transform.Rotation;
            var rotated = Mat3.RotatedDiagonal(rel, own);
            var d = Vector3.Transform(box.Center - bodyPos, toLocal) - localCenterOfMass;
            inertia += new Vector3(rotated.Row0.X, rotated.Row1.Y, rotated.Row2.Z)
                       + m * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        localInertia = Vector3.Max(inertia, new Vector3(1e-6f));
    }

    private static float NonNegative(float value, string name)
        => float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, "must be finite and not negative");
}
