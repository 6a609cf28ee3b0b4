using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Game.Cameras;

/// <summary>
/// The game's chase camera, in the camera controller's slot 2: behind the car's second look-at point at a set
/// distance and height, turning smoothly towards the direction the car travels (or its heading) and aiming a
/// little above the point. It follows <see cref="target2"/>, not the target the controller hands it.
/// </summary>
public sealed class CameraSmoothFollow2 : ICameraMode
{
    /// <summary>Below this planar speed (m/s) the travel direction is too noisy to follow; the last one is kept.</summary>
    public const float MinFollowSpeed = 1f;

    public float distance = 10f;
    public float height = 5f;
    /// <summary>Fraction of <see cref="height"/> above the look-at point at which the camera aims.</summary>
    public float viewHeightRatio = 0.5f;
    /// <summary>While unset (a car without a second look-at point) the mode leaves the camera alone.</summary>
    public Transform? target2;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>True: turn towards the direction of travel, so a reversing car is watched from the front.</summary>
    public bool followVelocity = true;
    public float velocityDamping = 5f;

    public Vector3 m_smoothLastPos;
    public Vector3 m_smoothVelocity;
    /// <summary>Heading the camera turns towards, degrees about the vertical axis.</summary>
    public float m_smoothTargetAngle;

    /// <summary>Puts a chase mode in the controller's slot 2, primed with the car it already follows, if any.</summary>
    public static CameraSmoothFollow2 Fit(CameraController controller)
    {
        var mode = new CameraSmoothFollow2();
        controller.Chase = mode;
        if (controller.ViewSettings is { } view) mode.ApplyViewSettings(view);
        return mode;
    }

    public void ApplyViewSettings(CameraViewSettings settings)
    {
        distance = settings.Distance;
        height = settings.Height;
        rotationDamping = settings.Damping;
        target2 = settings.LookAtPoint2;
    }

    /// <summary>Also puts the camera at its settled place behind the car, so a scene or a switch starts there instead of sweeping in.</summary>
    public void Reset(Transform camera, Transform target, Vector3 offset)
    {
        if (target2 is null) return;
        DrawnPose.Of(target2, out var at, out var turn);
        var p = at + offset;
        m_smoothLastPos = p;
        // Twice the heading, so the first frames turn towards it until the car really moves.
        m_smoothVelocity = Vector3.Transform(Vector3.UnitZ, turn) * 2f;
        m_smoothTargetAngle = EulerMath.ToEuler(turn).Y;
        Place(camera, p, m_smoothTargetAngle, p.Y + height);
    }

    public void Step(Transform camera, Transform target, Vector3 offset)
    {
        if (target2 is null) return;
        float dt = Time.DeltaTime;
        // Where the car is drawn this frame (between physics steps), so the view moves with it and not in steps.
        DrawnPose.Of(target2, out var at, out var turn);
        var p = at + offset;
        if (dt > 0f)
        {
            var v = (p - m_smoothLastPos) / dt;
            v.Y = 0f;
            if (v.Length() > MinFollowSpeed)
            {
                m_smoothVelocity += (v - m_smoothVelocity) * Fraction(velocityDamping * dt);
                m_smoothTargetAngle = MathF.Atan2(m_smoothVelocity.X, m_smoothVelocity.Z) * EulerMath.Rad2Deg;
            }
        }
        m_smoothLastPos = p;
        if (!followVelocity) m_smoothTargetAngle = EulerMath.ToEuler(turn).Y;

        float wantedHeight = p.Y + height;
        float currentYaw = camera.EulerAngles.Y;
        float yaw = currentYaw + EulerMath.WrapSigned(m_smoothTargetAngle - currentYaw) * Fraction(rotationDamping * dt);
        float currentHeight = camera.Position.Y;
        float h = currentHeight + (wantedHeight - currentHeight) * Fraction(heightDamping * dt);

        Place(camera, p, yaw, h);
    }

    private void Place(Transform camera, Vector3 p, float yaw, float h)
    {
        float rad = yaw * EulerMath.Deg2Rad;
        var behind = p - new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * distance;
        camera.Position = new Vector3(behind.X, h, behind.Z);
        camera.LookAt(p + new Vector3(0f, height * viewHeightRatio, 0f));
    }

    private static float Fraction(float t) => Math.Clamp(t, 0f, 1f);
}
