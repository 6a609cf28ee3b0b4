using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>A touch or the mouse, in screen pixels with the origin at the top left.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase);

public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight }

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// What the player did, as of this frame. Hosts and tests queue raw events at any time; they take effect
/// together at the start of the next frame.
/// </summary>
public sealed class InputState
{
    private enum EventKind { KeyDown, KeyUp, PointerDown, PointerMove, PointerUp }
    private readonly record struct RawEvent(EventKind Kind, Key Key, int Id, Vector2 Position);

    private readonly List<RawEvent> queued = [];
    private readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] up = new bool[Enum.GetValues<Key>().Length];
    private readonly List<Pointer> pointers = [];
    private readonly List<Pointer> pointerEvents = [];
    private readonly bool[] padHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] padPrev = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] padQueued = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] padAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly float[] padAxesQueued = new float[Enum.GetValues<GamepadAxis>().Length];
    private Vector3 accelerationQueued = new(0, -1, 0);
    private bool focusQueued = true;

    // ---- what hosts and tests feed in ----

    public void QueueKeyDown(Key key) => queued.Add(new RawEvent(EventKind.KeyDown, key, 0, default));
    public void QueueKeyUp(Key key) => queued.Add(new RawEvent(EventKind.KeyUp, key, 0, default));
    public void QueuePointerDown(int id, Vector2 position) => queued.Add(new RawEvent(EventKind.PointerDown, Key.None, id, position));
    public void QueuePointerMove(int id, Vector2 position) => queued.Add(new RawEvent(EventKind.PointerMove, Key.None, id, position));
    public void QueuePointerUp(int id, Vector2 position) => queued.Add(new RawEvent(EventKind.PointerUp, Key.None, id, position));

    /// <summary>Device acceleration in g, in the device's frame (a phone lying flat reads (0, 0, -1)).</summary>
    public void QueueAcceleration(Vector3 g) => accelerationQueued = g;

    public bool GamepadConnectedQueued { get; set; }

    public void QueueGamepad(GamepadButton button, bool pressed) => padQueued[(int)button] = pressed;

    /// <summary>The window gained or lost the keyboard focus; the last call before a frame counts.</summary>
    public void QueueFocus(bool focused) => focusQueued = focused;
    public void QueueGamepadAxis(GamepadAxis axis, float value) => padAxesQueued[(int)axis] = Math.Clamp(value, -1f, 1f);

    // ---- what game code reads ----

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => down[(int)key];
    public bool GetKeyUp(Key key) => up[(int)key];
    public bool AnyKeyDown { get; private set; }

    /// <summary>Pointers touching the screen this frame, with the phase they are in.</summary>
    public IReadOnlyList<Pointer> Pointers => pointers;

    /// <summary>Every pointer change of this frame in the order it happened (a tap gives Began then Ended).</summary>
    public IReadOnlyList<Pointer> PointerEvents => pointerEvents;

    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);

    /// <summary>Whether the window has the keyboard focus (true until a host says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;
    /// <summary>The focus went away in this frame.</summary>
    public bool FocusLost { get; private set; }
    /// <summary>The focus came back in this frame.</summary>
    public bool FocusGained { get; private set; }

    public bool GamepadConnected { get; private set; }
    public bool GetButton(GamepadButton b) => padHeld[(int)b];
    public bool GetButtonDown(GamepadButton b) => padHeld[(int)b] && !padPrev[(int)b];
    public bool GetButtonUp(GamepadButton b) => !padHeld[(int)b] && padPrev[(int)b];
    public float GetAxis(GamepadAxis a) => padAxes[(int)a];

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        AnyKeyDown = false;
        pointerEvents.Clear();
        // Ended pointers leave; the rest are stationary until they move.
        pointers.RemoveAll(static p => p.Phase == PointerPhase.Ended);
        for (int i = 0; i < pointers.Count; i++)
            pointers[i] = pointers[i] with { Phase = PointerPhase.Stationary, Delta = Vector2.Zero };

        foreach (var e in queued)
        {
            switch (e.Kind)
            {
                case EventKind.KeyDown:
                    if (!held[(int)e.Key]) { down[(int)e.Key] = true; AnyKeyDown = true; }
                    held[(int)e.Key] = true;
                    break;
                case EventKind.KeyUp:
                    if (held[(int)e.Key]) up[(int)e.Key] = true;
                    held[(int)e.Key] = false;
                    break;
                case EventKind.PointerDown:
                    SetPointer(new Pointer(e.Id, e.Position, Vector2.Zero, PointerPhase.Began));
                    break;
                case EventKind.PointerMove:
                {
                    int i = IndexOf(e.Id);
                    if (i < 0) break;
                    var p = pointers[i];
                    var phase = p.Phase == PointerPhase.Began ? PointerPhase.Began : PointerPhase.Moved;
                    var moved = new Pointer(e.Id, e.Position, p.Delta + (e.Position - p.Position), phase);
                    pointers[i] = moved;
                    pointerEvents.Add(moved with { Phase = PointerPhase.Moved, Delta = e.Position - p.Position });
                    break;
                }
                case EventKind.PointerUp:
                {
                    int i = IndexOf(e.Id);
                    if (i < 0) break;
                    var p = pointers[i];
                    var ended = new Pointer(e.Id, e.Position, p.Delta + (e.Position - p.Position), PointerPhase.Ended);
                    pointers[i] = ended;
                    pointerEvents.Add(ended with { Delta = e.Position - p.Position });
                    break;
                }
            }
        }
        queued.Clear();

        FocusLost = HasFocus && !focusQueued;
        FocusGained = !HasFocus && focusQueued;
        HasFocus = focusQueued;
        // A window without the focus hears no key go up: what was held is let go, or a pedal would stay down.
        if (FocusLost) ReleaseHeldKeys();

        Acceleration = accelerationQueued;
        GamepadConnected = GamepadConnectedQueued;
        Array.Copy(padHeld, padPrev, padHeld.Length);
        Array.Copy(padQueued, padHeld, padHeld.Length);
        Array.Copy(padAxesQueued, padAxes, padAxes.Length);
    }

    private void ReleaseHeldKeys()
    {
        for (int k = 0; k < held.Length; k++)
        {
            if (!held[k]) continue;
            held[k] = false;
            up[k] = true;
        }
    }

    private void SetPointer(Pointer p)
    {
        int i = IndexOf(p.Id);
        if (i >= 0) pointers[i] = p;
        else pointers.Add(p);
        pointerEvents.Add(p);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Id == id) return i;
        return -1;
    }
}

