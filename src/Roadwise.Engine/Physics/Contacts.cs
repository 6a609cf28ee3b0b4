using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

/// <summary>
/// A shape on an object that the physics world collides or uses as a trigger volume. A collider belongs to the
/// nearest enabled <see cref="Rigidbody"/> on its object or above it; with none it is static.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicMaterial? material;

    internal PhysicsWorld? world;
    internal int id;
    internal Rigidbody? body;
    internal int listIndex = -1;
    internal Obb obb;
    internal Aabb aabb;
    internal Aabb swept;
    internal int queryStamp;
    internal int obbVersion = -1;
    internal Aabb gridBounds;
    internal bool inGrid;
    internal bool gridTrigger;
    // Set each step: a trigger, or on a dynamic body, so a pair with it can make a contact or an event.
    internal bool pairsWithAny;
    // The transform placement last read, so a moved static is noticed.
    internal Vector3 seenPosition;
    internal Quaternion seenRotation;
    internal Vector3 seenScale;
    internal int seenStamp = -1;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Null means <see cref="PhysicMaterial.Default"/>.</summary>
    public PhysicMaterial? Material
    {
        get => material;
        set => material = value;
    }

    internal PhysicMaterial MaterialOrDefault => material ?? PhysicMaterial.Default;

    /// <summary>Raycasts pass through this collider.</summary>
    public bool IgnoreRaycast { get; set; }

    public Rigidbody? AttachedRigidbody => body;

    /// <summary>World-space bounds as of the last physics step (or now, when not yet in a world).</summary>
    public Aabb Bounds => world is null ? ComputeWorldBox().Bounds : aabb;

    internal abstract Obb ComputeWorldBox();

    /// <summary>Volume used to share a body's mass among its colliders.</summary>
    internal abstract float Volume { get; }

    protected internal override void OnEnable() => PhysicsWorld.For(loop!).AddCollider(this);

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    protected void ShapeChanged() => world?.ColliderShapeChanged(this);
}

/// <summary>One point of a contact, as seen from the object receiving the callback.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation)
{
    public Vector3 Point { get; } = point;
    /// <summary>Points from the other collider towards this one: the way this one is pushed.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; } = separation;
}

/// <summary>What a collision callback is told about the other party.</summary>
public sealed class Collision(Collider collider, Vector3 relativeVelocity)
{
    private static readonly ContactPoint[] none = [];

    internal Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts, float impulse) : this(collider, relativeVelocity)
    {
        Contacts = contacts;
        Impulse = impulse;
    }

    public Collider Collider { get; } = collider;
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>This body's velocity minus the other's at the first contact, taken before the impact was resolved.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public ContactPoint[] Contacts { get; } = none;
    public int ContactCount => Contacts.Length;
    /// <summary>The way this object is pushed; zero on an exit.</summary>
    public Vector3 Normal => Contacts.Length > 0 ? Contacts[0].Normal : Vector3.Zero;
    /// <summary>Total normal impulse of the step the collision began in, in newton seconds.</summary>
    public float Impulse { get; }
}
