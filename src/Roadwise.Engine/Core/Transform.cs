using System.Numerics;

namespace Roadwise.Engine.Core;

/// <summary>
/// Placement of an object. Left-handed: +x right, +y up, +z forward. Euler angles in degrees, applied
/// roll (z), then pitch (x), then yaw (y); a positive yaw turns +z towards +x.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World placement is cached and recomputed when this or an ancestor moves.
    private bool worldDirty = true;
    // Counts the times the cached placement went stale, so a reader can tell cheaply that nothing moved since.
    private int changeCount;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    // The enabled body on this object, if any, so drawing finds what moves a part without searching components.
    internal Roadwise.Engine.Physics.Rigidbody? body;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { Check(value); localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { Check(value); localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Check(value); localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            Check(value);
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            Check(value);
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, the product of the local scales up the chain (exact without skewing rotations).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var p = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(p.X, worldScale.X), Div(p.Y, worldScale.Y), Div(p.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by Euler angles about the local axes (world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (world) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Re-parents; by default the world placement is kept and the local values change to match.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        if (GameObject.loop is not null) SceneLoader.DetachRoot(GameObject);
        Parent = parent;
        if (parent is null)
        {
            GameObject.loop?.Scenes.AttachRoot(GameObject, GameObject.scene);
        }
        else
        {
            parent.children.Add(this);
            GameObject.scene = parent.GameObject.scene;
        }
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
        }
        MarkDirty();
        SetSceneRecursive(GameObject.scene);
        GameObject.RefreshActiveBelow(this);
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) GameObject.loop?.Lifecycle.HierarchyActiveChanged(GameObject, nowActive);
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    private void SetSceneRecursive(Scene? scene)
    {
        GameObject.scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void RemoveChild(Transform child) => children.Remove(child);

    // A transform is only clean after its parent (Refresh cleans upwards first), so a dirty one has a dirty
    // subtree below it and the walk stops there: a moving car with dozens of parts costs what was read since.
    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        changeCount++;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>The stamp to hand to <see cref="UnchangedSince"/>; read it after reading the placement.</summary>
    internal int ChangeStamp => changeCount;

    /// <summary>
    /// True when the placement cannot have changed since <paramref name="stamp"/> was read: it has not gone
    /// stale since and is not stale now (a stale one may or may not have moved, and must be read).
    /// </summary>
    internal bool UnchangedSince(int stamp) => !worldDirty && changeCount == stamp;

    private void Refresh()
    {
        if (!worldDirty) return;
        if (Parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            Parent.Refresh();
            worldRotation = Quaternion.Normalize(Parent.worldRotation * localRotation);
            worldScale = Parent.worldScale * localScale;
            worldPosition = Parent.worldPosition + Vector3.Transform(localPosition * Parent.worldScale, Parent.worldRotation);
        }
        worldDirty = false;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private static void Check(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"non-finite vector {v}");
    }

    private static void Check(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-12f)
            throw new ArgumentException($"invalid rotation {q}");
    }
}
