using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Autopilot;

/// <summary>
/// The driver's hands on the player's on-screen controls: fingers on the pedals, the wheel or the arrow buttons
/// and the signal buttons, or the device tilted, all as pointer and accelerometer input queued into the
/// world's input for the next frame, as a phone or the desktop host would give it. Nothing here touches the
/// car or its inputs; the controls do that, as they do for a player.
/// </summary>
public sealed class ControlHands
{
    // Fingers far from the ids the host uses for the mouse (0) and real touches (1 and up).
    private const int GasFinger = 901, BrakeFinger = 902, HandbrakeFinger = 903, WheelFinger = 904,
        LeftArrowFinger = 905, RightArrowFinger = 906, TapFinger = 907;

    /// <summary>The finger stays on this arc of the wheel (degrees from the top, on the right half), so the wheel reads its turns one way.</summary>
    private const float GripFrom = 25f, GripTo = 155f, GripAt = 90f;

    /// <summary>How close the arrows hold the steering to what is wanted before letting go.</summary>
    private const float ArrowBand = 0.04f;

    private readonly KeyboardDriving controls;
    private readonly InputState input;
    private readonly Finger gas = new(GasFinger), brake = new(BrakeFinger), handbrake = new(HandbrakeFinger);
    private readonly Finger leftArrow = new(LeftArrowFinger), rightArrow = new(RightArrowFinger);
    private bool wheelHeld;
    private float gripAngle = GripAt;
    private Button? tapping;
    private int tapFrames;

    private sealed class Finger(int id)
    {
        public readonly int Id = id;
        public bool Down;
        public Vector2 At;
    }

    public ControlHands(KeyboardDriving controls, InputState input)
    {
        this.controls = controls;
        this.input = input;
    }

    /// <summary>Whether a pointer is one of these hands' fingers.</summary>
    public static bool IsHand(int pointer) => pointer is >= GasFinger and <= TapFinger;

    private static readonly Predicate<int> handsOnly = IsHand;

    /// <summary>
    /// Keeps the player's keys, pad, mouse and touches off the driving controls (pedals, wheel, arrows, gear,
    /// signals, reset) while these hands drive, or lets them back. The pause button and the panels stay the player's.
    /// </summary>
    public void KeepPlayerOff(bool off)
    {
        controls.playerHandsOff = off;
        var filter = off ? handsOnly : null;
        foreach (var b in new[] { controls.gasPedal, controls.brakePedal, controls.handbrakeButton, controls.gearButton, controls.arrowLeftButton, controls.arrowRightButton, controls.leftSignalButton, controls.rightSignalButton, controls.resetButton })
            if (b is not null) b.AcceptsPointer = filter;
        if (controls.wheel is { } w) w.acceptsPointer = filter;
        if (UIGame.instance is { } hud)
        {
            foreach (var b in new[] { hud.signalLeftButton, hud.signalRightButton })
                if (b is not null) b.AcceptsPointer = filter;
        }
    }

    public Controller? Controller => controls.controller;

    public Button? GearButton => controls.gearButton;

    public ControlType Layout => controls.controller?.controlType ?? ControlType.LeftWheel;

    /// <summary>Whether the steering source turns by the wheel, the arrows or the device, as the player's layout shows it.</summary>
    public float SteeringNow => Layout switch
    {
        ControlType.Arrows => controls.controller?.arrow?.GetComponent<ArrowControl>()?.input ?? 0f,
        ControlType.Tilt => controls.controller?.tilt?.GetComponent<Tilt>()?.LowPassValue ?? 0f,
        _ => controls.wheel is { } w ? w.wheelAngle / w.maxAngle : 0f,
    };

    /// <summary>Sets what the hands hold for the next frame: the pedals and the steering share (-1 left to 1 right).</summary>
    public void Drive(bool gasOn, bool brakeOn, bool handbrakeOn, float steer)
    {
        Hold(gas, controls.gasPedal, gasOn);
        Hold(brake, controls.brakePedal, brakeOn);
        Hold(handbrake, controls.handbrakeButton, handbrakeOn);
        steer = Math.Clamp(steer, -1f, 1f);
        switch (Layout)
        {
            case ControlType.Arrows: Arrows(steer); break;
            case ControlType.Tilt: TiltTo(steer); break;
            default: Wheel(steer); break;
        }
        Taps();
    }

    /// <summary>Lets go of everything.</summary>
    public void Release()
    {
        Hold(gas, controls.gasPedal, false);
        Hold(brake, controls.brakePedal, false);
        Hold(handbrake, controls.handbrakeButton, false);
        Hold(leftArrow, controls.arrowLeftButton, false);
        Hold(rightArrow, controls.arrowRightButton, false);
        if (wheelHeld && controls.wheel is { } w) input.QueuePointerUp(WheelFinger, WheelPoint(w, gripAngle));
        wheelHeld = false;
    }

