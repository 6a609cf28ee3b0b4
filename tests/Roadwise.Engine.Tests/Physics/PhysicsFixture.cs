using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: boxes on a ground, stepped at the fixed rate.</summary>
public static class PhysicsFixture
{
    public const float Dt = 0.02f;

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 40 x 1 x 40 m ground whose top face is at y = 0.</summary>
    public static BoxCollider Ground(string tag = "Untagged")
    {
        var g = StaticBox("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        g.GameObject.Tag = tag;
        return g;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, Quaternion? rotation = null)
    {
        var box = StaticBox(name, position, size, rotation);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Steps whole fixed steps: one 0.02 s frame each.</summary>
    public static void Steps(this HeadlessHost host, int steps) => host.Step(steps, Dt);
}

/// <summary>Writes the physics callbacks it receives into lists.</summary>
public sealed class ContactProbe : Component
{
    public readonly List<Collider> TriggerEnters = [];
    public readonly List<Collider> TriggerExits = [];
    public readonly List<Collision> CollisionEnters = [];
    public readonly List<Collision> CollisionExits = [];
    public Action<Collision>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    protected internal override void OnTriggerExit(Collider other) => TriggerExits.Add(other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        CollisionEnters.Add(collision);
        OnEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => CollisionExits.Add(collision);
}
