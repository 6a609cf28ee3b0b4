using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;

namespace Roadwise.Game.Controls;

/// <summary>What the player can bind a key to; the order is the settings page's.</summary>
public enum DrivingAction
{
    Gas,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Gear,
    SignalLeft,
    SignalRight,
    Reset,
    Camera,
    Pause,
}

/// <summary>Why a key was not bound, or that it was.</summary>
public enum BindOutcome { Bound, Taken, Reserved, LastKey }

/// <summary>The result of asking for a binding; on <see cref="BindOutcome.Taken"/> it names the action holding the key.</summary>
public readonly record struct BindResult(BindOutcome Outcome, DrivingAction Holder = default, int HolderSlot = 0);

/// <summary>
/// The keys and pad buttons of the driving actions: two keys and at most one pad button per action, no key or
/// button on two actions. Stored in Prefs one action per entry ("keys.gas" = "W,Up", "pad.gear" = "X"); a
/// damaged entry costs only its own action, which falls back to its default. Esc, F11, F12 and Backspace are
/// kept off the table: Esc is always back and pause, F11 and F12 belong to the window, Backspace clears a
/// key on the settings page. The pad's Start is kept for pause and back the same way.
/// </summary>
public sealed class KeyBindings
{
    public const int KeySlots = 2;
    public const string KeyPrefix = "keys.", PadPrefix = "pad.";

    public static readonly IReadOnlyList<DrivingAction> Actions = Enum.GetValues<DrivingAction>();

    /// <summary>Keys no action may take.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.F12 or Key.Backspace;

    public static bool IsReserved(GamepadButton button) => button == GamepadButton.Start;

    /// <summary>The actions a pad button can drive; the pedals and steering are the triggers and the stick.</summary>
    public static bool HasPadButton(DrivingAction action) => DefaultPad(action) is not null;

    private static readonly Key[][] DefaultKeyTable =
    [
        [Key.W, Key.Up],
        [Key.S, Key.Down],
        [Key.A, Key.Left],
        [Key.D, Key.Right],
        [Key.Space, Key.None],
        [Key.G, Key.None],
        [Key.Q, Key.None],
        [Key.E, Key.None],
        [Key.R, Key.None],
        [Key.C, Key.None],
        // Esc pauses whatever is bound here; a second key may be added.
        [Key.P, Key.None],
    ];

    public static Key DefaultKey(DrivingAction action, int slot) => DefaultKeyTable[(int)action][slot];

    public static GamepadButton? DefaultPad(DrivingAction action) => action switch
    {
        DrivingAction.Handbrake => GamepadButton.A,
        DrivingAction.Gear => GamepadButton.X,
        DrivingAction.SignalLeft => GamepadButton.LeftBumper,
        DrivingAction.SignalRight => GamepadButton.RightBumper,
        DrivingAction.Reset => GamepadButton.Y,
        DrivingAction.Camera => GamepadButton.RightStick,
        _ => null,
    };

    private readonly Key[] keys = new Key[Actions.Count * KeySlots];
    private readonly GamepadButton?[] pads = new GamepadButton?[Actions.Count];

    private static readonly WorldStatic<KeyBindings?> current = new();

    /// <summary>The bindings in force, read from Prefs at first use; the settings page changes them in place.</summary>
    public static KeyBindings Current => current.Value ??= Load();

