namespace Roadwise.Engine;

/// <summary>A shape on an object that the physics world collides or uses as a trigger volume.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision callback is told about the other party.</summary>
public sealed class Collision(Collider collider, System.Numerics.Vector3 relativeVelocity)
{
    public Collider Collider { get; } = collider;
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;
    public System.Numerics.Vector3 RelativeVelocity { get; } = relativeVelocity;
}