/// <summary>Game code's view of the running world's input.</summary>
public static class Input
{
    private static InputState? State => GameLoop.Current?.Input;

    public static bool GetKey(Key key) => State?.GetKey(key) ?? false;
    public static bool GetKeyDown(Key key) => State?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => State?.GetKeyUp(key) ?? false;
    public static bool AnyKeyDown => State?.AnyKeyDown ?? false;
    public static IReadOnlyList<Pointer> Pointers => State?.Pointers ?? [];
    public static int TouchCount => State?.Pointers.Count ?? 0;
    public static Vector3 Acceleration => State?.Acceleration ?? new Vector3(0, -1, 0);
    public static bool GamepadConnected => State?.GamepadConnected ?? false;
    public static bool HasFocus => State?.HasFocus ?? true;
    public static bool FocusLost => State?.FocusLost ?? false;
    public static bool FocusGained => State?.FocusGained ?? false;
    public static bool GetButton(GamepadButton b) => State?.GetButton(b) ?? false;
    public static bool GetButtonDown(GamepadButton b) => State?.GetButtonDown(b) ?? false;
    public static bool GetButtonUp(GamepadButton b) => State?.GetButtonUp(b) ?? false;
    public static float GetAxis(GamepadAxis a) => State?.GetAxis(a) ?? 0f;

    public const string PointerX = "Mouse X", PointerY = "Mouse Y";

    /// <summary>Screen pixels to axis units, so a drag across a 1280-pixel window reads 128.</summary>
    public const float PointerAxisSensitivity = 0.1f;

    /// <summary>
    /// The pointer axes <see cref="PointerX"/> and <see cref="PointerY"/>: the first pointer's motion this frame,
    /// with up positive (screen rows grow downwards); 0 while nothing touches the screen.
    /// </summary>
    public static float GetAxis(string axis)
    {
        bool x = axis == PointerX;
        if (!x && axis != PointerY) throw new ArgumentException($"no input axis named '{axis}'", nameof(axis));
        var pointers = Pointers;
        if (pointers.Count == 0) return 0f;
        var delta = pointers[0].Delta;
        return (x ? delta.X : -delta.Y) * PointerAxisSensitivity;
    }
}

/// <summary>The size of the window in pixels, as the host reports it.</summary>
public static class Screen
{
    private static readonly WorldStatic<(int Width, int Height, bool FullScreen)> window = new(static () => (1280, 720, false), worldsStartFromProcessValue: true);

    public static int Width { get => window.Value.Width; set => window.Value = window.Value with { Width = value }; }
    public static int Height { get => window.Value.Height; set => window.Value = window.Value with { Height = value }; }
    public static bool FullScreen { get => window.Value.FullScreen; set => window.Value = window.Value with { FullScreen = value }; }

    private static readonly WorldStatic<bool> drawn = new(static () => true);

    /// <summary>
    /// Whether this world's frames are drawn and looked at. A run without a window that no one watches (the
    /// driver proving a level) clears it, so work only the eye uses, like repainting a map texture, can stop.
    /// </summary>
    public static bool Drawn { get => drawn.Value; set => drawn.Value = value; }
}