    /// <summary>Forgets the loaded bindings, so the next use reads Prefs again.</summary>
    public static void Reload() => current.Value = null;

    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        b.SetDefaults();
        return b;
    }

    private void SetDefaults()
    {
        foreach (var a in Actions) SetActionDefaults(a);
    }

    private void SetActionDefaults(DrivingAction a)
    {
        for (int s = 0; s < KeySlots; s++) keys[Index(a, s)] = DefaultKey(a, s);
        pads[(int)a] = DefaultPad(a);
    }

    private static int Index(DrivingAction action, int slot)
    {
        if ((uint)slot >= KeySlots) throw new ArgumentOutOfRangeException(nameof(slot), slot, "a key slot is 0 or 1");
        return (int)action * KeySlots + slot;
    }

    public Key KeyOf(DrivingAction action, int slot) => keys[Index(action, slot)];

    public GamepadButton? PadOf(DrivingAction action) => pads[(int)action];

    // ---- what the driving reads every frame ----

    public bool Held(DrivingAction action)
    {
        int i = (int)action * KeySlots;
        return Input.GetKey(keys[i]) || Input.GetKey(keys[i + 1]) || (pads[(int)action] is { } b && Input.GetButton(b));
    }

    public bool Pressed(DrivingAction action)
    {
        int i = (int)action * KeySlots;
        return Input.GetKeyDown(keys[i]) || Input.GetKeyDown(keys[i + 1]) || (pads[(int)action] is { } b && Input.GetButtonDown(b));
    }

    /// <summary>Esc, the pad's Start, or whatever is bound to pause: the one test every pause panel makes.</summary>
    public static bool PausePressed()
        => Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.Start) || Current.Pressed(DrivingAction.Pause);

    // ---- what the settings page asks ----

    /// <summary>Who holds the key, if anyone.</summary>
    public bool TryFindHolder(Key key, out DrivingAction action, out int slot)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] != key || key == Key.None) continue;
            action = (DrivingAction)(i / KeySlots);
            slot = i % KeySlots;
            return true;
        }
        action = default;
        slot = 0;
        return false;
    }

    public bool TryFindHolder(GamepadButton button, out DrivingAction action)
    {
        for (int i = 0; i < pads.Length; i++)
        {
            if (pads[i] != button) continue;
            action = (DrivingAction)i;
            return true;
        }
        action = default;
        return false;
    }

    /// <summary>
    /// Binds the key to the action's slot unless another action holds it (refused, naming the holder) or it
    /// is reserved. The action's own other slot gives way: the two slots swap.
    /// </summary>
    public BindResult TryBind(DrivingAction action, int slot, Key key)
    {
        int index = Index(action, slot);
        if (IsReserved(key)) return new BindResult(BindOutcome.Reserved);
        if (TryFindHolder(key, out var holder, out int holderSlot))
        {
            if (holder != action) return new BindResult(BindOutcome.Taken, holder, holderSlot);
            keys[Index(action, holderSlot)] = keys[index];
        }
        keys[index] = key;
        return new BindResult(BindOutcome.Bound);
    }

    /// <summary>The swap the player confirmed: the key moves here, and the holder takes this slot's old key.</summary>
    public void Swap(DrivingAction action, int slot, Key key)
    {
        if (IsReserved(key)) throw new ArgumentException($"{key} cannot be bound", nameof(key));
        int index = Index(action, slot);
        if (TryFindHolder(key, out var holder, out int holderSlot)) keys[Index(holder, holderSlot)] = keys[index];
        keys[index] = key;
        EnsureEveryActionHasAKey(holder);
    }

    // A swap with an empty slot would leave the holder with nothing; it takes its default back if that is free.
    private void EnsureEveryActionHasAKey(DrivingAction action)
    {
        if (KeyOf(action, 0) != Key.None || KeyOf(action, 1) != Key.None) return;
        for (int s = 0; s < KeySlots; s++)
        {
            var d = DefaultKey(action, s);
            if (d != Key.None && !TryFindHolder(d, out _, out _)) keys[Index(action, s)] = d;
        }
    }

    /// <summary>Empties a slot, unless it is the action's last key.</summary>
    public BindResult Clear(DrivingAction action, int slot)
    {
        int other = Index(action, 1 - slot);
        if (keys[other] == Key.None) return new BindResult(BindOutcome.LastKey);
        keys[Index(action, slot)] = Key.None;
        // The remaining key goes first, so the first column never shows a gap.
        if (slot == 0) (keys[Index(action, 0)], keys[other]) = (keys[other], Key.None);
        return new BindResult(BindOutcome.Bound);
    }

    public BindResult TryBind(DrivingAction action, GamepadButton button)
    {
        if (!HasPadButton(action) || IsReserved(button)) return new BindResult(BindOutcome.Reserved);
        if (TryFindHolder(button, out var holder) && holder != action) return new BindResult(BindOutcome.Taken, holder);
        pads[(int)action] = button;
        return new BindResult(BindOutcome.Bound);
    }

    public void Swap(DrivingAction action, GamepadButton button)
    {
        if (!HasPadButton(action) || IsReserved(button)) throw new ArgumentException($"{button} cannot be bound to {action}", nameof(button));
        if (TryFindHolder(button, out var holder)) pads[(int)holder] = pads[(int)action];
        pads[(int)action] = button;
    }

    public void ResetToDefaults() => SetDefaults();

    // ---- Prefs ----

    public static string PrefKey(DrivingAction action) => KeyPrefix + Name(action);
    public static string PadPrefKey(DrivingAction action) => PadPrefix + Name(action);

    private static string Name(DrivingAction action) => action switch
    {
        DrivingAction.Gas => "gas",
        DrivingAction.Brake => "brake",
        DrivingAction.SteerLeft => "steerLeft",
        DrivingAction.SteerRight => "steerRight",
        DrivingAction.Handbrake => "handbrake",
        DrivingAction.Gear => "gear",
        DrivingAction.SignalLeft => "signalLeft",
        DrivingAction.SignalRight => "signalRight",
        DrivingAction.Reset => "reset",
        DrivingAction.Camera => "camera",
        _ => "pause",
    };

    /// <summary>Writes every action, and makes these the bindings in force.</summary>
    public void Save()
    {
        foreach (var a in Actions)
        {
            Prefs.SetString(PrefKey(a), $"{KeyOf(a, 0)},{KeyOf(a, 1)}");
            if (HasPadButton(a)) Prefs.SetString(PadPrefKey(a), PadOf(a)?.ToString() ?? "None");
        }
        current.Value = this;
    }

    /// <summary>
    /// The stored bindings. An entry that names no key, a reserved key, or a key an earlier action already
    /// holds gives that action its default, logged; a default that is itself taken by now leaves that slot
    /// empty. Should that leave an action with no key at all, every action goes back to its default.
    /// </summary>
    public static KeyBindings Load()
    {
        var b = new KeyBindings();
        Array.Fill(b.keys, Key.None);
        foreach (var a in Actions)
        {
            b.LoadKeys(a);
            b.LoadPad(a);
        }
        foreach (var a in Actions)
        {
            if (b.KeyOf(a, 0) != Key.None || b.KeyOf(a, 1) != Key.None) continue;
            Log.Error($"key bindings: '{Name(a)}' is left without a key; every action goes back to its default keys");
            for (int i = 0; i < b.keys.Length; i++) b.keys[i] = DefaultKey((DrivingAction)(i / KeySlots), i % KeySlots);
            break;
        }
        return b;
    }

    private void LoadKeys(DrivingAction a)
    {
        string key = PrefKey(a);
        if (!Prefs.HasKey(key))
        {
            SetFree(a, DefaultKeys(a));
            return;
        }
        string stored = Prefs.GetString(key, "");
        if (ParseKeys(stored) is { } parsed && Free(parsed, a))
        {
            keys[Index(a, 0)] = parsed[0];
            keys[Index(a, 1)] = parsed[1];
            return;
        }
        Log.Error($"key bindings: '{key}' = '{Shorten(stored)}' is not two free keys; '{Name(a)}' gets its default");
        SetFree(a, DefaultKeys(a));
    }

    private static Key[] DefaultKeys(DrivingAction a) => [DefaultKey(a, 0), DefaultKey(a, 1)];

    private void SetFree(DrivingAction a, Key[] wanted)
    {
        for (int s = 0; s < KeySlots; s++)
        {
            if (wanted[s] != Key.None && TryFindHolder(wanted[s], out var holder, out _))
            {
                Log.Error($"key bindings: the default {wanted[s]} of '{Name(a)}' is held by '{Name(holder)}'; left empty");
                continue;
            }
            keys[Index(a, s)] = wanted[s];
        }
    }

    private bool Free(Key[] wanted, DrivingAction a)
    {
        foreach (var k in wanted)
            if (k != Key.None && TryFindHolder(k, out var holder, out _) && holder != a) return false;
        return true;
    }

    /// <summary>"W,Up": two key names (None for an empty second slot), a first key, no key twice.</summary>
    private static Key[]? ParseKeys(string stored)
    {
        var parts = stored.Split(',');
        if (parts.Length != KeySlots) return null;
        var parsed = new Key[KeySlots];
        for (int s = 0; s < KeySlots; s++)
        {
            var name = parts[s].Trim();
            // Names only: "7" or "-1" would parse as an enum number and slip past the check.
            if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse(name, ignoreCase: false, out parsed[s])
                || !Enum.IsDefined(parsed[s]))
            {
                return null;
            }
            if (parsed[s] != Key.None && IsReserved(parsed[s])) return null;
        }
        if (parsed[0] == Key.None || parsed[0] == parsed[1]) return null;
        return parsed;
    }

    private void LoadPad(DrivingAction a)
    {
        if (!HasPadButton(a)) return;
        string key = PadPrefKey(a);
        var wanted = DefaultPad(a);
        if (Prefs.HasKey(key))
        {
            string stored = Prefs.GetString(key, "");
            if (ParsePad(stored, out var parsed) && (parsed is null || !TryFindHolder(parsed.Value, out _)))
            {
                pads[(int)a] = parsed;
                return;
            }
            Log.Error($"key bindings: '{key}' = '{Shorten(stored)}' is not a free pad button; '{Name(a)}' gets its default");
        }
        if (wanted is { } w && TryFindHolder(w, out var holder))
        {
            Log.Error($"key bindings: the default pad {w} of '{Name(a)}' is held by '{Name(holder)}'; left empty");
            wanted = null;
        }
        pads[(int)a] = wanted;
    }

    /// <summary>A pad button's name, or "None" for no button.</summary>
    private static bool ParsePad(string stored, out GamepadButton? button)
    {
        button = null;
        if (stored == "None") return true;
        if (stored.Length == 0 || !char.IsLetter(stored[0]) || !Enum.TryParse<GamepadButton>(stored, false, out var b)
            || !Enum.IsDefined(b) || IsReserved(b))
        {
            return false;
        }
        button = b;
        return true;
    }

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
