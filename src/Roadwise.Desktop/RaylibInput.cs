/*
 * Each Poll turns raylib's current device state into calls on an InputState, in the order keys,
 * mouse, extra touches, gamepad, then emulated tilt. Keys rely on raylib's own pressed and
 * released edges, which last one raylib frame, so Poll has to run once in each. Pointer edges are
 * found by comparing with the mouse and touch state this instance kept from the previous Poll, so
 * one instance must see the whole run of frames. A connected gamepad is sent as full state on
 * every Poll, with a single reset when it goes away.
 */
using System.Numerics;
using Raylib_cs;
using Roadwise.Engine.Input;
using Roadwise.Game.Controls;
using EngineGamepadAxis = Roadwise.Engine.Input.GamepadAxis;
using EngineGamepadButton = Roadwise.Engine.Input.GamepadButton;

namespace Roadwise.Desktop;

/// <summary>
/// Reads raylib's keyboard, mouse, touch and gamepad state once per frame and queues it as engine input. The
/// mouse is touch 0; extra touch points, where the platform has them, follow with ids 1 and up.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>
    /// PollGamepad and ReleaseGamepad both walk this table, so a button added here is both reported
    /// and let go on disconnect. The face buttons pair by position: A is the lower one, Y the
    /// upper.
    /// </summary>
    private static readonly (EngineGamepadButton Button, Raylib_cs.GamepadButton Raylib)[] Buttons =
    [
        (EngineGamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (EngineGamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (EngineGamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (EngineGamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (EngineGamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (EngineGamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EngineGamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EngineGamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EngineGamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    private const int MaxTouches = 10;
    /// <summary>
    /// Poll's &amp;&amp; skips Step entirely while PlayerHandsOff is true. Otherwise Step gets time
    /// scaled by KeySpeed: 0.016 s at a speed of 2 counts as 0.032.
    /// </summary>
    private readonly TiltEmulator tilt = new();
    /// <summary>
    /// Parallel with touchPositions: only the first touchCount entries are live, in no particular
    /// order.
    /// </summary>
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    private int touchCount;
    private bool mouseDown;
    private Vector2 mouseLast;
    /// <summary>
    /// Makes the reset on disconnect happen once instead of on every poll without a gamepad.
    /// </summary>
    private bool gamepadWasConnected;

    /// <summary>Queues what happened since the last poll into <paramref name="input"/>.</summary>
    public void Poll(InputState input, float dt)
    {
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.QueueKeyDown(key);
            if (Raylib.IsKeyReleased(rl)) input.QueueKeyUp(key);
        }
        PollMouse(input);
        PollTouches(input);
        PollGamepad(input);
        // The engine's key state (as of the last frame) rather than raylib's, so scripted keys tilt it too; the
        // player's steering keys at the player's keyboard steering speed.
        var keys = KeyBindings.Current;
        bool left = Held(input, keys, DrivingAction.SteerLeft);
        bool right = Held(input, keys, DrivingAction.SteerRight);
        // While the autopilot drives, the device's tilt is its hand's, not the keys'.
        if (!KeyboardDriving.PlayerHandsOff && tilt.Step(left, right, dt * SteeringPrefs.KeySpeed)) input.QueueAcceleration(tilt.Acceleration);
    }

    /// <summary>
    /// An action can have two bound keys, in slots 0 and 1; either one holds it.
    /// </summary>
    private static bool Held(InputState input, KeyBindings keys, DrivingAction action)
        => input.GetKey(keys.KeyOf(action, 0)) || input.GetKey(keys.KeyOf(action, 1));

    private void PollMouse(InputState input)
    {
        var pos = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // At most one event is queued per poll. A press or release that comes with movement
        // carries the new position itself, so no separate move is sent; movement with the button
        // up queues nothing.
        if (down && !mouseDown) input.QueuePointerDown(0, pos);
        else if (down && pos != mouseLast) input.QueuePointerMove(0, pos);
        else if (!down && mouseDown) input.QueuePointerUp(0, pos);
        mouseDown = down;
        mouseLast = pos;
    }

    // On the desktop raylib reports the held mouse as touch point 0, so only points past the first are real extra touches.
    private void PollTouches(InputState input)
    {
        // The cap keeps the writes to seen within its stack space.
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        Span<int> seen = stackalloc int[MaxTouches];
        int seenCount = 0;
        for (int i = 1; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            // Taking the remainder first keeps Abs clear of int.MinValue, which it cannot negate.
            // The result lies in 1 to 1000, so it never meets the mouse's 0: raylib id 0 becomes
            // 1, 1234 becomes 235.
            int engineId = 1 + Math.Abs(id % 1000);
            seen[seenCount++] = engineId;
            int known = IndexOfTouch(engineId);
            if (known < 0)
            {
                input.QueuePointerDown(engineId, pos);
                if (touchCount < MaxTouches) { touchIds[touchCount] = engineId; touchPositions[touchCount] = pos; touchCount++; }
            }
            else if (touchPositions[known] != pos)
            {
                input.QueuePointerMove(engineId, pos);
                touchPositions[known] = pos;
            }
        }
        // Whatever is tracked but was not seen in this poll has lifted. Removal moves the last
        // entry into the gap, so the walk goes backwards: the entry moved in has already been
        // checked. With ids 4, 7, 9 and 7 lifted, 9 moves to slot 1 and the walk goes on at slot
        // 0.
        for (int k = touchCount - 1; k >= 0; k--)
        {
            if (seen[..seenCount].Contains(touchIds[k])) continue;
            // Raylib no longer lists a lifted finger, so the release uses its last stored
            // position.
            input.QueuePointerUp(touchIds[k], touchPositions[k]);
            touchIds[k] = touchIds[touchCount - 1];
            touchPositions[k] = touchPositions[touchCount - 1];
            touchCount--;
        }
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < touchCount; i++) if (touchIds[i] == id) return i;
        return -1;
    }

    private void PollGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnectedQueued = connected;
        if (!connected)
        {
            // Buttons held and sticks pushed at the moment of unplugging get their release here;
            // the early return below means nothing else would send it.
            if (gamepadWasConnected) ReleaseGamepad(input);
            gamepadWasConnected = false;
            return;
        }
        gamepadWasConnected = true;
        foreach (var (b, rl) in Buttons) input.QueueGamepad(b, Raylib.IsGamepadButtonDown(0, rl));
        // Sticks read up as positive; triggers rest at -1 in raylib and 0 for us. The steering stick comes raw:
        // its dead zone is the player's setting.
        input.QueueGamepadAxis(EngineGamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
        // Raylib's stick y grows downwards, hence the minus on both y axes.
        input.QueueGamepadAxis(EngineGamepadAxis.LeftY, -DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY)));
        input.QueueGamepadAxis(EngineGamepadAxis.RightX, DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX)));
        input.QueueGamepadAxis(EngineGamepadAxis.RightY, -DeadZone(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY)));
        input.QueueGamepadAxis(EngineGamepadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger)));
        input.QueueGamepadAxis(EngineGamepadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger)));
    }

    private static void ReleaseGamepad(InputState input)
    {
        foreach (var (b, _) in Buttons) input.QueueGamepad(b, false);
        // The zero is queued directly because Trigger would turn 0 into 0.5, a half-pulled
        // trigger.
        foreach (var a in Enum.GetValues<EngineGamepadAxis>()) input.QueueGamepadAxis(a, 0f);
    }

    /// <summary>
    /// Values past the threshold are not rescaled, so the output jumps from 0 straight to about
    /// 0.12 as the stick leaves the zone.
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < 0.12f ? 0f : v;

    /// <summary>
    /// Maps -1..1 onto 0..1: -1 gives 0, 0 gives 0.5, 1 gives 1. The clamp catches readings
    /// slightly outside that range.
    /// </summary>
    private static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset arithmetic in these three loops needs both enums to number each run
        // consecutively and in the same order: Key.C is 2 past Key.A, so it pairs with
        // KeyboardKey.A + 2. Keys without such a run are paired by name below.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. map];
    }
}
