/*
 * Works the key page and the steering sliders of the settings panel, and checks the text on screen
 * against the stored preferences. A cell is addressed by action and slot, as in Key4_1, or by
 * action alone for the gamepad, as in Pad9. Clicking a cell makes it wait, and the next input
 * fills it, is refused, or brings up an offer to swap. The key tests start from OpenKeys and read
 * cells and messages through paths under the page. A binding is stored as key names joined by
 * commas, in slot order.
 */
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;

namespace Roadwise.Game.Tests.Menu;

/// <summary>The settings panel's key page and steering sliders, clicked and typed at as a player would.</summary>
public class KeyBindingPageTests
{
    private const string Keys = "SettingsPopUp/Keys";

    /// <summary>
    /// The panel has to finish sliding in before its general page is clicked. The caller disposes
    /// the fixture.
    /// </summary>
    private static MenuFixture OpenKeys()
    {
        var f = new MenuFixture();
        f.Click("MenuDown/Settings");
        f.Settle();
        f.Click("SettingsPopUp/General/OpenKeys");
        return f;
    }

    private static string Cell(MenuFixture f, string name) => f.Node($"{Keys}/{name}").GetComponentInChildren<Text>()!.Content;

    private static string Message(MenuFixture f) => f.Node($"{Keys}/Message").GetComponent<Text>()!.Content;

    private static bool PopUpShown(MenuFixture f) => f.IsShown(f.Menu.popUps[UIMenu.SettingsPopUp]);

