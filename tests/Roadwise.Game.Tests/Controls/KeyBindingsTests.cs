/*
 * Checks how KeyBindings shares out keys and pad buttons among the driving actions and keeps the
 * result across a restart. An action has two key cells and may have a pad button; TryBind, Clear
 * and Swap change one KeyBindings object, and Save writes it to Prefs. After GameFixture.Restart,
 * KeyBindings.Current is a different object read from what was stored, so an edit has to be
 * followed by Save, then Restart, then Current. The last test carries this through to a built
 * ControlsCanvas and a car, where the new keys must drive and the replaced ones must not.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

public class KeyBindingsTests
{
    /// <summary>
    /// Compares both cells as one tuple, so a failure shows the pair and a key that landed in the
    /// wrong cell counts as wrong.
    /// </summary>
    private static void AssertKeys(KeyBindings b, DrivingAction action, Key first, Key second)
        => Assert.Equal((first, second), (b.KeyOf(action, 0), b.KeyOf(action, 1)));

    /// <summary>
    /// The rule a loaded set must meet: an action has at least one key, no key sits in two cells,
    /// no reserved key is held, and no pad button serves two actions.
    /// </summary>
    private static void AssertNoKeyTwice(KeyBindings b)
    {
        // Lives outside both loops, so a repeat is caught between two actions as well as between
        // the two cells of one.
        var seen = new HashSet<Key>();
        foreach (var a in KeyBindings.Actions)
        {
            Assert.True(b.KeyOf(a, 0) != Key.None || b.KeyOf(a, 1) != Key.None, $"{a} has no key");
            for (int s = 0; s < KeyBindings.KeySlots; s++)
            {
                var k = b.KeyOf(a, s);
                // An empty cell is no key. Without this skip None would fail the reserved check,
                // and a second empty cell would look like a duplicate.
                if (k == Key.None) continue;
                Assert.False(KeyBindings.IsReserved(k), $"{a} holds the reserved {k}");
                Assert.True(seen.Add(k), $"{k} is bound twice");
            }
        }
        // PadOf gives null for an action without a pad button; nulls are dropped first, or two
        // such actions would count as sharing one.
        var pads = KeyBindings.Actions.Select(b.PadOf).Where(p => p is not null).ToList();
        Assert.Equal(pads.Count, pads.Distinct().Count());
    }

    /// <summary>
    /// Makes one edit of each kind, a key replaced, an empty cell filled, a cell cleared and a pad
    /// button changed, then reads them back after a restart.
    /// </summary>
    [Fact]
    public void RebindingsSurviveARestartThroughPrefs()
    {
        using var f = new GameFixture();
        var b = KeyBindings.Current;
        Assert.Equal(BindOutcome.Bound, b.TryBind(DrivingAction.Gas, 0, Key.I).Outcome);
        Assert.Equal(BindOutcome.Bound, b.TryBind(DrivingAction.Handbrake, 1, Key.LeftShift).Outcome);
        Assert.Equal(BindOutcome.Bound, b.Clear(DrivingAction.Brake, 0).Outcome); // Down moves up to the first cell
        Assert.Equal(BindOutcome.Bound, b.TryBind(DrivingAction.Camera, GamepadButton.DpadUp).Outcome);
        b.Save();

        f.Restart();
        var loaded = KeyBindings.Current;
        // Proves the values below come from storage and not from the object just edited.
        Assert.NotSame(b, loaded);
        AssertKeys(loaded, DrivingAction.Gas, Key.I, Key.Up);
        AssertKeys(loaded, DrivingAction.Handbrake, Key.Space, Key.LeftShift);
        AssertKeys(loaded, DrivingAction.Brake, Key.Down, Key.None);
        Assert.Equal(GamepadButton.DpadUp, loaded.PadOf(DrivingAction.Camera));
        // An action nobody touched still has its default after the round trip.
        AssertKeys(loaded, DrivingAction.Pause, Key.P, Key.None);
        AssertNoKeyTwice(loaded);

        // Resetting must also overwrite the rebindings already stored, so the defaults go through
        // a save and a restart of their own.
        loaded.ResetToDefaults();
        loaded.Save();
        f.Restart();
        foreach (var a in KeyBindings.Actions)
        {
            AssertKeys(KeyBindings.Current, a, KeyBindings.DefaultKey(a, 0), KeyBindings.DefaultKey(a, 1));
            Assert.Equal(KeyBindings.DefaultPad(a), KeyBindings.Current.PadOf(a));
        }
    }

    /// <summary>
    /// TryBind only reports a conflict and changes nothing; Swap is the separate step that carries
    /// it out.
    /// </summary>
    [Fact]
    public void AKeyAnotherActionHoldsIsRefusedUntilThePlayerSwaps()
    {
        using var f = new GameFixture();
        var b = KeyBindings.Defaults();

        var refused = b.TryBind(DrivingAction.Gas, 0, Key.S);
        // The refusal names the holder and its cell: S is in cell 0 of the brake.
        Assert.Equal(new BindResult(BindOutcome.Taken, DrivingAction.Brake, 0), refused);
        AssertKeys(b, DrivingAction.Gas, Key.W, Key.Up);
        AssertKeys(b, DrivingAction.Brake, Key.S, Key.Down);

        // The gas gives its W for the brake's S, cell for cell; the second keys, Up and Down, stay
        // put.
        b.Swap(DrivingAction.Gas, 0, Key.S);
        AssertKeys(b, DrivingAction.Gas, Key.S, Key.Up);
        AssertKeys(b, DrivingAction.Brake, Key.W, Key.Down);

        // Into an empty cell: the holder would be left with nothing, so it takes back a default that is free.
        Assert.Equal(BindOutcome.Taken, b.TryBind(DrivingAction.Pause, 1, Key.G).Outcome);
        // Pause cell 1 is empty, so the gear gets nothing in exchange for G. Its only default is
        // that same G, so no free default is left and both its cells end up empty.
        b.Swap(DrivingAction.Pause, 1, Key.G);
        AssertKeys(b, DrivingAction.Pause, Key.P, Key.G);
        Assert.Equal(Key.None, b.KeyOf(DrivingAction.Gear, 0)); // its default G is the pause's now
        AssertKeys(b, DrivingAction.Gear, Key.None, Key.None);

        // Within one action the two cells just trade places.
        var c = KeyBindings.Defaults();
        // Gas starts as W, Up. Asking for its own W in cell 1 is no conflict, and the cells become
        // Up, W without a call to Swap.
        Assert.Equal(BindOutcome.Bound, c.TryBind(DrivingAction.Gas, 1, Key.W).Outcome);
        AssertKeys(c, DrivingAction.Gas, Key.Up, Key.W);

        foreach (var reserved in new[] { Key.Escape, Key.F11, Key.F12, Key.Backspace, Key.None })
            Assert.Equal(BindOutcome.Reserved, c.TryBind(DrivingAction.Reset, 0, reserved).Outcome);
        // R is the only key of Reset, so clearing it is refused and the cell keeps it.
        Assert.Equal(BindOutcome.LastKey, c.Clear(DrivingAction.Reset, 0).Outcome);
        AssertKeys(c, DrivingAction.Reset, Key.R, Key.None);

        // Pad buttons follow the same rules, but an action has just one, so the call takes no cell
        // number.
        Assert.Equal(new BindResult(BindOutcome.Taken, DrivingAction.Gear), c.TryBind(DrivingAction.Handbrake, GamepadButton.X));
        Assert.Equal(GamepadButton.A, c.PadOf(DrivingAction.Handbrake));
        Assert.Equal(BindOutcome.Reserved, c.TryBind(DrivingAction.Handbrake, GamepadButton.Start).Outcome);
        Assert.Equal(BindOutcome.Reserved, c.TryBind(DrivingAction.Gas, GamepadButton.B).Outcome); // the gas is the trigger
        c.Swap(DrivingAction.Handbrake, GamepadButton.X);
        Assert.Equal((GamepadButton.X, GamepadButton.A), (c.PadOf(DrivingAction.Handbrake)!.Value, c.PadOf(DrivingAction.Gear)!.Value));
    }

    // What a damaged or hand-edited prefs file may hold, and what each action then gets.
    public static TheoryData<string, string, DrivingAction, Key, Key> DamagedEntries => new()
    {
        { "keys.gas", "Banana,Up", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "W", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "7,Up", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "Escape,Up", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "None,Up", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "K,K", DrivingAction.Gas, Key.W, Key.Up },
        { "keys.gas", "w,up", DrivingAction.Gas, Key.W, Key.Up },
        // A key an earlier action holds: the later action falls back to its own default.
        { "keys.reset", "Q,None", DrivingAction.Reset, Key.R, Key.None },
        // The gas holds W, so the brake keeps its default.
        { "keys.brake", "W,None", DrivingAction.Brake, Key.S, Key.Down },
    };

    /// <summary>
    /// One bad part discards the whole entry: an unknown name, a single name without its partner, a
    /// number, a reserved key, None in front, the same key twice or the wrong letter case. The
    /// action then gets both its defaults, and the log names the entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedBindingFallsBackToItsDefaultAndIsLogged(string prefKey, string stored, DrivingAction action, Key first, Key second)
    {
        using var f = new GameFixture();
        // Stores a complete good set first, so the entry overwritten next is the only damaged one.
        // Both writes must come before Restart.
        KeyBindings.Defaults().Save();
        Prefs.SetString(prefKey, stored);
        Prefs.SetString("keys.camera", "K,None"); // a good neighbour keeps its own
        f.Restart();

        // Capture starts before Current is first read after the restart, because that read is what
        // loads the bindings and logs the errors.
        using var log = Log.Capture();
        var b = KeyBindings.Current;
        AssertKeys(b, action, first, second);
        // In the "K,K" row the gas loses K along with its entry, which leaves K free for the
        // camera.
        AssertKeys(b, DrivingAction.Camera, Key.K, Key.None);
        AssertNoKeyTwice(b);
        Assert.Contains(log.Errors, e => e.Contains("key bindings", StringComparison.Ordinal) && e.Contains(prefKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Here falling back one action at a time is not enough: the gas and brake entries both claim S
    /// and Down, which are also the brake's defaults.
    /// </summary>
    [Fact]
    public void AFileWhereADefaultIsTakenNeverLeavesAnActionWithoutKeys()
    {
        using var f = new GameFixture();
        // As a hand edit might: the gas took the brake's keys and the brake's entry is gone.
        File.WriteAllText(Path.Combine(f.DataDir, "prefs.json"),
            """{"keys.gas": {"string": "S,Down"}, "keys.brake": {"string": "S,Down"}, "pad.gear": {"string": "A"}, "pad.reset": {"int": 3}}""");
        // The file is written past Prefs, so only a restart makes the game read it.
        f.Restart();

        using var log = Log.Capture();
        var b = KeyBindings.Current;
        AssertNoKeyTwice(b);
        // With S and Down at the gas, the brake could have neither its entry nor its defaults.
        // Both actions end on their defaults instead, and the log says "without a key".
        AssertKeys(b, DrivingAction.Brake, Key.S, Key.Down);
        AssertKeys(b, DrivingAction.Gas, Key.W, Key.Up);
        // The handbrake has no pad entry and holds A by default, so the gear's stored A clashes
        // and the gear returns to X.
        Assert.Equal(GamepadButton.A, b.PadOf(DrivingAction.Handbrake));
        Assert.Equal(GamepadButton.X, b.PadOf(DrivingAction.Gear)); // A was the handbrake's
        Assert.Equal(GamepadButton.Y, b.PadOf(DrivingAction.Reset)); // an int where a name belongs
        Assert.Contains(log.Errors, e => e.Contains("without a key", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("pad.gear", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows rebound keys all the way to the car's inputs and the pause button.
    /// </summary>
    [Fact]
    public void ReboundKeysDriveTheCarAndTheOldOnesNoLonger()
    {
        using var f = new GameFixture();
        var b = KeyBindings.Current;
        b.TryBind(DrivingAction.Gas, 0, Key.I);
        b.TryBind(DrivingAction.SteerRight, 0, Key.L);
        b.TryBind(DrivingAction.Handbrake, 0, Key.RightShift);
        b.TryBind(DrivingAction.Pause, 0, Key.Tab);
        // Saved and restarted before the canvas is built, so the controls run on bindings loaded
        // from prefs.
        b.Save();
        f.Restart();
        Screen.Width = 1280;
        Screen.Height = 720;
        ControlType.Store(ControlType.LeftWheel);
        var car = f.CreateCar();
        var ui = f.Host.Build(() => ControlsCanvas.Build());
        var paused = 0;
        ui.Pause.OnClick.AddListener(() => paused++);
        f.Step();

        f.Host.KeyDown(Key.W);
        f.Host.KeyDown(Key.D);
        f.Host.KeyDown(Key.Space);
        f.Step(5);
        // W, D and Space were replaced in cell 0, so holding them for five frames must leave the
        // inputs at zero.
        Assert.Equal((0f, 0f, 0f), (car.ThrottleInput, car.SteerInput, car.HandbrakeInput));
        f.Host.KeyUp(Key.W);
        f.Host.KeyUp(Key.D);
        f.Host.KeyUp(Key.Space);

        f.Host.KeyDown(Key.I);
        f.Host.KeyDown(Key.L);
        f.Host.KeyDown(Key.RightShift);
        f.Step(5);
        Assert.Equal(1f, car.ThrottleInput);
        // The wheel is still turning, hence a lower bound. At 1750 degrees a second the physics
        // step has four 20 ms frames of it: 140 of 500 degrees, or 0.28.
        Assert.True(car.SteerInput > 0.2f, $"steering {car.SteerInput}");
        Assert.Equal(1f, car.HandbrakeInput);
        // The second keys stay as they were.
        f.Host.KeyUp(Key.I);
        // Up sits in cell 1 of the gas, which rebinding cell 0 did not touch.
        f.Host.KeyDown(Key.Up);
        f.Step(3);
        Assert.Equal(1f, car.ThrottleInput);

        // The click is counted as soon as PressKey returns, with no further Step.
        f.Host.PressKey(Key.Tab);
        Assert.Equal(1, paused);
        f.Host.PressKey(Key.Escape); // always the way back as well
        Assert.Equal(2, paused);
        // P was replaced by Tab, so the count stays at 2.
        f.Host.PressKey(Key.P);
        Assert.Equal(2, paused);
    }
}
