using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

/// <summary>A box placed, turned and scaled by its transform. A ramp is a rotated box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = VectorMath.CheckFinite(value, nameof(value)); ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            VectorMath.CheckFinite(value, nameof(value));
            if (value.X < 0 || value.Y < 0 || value.Z < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "box size must not be negative");
            size = value;
            ShapeChanged();
        }
    }

    internal override Obb ComputeWorldBox()
    {
        var t = Transform;
        return new Obb(t.TransformPoint(center), t.Rotation, Vector3.Abs(size * t.LossyScale) * 0.5f);
    }

    internal override float Volume
    {
        get
        {
            var s = Vector3.Abs(size * Transform.LossyScale);
            return s.X * s.Y * s.Z;
        }
    }
}

/// <summary>An endless ground whose surface is the transform's x-z plane; solid below it.</summary>
public sealed class PlaneCollider : Collider
{
    // Big enough for any map, small enough that float contact maths stays precise near the origin.
    internal const float HalfWidth = 5000f;
    internal const float HalfDepth = 5f;

    internal override Obb ComputeWorldBox()
    {
        var t = Transform;
        return new Obb(t.Position - t.Up * HalfDepth, t.Rotation, new Vector3(HalfWidth, HalfDepth, HalfWidth));
    }

    internal override float Volume => 0f;
}
