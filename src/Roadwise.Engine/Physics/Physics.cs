using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
    public Collider Collider { get; } = collider;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

/// <summary>The running world's physics, for game code.</summary>
public static class Physics
{
    private static PhysicsWorld World => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// The nearest collider along the ray. Colliders of <paramref name="ignore"/> are skipped (a car's wheel
    /// rays and its own body); a ray that starts inside a box does not hit that box.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        Rigidbody? ignore = null, bool includeTriggers = false)
        => World.Raycast(origin, direction, out hit, maxDistance, ignore, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null)
        => World.Raycast(origin, direction, out _, maxDistance, ignore, false);

    /// <summary>Re-reads moved static colliders at once instead of over the next few steps.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>Adds every collider overlapping the box to <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, bool includeTriggers = false)
        => World.OverlapBox(center, halfExtents, rotation, results, includeTriggers);
}
