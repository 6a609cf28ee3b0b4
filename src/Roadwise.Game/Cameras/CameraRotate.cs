using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Cameras;

/// <summary>
/// An orbit camera: circles <see cref="targetObject"/> at a fixed distance, turned by
/// dragging one finger across the screen, and starts circling slowly by itself after a short time without a drag.
/// Its rates are per frame (0.02 being the frame step they were tuned at), not per second.
/// </summary>
public sealed class CameraRotate : Component
{
    private const float FrameStep = 0.02f;

    public Transform? targetObject;
    /// <summary>Subtracted from the camera position.</summary>
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public float zoomDampening = 5f;
    /// <summary>Idle time before self-rotation, counted at 0.02 per frame; 0 or less turns self-rotation off.</summary>
    public float rotateOnOff = 1f;

    /// <summary>Yaw in degrees, unbounded: self-rotation keeps adding to it.</summary>
    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public float idleTimer;
    /// <summary>Self-rotation speed ramp, 0 to 1.</summary>
    public float idleSmooth;

    protected override void Start() => Init();

    public void Init()
    {
        if (targetObject is null)
        {
            var made = new GameObject("Cam Target");
            made.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = made.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = currentRotation = desiredRotation = Transform.Rotation;
        xDeg = UnsignedAngle(Vector3.UnitX, Transform.Right);
        yDeg = UnsignedAngle(Vector3.UnitY, Transform.Up);
        position = OrbitPosition();
    }

    protected override void LateUpdate()
    {
        if (targetObject is null) return;
        if (DragTest())
        {
            xDeg += Input.GetAxis(Input.PointerX) * xSpeed * FrameStep;
            yDeg -= Input.GetAxis(Input.PointerY) * ySpeed * FrameStep;
            Turn(FrameStep * zoomDampening);
            idleTimer = 0f;
            idleSmooth = 0f;
        }
        else
        {
            idleTimer += FrameStep;
            if (rotateOnOff > 0f && idleTimer > rotateOnOff)
            {
                idleSmooth = Math.Clamp(idleSmooth + (idleSmooth + FrameStep) * 0.005f, 0f, 1f);
                xDeg += idleSmooth * xSpeed * 0.001f;
            }
            // Settles twice as fast as a drag, so letting go does not leave the camera lagging.
            Turn(2f * FrameStep * zoomDampening);
        }

        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * Math.Clamp(FrameStep * zoomDampening, 0f, 1f);
        position = OrbitPosition();
        Transform.Position = position;
    }

    private void Turn(float fraction)
    {
        yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
        desiredRotation = EulerMath.FromEuler(yDeg, xDeg, 0f);
        currentRotation = Transform.Rotation;
        rotation = Quaternion.Lerp(currentRotation, desiredRotation, Math.Clamp(fraction, 0f, 1f));
        Transform.Rotation = rotation;
    }

    /// <summary>One finger moving, and not on a control: two fingers or a press on the UI never orbit.</summary>
    private static bool DragTest()
    {
        if (Input.TouchCount != 1) return false;
        var touch = Input.Pointers[0];
        return touch.Phase == PointerPhase.Moved && !IsPointerOverUI(touch.Position);
    }

    private Vector3 OrbitPosition()
        => targetObject!.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);

    internal static bool IsPointerOverUI(Vector2 screenPoint) => UIRaycast.IsPointerOverUI(screenPoint);

    internal static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float denominator = a.Length() * b.Length();
        if (denominator < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * EulerMath.Rad2Deg;
    }
}