    [Fact]
    public void AClickedCellTakesTheNextKeyAndStoresIt()
    {
        using var f = OpenKeys();
        Assert.False(f.Node("SettingsPopUp/General").ActiveSelf);
        Assert.Equal("W", Cell(f, "Key0_0"));
        Assert.Equal("空格", Cell(f, "Key4_0"));

        f.Click($"{Keys}/Key4_1"); // the handbrake's second cell
        Assert.Equal(KeyBindingPage.Waiting, Cell(f, "Key4_1"));
        f.Host.PressKey(Key.LeftShift);
        Assert.Equal("左 Shift", Cell(f, "Key4_1"));
        Assert.Contains("手刹", Message(f));
        // The first slot keeps its key and the new one is stored after it. The preference holds
        // the names of the Key values, not the translated names shown in the cells.
        Assert.Equal("Space,LeftShift", Prefs.GetString(KeyBindings.PrefKey(DrivingAction.Handbrake)));

        // A pad cell waits for a pad button.
        f.Click($"{Keys}/Pad9"); // the camera's
        // Gamepad input is queued, so a frame has to run after the press and another after the
        // release before the page is read.
        f.Host.Input.QueueGamepad(GamepadButton.DpadDown, true);
        f.Step();
        f.Host.Input.QueueGamepad(GamepadButton.DpadDown, false);
        f.Step();
        Assert.Equal("十字键下", Cell(f, "Pad9"));
        Assert.Equal("DpadDown", Prefs.GetString(KeyBindings.PadPrefKey(DrivingAction.Camera)));

        // Back on the general page, and the next opening starts there too.
        f.Click($"{Keys}/Back");
        Assert.True(f.Node("SettingsPopUp/General").ActiveSelf);
        Assert.False(f.Node(Keys).ActiveSelf);

        // The help says what the keys are now.
        f.Click("SettingsPopUp/General/Close");
        f.Settle();
        f.Click("MenuDown/HowToPlay");
        f.Settle();
        Assert.Equal("空格 或 左 Shift   手柄：A", f.Node("HowToPlayPopUp/Keys2").GetComponent<Text>()!.Content);
        Assert.Contains("C   手柄：十字键下", f.Node("HowToPlayPopUp/Keys6").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void ATakenKeyIsRefusedByNameAndSwappedOnlyWhenThePlayerConfirms()
    {
        using var f = OpenKeys();
        f.Click($"{Keys}/Key0_0");
        f.Host.PressKey(Key.S);
        Assert.Equal("W", Cell(f, "Key0_0"));
        Assert.Equal("S", Cell(f, "Key1_0"));
        Assert.Contains("S 已用于「刹车」", Message(f));
        Assert.True(f.Node($"{Keys}/Swap").ActiveSelf);
        // The fallback equals the default binding, so this holds while nothing has been written
        // and still catches a binding that was changed by the refusal.
        Assert.Equal("W,Up", Prefs.GetString(KeyBindings.PrefKey(DrivingAction.Gas), "W,Up"));

        // The swap trades just the two keys in question: gas goes from W,Up to S,Up, and brake
        // gets W while keeping Down.
        f.Click($"{Keys}/Swap");
        Assert.Equal(("S", "W"), (Cell(f, "Key0_0"), Cell(f, "Key1_0")));
        Assert.False(f.Node($"{Keys}/Swap").ActiveSelf);
        Assert.Equal("S,Up", Prefs.GetString(KeyBindings.PrefKey(DrivingAction.Gas)));
        Assert.Equal("W,Down", Prefs.GetString(KeyBindings.PrefKey(DrivingAction.Brake)));

        // A refusal not taken up is forgotten once the player moves on.
        f.Click($"{Keys}/Key2_0");
        f.Host.PressKey(Key.D);
        Assert.True(f.Node($"{Keys}/Swap").ActiveSelf);
        f.Click($"{Keys}/Key3_1");
        Assert.False(f.Node($"{Keys}/Swap").ActiveSelf);

        f.Click($"{Keys}/ResetKeys");
        Assert.Equal(("W", "S"), (Cell(f, "Key0_0"), Cell(f, "Key1_0")));
        Assert.Equal("W,Up", Prefs.GetString(KeyBindings.PrefKey(DrivingAction.Gas)));
    }

    [Fact]
    public void EscGivesUpTheWaitWithoutClosingThePanelAndReservedKeysAreRefused()
    {
        using var f = OpenKeys();
        f.Click($"{Keys}/Key8_0");
        // The waiting cell uses up this press. Settling afterwards gives a panel that closed by
        // mistake the time to disappear before it is checked.
        f.PressEscape();
        f.Settle();
        Assert.True(PopUpShown(f));
        Assert.Equal("R", Cell(f, "Key8_0"));
        Assert.Contains("已取消", Message(f));

        // A refused key ends the wait, as the cell shows R again, so each round has to click the
        // cell anew.
        foreach (var reserved in new[] { Key.F11, Key.F12 })
        {
            f.Click($"{Keys}/Key8_0");
            f.Host.PressKey(reserved);
            Assert.Equal("R", Cell(f, "Key8_0"));
            Assert.Contains("不能绑定", Message(f));
        }

        // Backspace empties a cell, but never an action's last key.
        f.Click($"{Keys}/Key8_0");
        f.Host.PressKey(Key.Backspace);
        Assert.Equal("R", Cell(f, "Key8_0"));
        Assert.Contains("至少要保留一个按键", Message(f));
        // Gas has two keys, so one may go. The remaining key moves up into the first slot and the
        // second is left empty.
        f.Click($"{Keys}/Key0_0");
        f.Host.PressKey(Key.Backspace);
        Assert.Equal(("↑", KeyNames.Empty), (Cell(f, "Key0_0"), Cell(f, "Key0_1")));

        // With nothing waiting, Esc is the menu's back key again.
        f.PressEscape();
        f.Settle();
        Assert.False(PopUpShown(f));
    }

    [Fact]
    public void TheSteeringSlidersStoreTheirValuesInVisibleSteps()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Settings");
        f.Settle();
        var general = "SettingsPopUp/General";
        Assert.Equal("×1.00", f.Node($"{general}/SensitivityValue").GetComponent<Text>()!.Content);
        Assert.Equal("20%", f.Node($"{general}/DeadZoneValue").GetComponent<Text>()!.Content);

        // The values lie between steps on purpose: 1.4371 is stored as 1.45 and 0.333 as 0.33. The
        // labels must show the stored value, not the raw one.
        f.Node($"{general}/SensitivitySlider").GetComponent<Slider>()!.Value = 1.4371f;
        f.Node($"{general}/KeySpeedSlider").GetComponent<Slider>()!.Value = 0.5f;
        f.Node($"{general}/DeadZoneSlider").GetComponent<Slider>()!.Value = 0.333f;
        Assert.Equal((1.45f, 0.5f, 0.33f), (SteeringPrefs.Sensitivity, SteeringPrefs.KeySpeed, SteeringPrefs.DeadZone));
        Assert.Equal("×1.45", f.Node($"{general}/SensitivityValue").GetComponent<Text>()!.Content);
        Assert.Equal("33%", f.Node($"{general}/DeadZoneValue").GetComponent<Text>()!.Content);

        // A new world on the same data folder can take these slider positions only from the stored
        // preferences.
        f.Restart();
        f.Click("MenuDown/Settings");
        f.Settle();
        Assert.Equal(1.45f, f.Node($"{general}/SensitivitySlider").GetComponent<Slider>()!.Value, 1e-5f);
        Assert.Equal(0.33f, f.Node($"{general}/DeadZoneSlider").GetComponent<Slider>()!.Value, 1e-5f);
    }
}
