using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Physics;

/// <summary>
/// Where a transform is drawn this frame: a part of a moving body (a wheel, a lamp, a look-at point) rides on
/// the body's interpolated pose, keeping its stepped placement relative to the body; anything else is drawn
/// where it is. Rules keep reading the transform itself.
/// </summary>
public static class DrawnPose
{
    public static void Of(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.body is not { } body) continue;
            body.GetDrawnPose(out var bodyPosition, out var bodyRotation);
            if (p == t)
            {
                position = bodyPosition;
                rotation = bodyRotation;
                return;
            }
            var shift = bodyRotation * Quaternion.Conjugate(p.Rotation);
            position = bodyPosition + Vector3.Transform(position - p.Position, shift);
            rotation = Quaternion.Normalize(shift * rotation);
            return;
        }
    }

    public static Vector3 PositionOf(Transform t)
    {
        Of(t, out var position, out _);
        return position;
    }
}
