using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// The on-screen steering wheel: a finger turns it, it returns to centre when let go, and its angle over the
/// maximum is the car's steering. Keys and a pad stick turn it too, through <see cref="keyTurn"/>, so the
/// same limits and the same return apply.
/// </summary>
public class Steer : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float maxAngle = 500;
    /// <summary>Degrees per frame, not per second: the return is counted in frames.</summary>
    public float wheelFreeSpeed = 10;
    /// <summary>Screen pixels around the centre in which the finger does not turn the wheel.</summary>
    public float centerDeadZoneRadius = 5;
    public bool Interactable = true;
    public Image? steeringWheel;
    public RectTransform? wheelRect;
    /// <summary>Degrees; positive turns the image clockwise and steers right.</summary>
    public float wheelAngle;
    public float wheelTempAngle;
    public float wheelNewAngle;
    public bool isHold;
    /// <summary>Screen pixels, origin bottom left, y up, so the finger angles read as on the canvas.</summary>
    public Vector2 wheelCenter;
    public Vector2 touchPos;
    public CarInput? vehicleInput;

    /// <summary>-1..1 from keys or a stick; while not 0 it holds the wheel towards that share of full lock.</summary>
    public float keyTurn;
    /// <summary>
    /// Degrees per second a key turns the wheel, and returns it once let go: lock to centre in about 0.3 s at
    /// any frame rate, with the car's own steering rate behind it.
    /// </summary>
    public float keyTurnSpeed = 1750;

    /// <summary>
    /// How far the wheel turns for the player's input: degrees of wheel per degree the finger goes round, and
    /// the share of lock a key or stick asks for. The settings' value, read when the scene starts.
    /// </summary>
    public float sensitivity = 1f;

    // The keys were the last to turn the wheel, so it returns at their rate, not the finger's per-frame one.
    private bool keyDriven;

    protected override void Start()
    {
        steeringWheel ??= GetComponent<Image>();
        wheelRect = steeringWheel?.Rect;
        wheelCenter = CenterOnScreen();
        vehicleInput = FindObjectOfType<CarInput>();
        sensitivity = SteeringPrefs.Sensitivity;
        keyTurnSpeed *= SteeringPrefs.KeySpeed;
    }

    /// <summary>Which pointers may take the wheel; null lets every pointer (the driver's demonstration keeps it to its own hand).</summary>
    public Predicate<int>? acceptsPointer;

    public void OnPointerDown(PointerEventData e)
    {
        if (acceptsPointer is not null && !acceptsPointer(e.PointerId)) return;
        isHold = true;
        keyDriven = false;
        // Where the wheel is now: the window may have been resized since the last hold, which moves it.
        wheelCenter = CenterOnScreen();
        touchPos = ScreenUp(e.ScreenPosition);
        wheelTempAngle = FingerAngle(touchPos);
    }

    public void OnDrag(PointerEventData e)
    {
        if (acceptsPointer is null || acceptsPointer(e.PointerId)) touchPos = ScreenUp(e.ScreenPosition);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (acceptsPointer is null || acceptsPointer(e.PointerId)) isHold = false;
    }

    protected override void Update()
    {
        if (isHold)
        {
            if (Interactable) FollowFinger();
        }
        else if (keyTurn != 0 || keyDriven)
        {
            if (Interactable)
            {
                float target = Math.Clamp(keyTurn * sensitivity, -1f, 1f) * maxAngle;
                wheelAngle = MoveTowards(wheelAngle, target, keyTurnSpeed * Time.DeltaTime);
            }
            keyDriven = keyTurn != 0 || wheelAngle != 0;
        }
        else if (!Approximately(wheelAngle, 0))
        {
            if (MathF.Abs(wheelFreeSpeed) > MathF.Abs(wheelAngle))
            {
                // The image and the car still show the last step this frame; they read 0 from the next.
                wheelAngle = 0;
                return;
            }
            wheelAngle += wheelAngle > 0 ? -wheelFreeSpeed : wheelFreeSpeed;
        }

        if (wheelRect is not null) wheelRect.Transform.EulerAngles = new Vector3(0, 0, -wheelAngle);
        if (vehicleInput is not null) vehicleInput.steer = wheelAngle / maxAngle;
    }

    private void FollowFinger()
    {
        wheelCenter = CenterOnScreen();
        wheelNewAngle = FingerAngle(touchPos);
        if (Vector2.Distance(touchPos, wheelCenter) > centerDeadZoneRadius)
        {
            // The finger angle has no sign; which half the finger is on says which way it turns.
            float diff = (wheelNewAngle - wheelTempAngle) * sensitivity;
            wheelAngle += touchPos.X > wheelCenter.X ? diff : -diff;
        }
        if (wheelAngle > maxAngle) wheelAngle = maxAngle;
        else if (wheelAngle < -maxAngle) wheelAngle = -maxAngle;
        wheelTempAngle = wheelNewAngle;
    }

    public float GetClampedValue() => wheelAngle / maxAngle;

    /// <summary>The steering share to two decimals, halves to the even hundredth.</summary>
    public float GetInput()
    {
        float hundredths = (float)((double)wheelAngle / maxAngle * 100.0);
        return MathF.Round(hundredths, MidpointRounding.ToEven) / 100f;
    }

    public int GetAngle() => (int)MathF.Floor(wheelAngle);

    public bool isPressed() => isHold;

    /// <summary>Unsigned degrees, 0..180, between screen up and the line from the wheel's centre to the point.</summary>
    public float FingerAngle(Vector2 screenPoint)
    {
        var d = screenPoint - wheelCenter;
        float length = d.Length();
        if (length < 1e-6f) return 0;
        return MathF.Acos(Math.Clamp(d.Y / length, -1f, 1f)) * EulerMath.Rad2Deg;
    }

    private Vector2 CenterOnScreen()
    {
        if (wheelRect is null) return wheelCenter;
        var pivot = Vector2.Transform(Vector2.Zero, wheelRect.LocalToCanvas);
        return pivot * (wheelRect.Canvas?.ScaleFactor ?? 1f);
    }

    private static Vector2 ScreenUp(Vector2 windowPixels) => new(windowPixels.X, Screen.Height - windowPixels.Y);

    private static float MoveTowards(float from, float to, float maxStep)
        => MathF.Abs(to - from) <= maxStep ? to : from + MathF.CopySign(maxStep, to - from);

    private static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