    /// <summary>A tap on a button: down this frame, up the next. One at a time; false while the last is still under way.</summary>
    public bool Tap(Button? button)
    {
        if (button is null || tapping is not null || !button.IsActiveAndEnabled) return false;
        tapping = button;
        tapFrames = 0;
        return true;
    }

    public bool Tapping => tapping is not null;

    private void Taps()
    {
        if (tapping is null) return;
        var at = Center(tapping.GameObject.GetComponent<RectTransform>());
        if (tapFrames == 0) input.QueuePointerDown(TapFinger, at);
        else if (tapFrames == 1) input.QueuePointerUp(TapFinger, at);
        // A frame more, so the button's state has been seen before the next tap.
        if (++tapFrames > 2) tapping = null;
    }

    private void Hold(Finger f, Button? button, bool on)
    {
        bool shown = button is not null && button.IsActiveAndEnabled;
        if (on && shown)
        {
            // A hidden button forgets its presses (the pause panel hides the controls): press again once it shows.
            if (!f.Down || !button!.IsPressed)
            {
                if (f.Down) input.QueuePointerUp(f.Id, f.At);
                f.At = Center(button!.GameObject.GetComponent<RectTransform>());
                input.QueuePointerDown(f.Id, f.At);
                f.Down = true;
            }
        }
        else if (f.Down)
        {
            input.QueuePointerUp(f.Id, f.At);
            f.Down = false;
        }
    }

    private void Arrows(float steer)
    {
        float now = SteeringNow;
        bool right = steer > now + ArrowBand || (steer > ArrowBand && now < steer);
        bool left = steer < now - ArrowBand || (steer < -ArrowBand && now > steer);
        Hold(rightArrow, controls.arrowRightButton, right && !left);
        Hold(leftArrow, controls.arrowLeftButton, left && !right);
    }

    /// <summary>Leans the device so the tilt filter reaches the wanted steering as fast as a quick hand can.</summary>
    private void TiltTo(float steer)
    {
        var tilt = controls.controller?.tilt?.GetComponent<Tilt>();
        float k = Math.Clamp(tilt?.LowPassFilterFactor ?? 1f, 0.01f, 1f);
        float now = tilt?.LowPassValue ?? 0f;
        float x = Math.Clamp(now + (steer - now) / k, -1f, 1f);
        input.QueueAcceleration(new Vector3(x, -MathF.Sqrt(MathF.Max(0f, 1f - x * x)), 0f));
    }

    private void Wheel(float steer)
    {
        var w = controls.wheel;
        if (w is null || !w.IsActiveAndEnabled) { wheelHeld = false; return; }
        if (!wheelHeld || !w.isHold)
        {
            if (wheelHeld) input.QueuePointerUp(WheelFinger, WheelPoint(w, gripAngle));
            gripAngle = GripAt;
            input.QueuePointerDown(WheelFinger, WheelPoint(w, gripAngle));
            wheelHeld = true;
            return;
        }
        float turn = steer * w.maxAngle - w.wheelAngle;
        if (MathF.Abs(turn) < 0.5f) return;
        float next = Math.Clamp(gripAngle + turn, GripFrom, GripTo);
        if (MathF.Abs(next - gripAngle) < 0.5f)
        {
            // At the end of the reach: let go and take the wheel again at the other end, hand over hand.
            input.QueuePointerUp(WheelFinger, WheelPoint(w, gripAngle));
            gripAngle = turn > 0 ? GripFrom : GripTo;
            input.QueuePointerDown(WheelFinger, WheelPoint(w, gripAngle));
            return;
        }
        gripAngle = next;
        input.QueuePointerMove(WheelFinger, WheelPoint(w, gripAngle));
    }

    /// <summary>A point on the wheel at <paramref name="degrees"/> clockwise from its top, in window pixels.</summary>
    private static Vector2 WheelPoint(Steer w, float degrees)
    {
        var rect = w.GameObject.GetComponent<RectTransform>();
        var center = Center(rect);
        float scale = rect?.Canvas?.ScaleFactor ?? 1f;
        float r = ControlLayout.WheelSize * 0.3f * scale;
        float a = degrees * EulerMath.Deg2Rad;
        return center + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
    }

    /// <summary>The middle of a control, in window pixels (origin top left).</summary>
    private static Vector2 Center(RectTransform? rect)
    {
        if (rect is null) return Vector2.Zero;
        var r = rect.GetWorldRect();
        var mid = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return rect.Canvas is { } c ? c.CanvasToScreen(mid) : new Vector2(mid.X, Screen.Height - mid.Y);
    }

}
