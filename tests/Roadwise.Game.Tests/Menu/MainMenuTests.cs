/*
 * Walks through the menu's screens by clicks, taps and the back key, and checks that the player
 * can get back to the top level from wherever that leads. Topmost gives the screen on top, or null
 * at the top level; the bottom bar, the dimmer and isBackPress have to agree with it, which
 * AssertAtTopLevel checks together. Settle lets the slides finish before state is read, and tests
 * that act in mid-slide step a counted number of frames instead. Other tests cover what leaving a
 * screen writes to disk and the settings that the pop-up stores.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Menu;

public class MainMenuTests
{
    private static bool QuitShown(MenuFixture f) => f.Menu.popUps[UIMenu.QuitPopUp].GameObject.ActiveSelf;

    [Fact]
    public void BackKeyAtTheTopLevelAsksToQuitAndASecondPressCancels()
    {
        using var f = new MenuFixture();
        Assert.False(Application.VSync);
        Assert.Equal(30, Application.TargetFrameRate);

        // The first press opens the question and turns isBackPress off, the second closes it and
        // turns it on again, and so the third can ask once more. The last check needs no settling,
        // because the pop-up is active as soon as it starts to open.
        f.PressEscape();
        f.Settle();
        Assert.True(QuitShown(f));
        Assert.True(f.Menu.blackBackground.GameObject.ActiveSelf);
        Assert.False(f.Main.isBackPress);

        f.PressEscape();
        f.Settle();
        Assert.False(QuitShown(f));
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf);
        Assert.True(f.Main.isBackPress);
        f.PressEscape();
        Assert.True(QuitShown(f));
    }

    // Each screen's own close or back control, as a player would reach it.
    private static readonly Dictionary<string, string> CloseControls = new()
    {
        ["GarageMain"] = "GarageMain/BackGarage",
        ["SelectMode"] = "GameModeDown/Back",
        ["Levels"] = "GameModeDown/Back",
        ["SettingsPopUp"] = "SettingsPopUp/General/Close",
        ["HowToPlayPopUp"] = "HowToPlayPopUp/Close",
        ["GiftPopUp"] = "GiftPopUp/Close",
        ["StorePopUp"] = "StorePopUp/Close",
        ["QuitPopUp"] = "QuitPopUp/Cancel",
        ["PurchasePopUp"] = "PurchasePopUp/Cancel",
        ["InfoPopUp"] = "InfoPopUp/Ok",
    };

    /// <summary>
    /// Finds the middle of the control's rectangle on its canvas and taps that point of the screen.
    /// The tap goes to whatever is there, so a control that is covered or out of place shows up as
    /// a failure. The target needs a RectTransform under a canvas.
    /// </summary>
    private static void TapAt(MenuFixture f, GameObject target)
    {
        var rect = target.GetComponent<RectTransform>()!;
        f.Host.Tap(rect.Canvas!.CanvasToScreen(rect.GetWorldRect().Center));
    }

    private static void AssertAtTopLevel(MenuFixture f, string what)
    {
        Assert.Null(f.Main.Topmost());
        Assert.True(f.IsShown(f.Menu.menuDown), what);
        // An offset of 0 means that the bar has arrived, where being shown could also mean stuck
        // part-way.
        Assert.Equal(0f, f.Menu.menuDown.AnchoredY);
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf, what);
        Assert.False(f.IsShown(f.Menu.gameModeDown), what);
        Assert.True(f.Main.isBackPress, what);
    }

    /// <summary>Taps on the visible close or back control of whatever is on top lead back to the top level.</summary>
    private static void AssertTapsLeadBackToTheTopLevel(MenuFixture f, string what)
    {
        // The limit of six keeps a screen that won't close from looping forever; the checks after
        // the loop then fail instead.
        for (int i = 0; i < 6 && f.Main.Topmost() is { } top; i++)
        {
            // The lookup throws for a screen without an entry in CloseControls, so a new screen
            // that can be on top needs one.
            var control = f.Node(CloseControls[top.Name]);
            Assert.True(control.ActiveInHierarchy, $"{what}: {top.Name} shows no way back");
            TapAt(f, control);
            f.Settle();
        }
        // Through the real pointer routing, the bottom bar must take a tap again.
        TapAt(f, f.Node("MenuDown/Settings"));
        f.Settle();
        Assert.True(f.IsShown(f.Menu.popUps[UIMenu.SettingsPopUp]), what);
        TapAt(f, f.Node("SettingsPopUp/General/Close"));
        f.Settle();
        AssertAtTopLevel(f, what);
    }

    /// <summary>Taps, each followed by a number of 20 ms frames; a slide takes 15.</summary>
    public static TheoryData<string, (string tap, int frames)[], string?> TapsDuringSlides => new()
    {
        { "settings reopened while sliding out", [("MenuDown/Settings", 20), ("SettingsPopUp/General/Close", 5), ("MenuDown/Settings", 20)], "SettingsPopUp" },
        { "garage closed while sliding in", [("MenuDown/Garage", 5), ("GarageMain/BackGarage", 20)], null },
        { "garage reopened while sliding out", [("MenuDown/Garage", 20), ("GarageMain/BackGarage", 5), ("MenuDown/Garage", 20)], "GarageMain" },
        { "bottom bar tapped while it slides away", [("MenuDown/Garage", 4), ("MenuDown/Settings", 20)], "GarageMain" },
        { "a mode chosen while the choice slides away", [("MenuDown/Go", 20), ("GameModeDown/Back", 5), ("SelectMode/Career", 20)], null },
        { "back while the level list slides in", [("MenuDown/Go", 20), ("SelectMode/Career", 5), ("GameModeDown/Back", 20)], "SelectMode" },
        { "how-to reopened twice", [("MenuDown/HowToPlay", 3), ("HowToPlayPopUp/Close", 3), ("MenuDown/HowToPlay", 3), ("HowToPlayPopUp/Close", 3), ("MenuDown/HowToPlay", 20)], "HowToPlayPopUp" },
        { "store closed behind its message", [("MenuDown/Store", 20), ("StorePopUp/LowPack/Buy", 20), ("StorePopUp/Close", 20)], "InfoPopUp" },
    };

    [Theory]
    [MemberData(nameof(TapsDuringSlides))]
    public void ATapDuringASlideNeverLeavesTheMenuWithoutAWayBack(string what, (string tap, int frames)[] taps, string? onTop)
    {
        // Tap positions depend on the screen size, so it is fixed before the menu is built.
        Screen.Width = 1280;
        Screen.Height = 720;
        using var f = new MenuFixture();
        foreach (var (tap, frames) in taps)
        {
            // The button is clicked directly, so it fires even where a moving control would be
            // missed by a tap. The frame count sets how far the slide has got before the next
            // click: 5 frames of 15 is a third of the way.
            f.Node(tap).GetComponent<Button>()!.Click();
            f.Step(frames);
        }
        f.Settle();
        var top = f.Main.Topmost();
        Assert.Equal(onTop, top?.Name);
        if (top is not null) Assert.Equal(0f, top.AnchoredX); // in place, not stuck part-way
        AssertTapsLeadBackToTheTopLevel(f, what);
    }

    /// <summary>What opens a screen, and whether the screen left on top afterwards is the one below it.</summary>
    [Theory]
    [InlineData(new[] { "MenuUp/CoinBox/AddCoins" }, null)]
    [InlineData(new[] { "MenuDown/Store" }, null)]
    [InlineData(new[] { "MenuDown/Gift" }, null)]
    [InlineData(new[] { "MenuDown/Go" }, null)]
    [InlineData(new[] { "MenuDown/Go", "SelectMode/Career" }, "SelectMode")]
    [InlineData(new[] { "MenuDown/Garage" }, null)]
    [InlineData(new[] { "MenuDown/Garage", "MenuUp/CoinBox/AddCoins" }, "GarageMain")]
    [InlineData(new[] { "MenuDown/Garage", "RimButtons/Rim3", "GarageDown/BuyRim" }, "GarageMain")]
    [InlineData(new[] { "MenuDown/Settings" }, null)]
    [InlineData(new[] { "MenuDown/HowToPlay" }, null)]
    [InlineData(new[] { "MenuDown/OtherGames" }, null)]
    [InlineData(new[] { "MenuDown/Store", "StorePopUp/HighPack/Buy" }, "StorePopUp")]
    public void BackKeyClosesTheScreenOnTopAsItsOwnButtonWould(string[] openers, string? below)
    {
        using var f = new MenuFixture();
        // Each screen comes to rest before the next opener is clicked, so this test covers the
        // back key alone and not clicks in mid-slide.
        foreach (var opener in openers)
        {
            f.Click(opener);
            f.Settle();
        }
        // A single press may close one screen only. With the store opened over the garage, the
        // garage must be left on top, and the same press must not go on to ask about quitting.
        f.PressEscape();
        f.Settle();
        Assert.False(QuitShown(f));
        Assert.Equal(below, f.Main.Topmost()?.Name);
        if (below is null) AssertAtTopLevel(f, string.Join(" > ", openers));
        if (below == "GarageMain") Assert.Equal(0, f.Store.playerMoney); // the purchase was cancelled, not made
    }

    [Fact]
    public void AScreenBehindAPopUpTakesNoTaps()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Store");
        f.Click("StorePopUp/LowPack/Buy"); // its message slides in over the store, without a dimmer of its own
        f.Settle();
        f.Click("StorePopUp/Close"); // below the message's card, so a tap reaches it
        f.Settle();
        // Had the click gone through, the store would have closed beneath its message and left the
        // message alone over the menu.
        Assert.True(f.IsShown(f.Menu.popUps[UIMenu.StorePopUp]));
        Assert.True(f.Menu.blackBackground.GameObject.ActiveSelf);
        Assert.Equal("InfoPopUp", f.Main.Topmost()?.Name);
    }

    [Fact]
    public void LevelListBacksToTheModeChoiceThenToTheTopLevel()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Go");
        f.Click("SelectMode/Career");
        f.Settle();
        Assert.Equal("选择关卡", f.Menu.gameModeText.Content);
        Assert.True(f.IsShown(f.Menu.levels));
        Assert.False(f.IsShown(f.Menu.selectMode));

        // One button serves both steps back. From the level list it returns to the mode choice, so
        // the title changes along with the panel.
        f.Click("GameModeDown/Back");
        f.Settle();
        Assert.Equal("选择模式", f.Menu.gameModeText.Content);
        Assert.True(f.IsShown(f.Menu.selectMode));
        Assert.False(f.IsShown(f.Menu.levels));
        Assert.True(f.Main.isBackPress);

        // The second step leaves the mode choice and has to take the bar with the back button and
        // the dimmer away with it.
        f.Click("GameModeDown/Back");
        f.Settle();
        Assert.False(f.IsShown(f.Menu.selectMode));
        Assert.False(f.IsShown(f.Menu.gameModeDown));
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf);
    }

    [Fact]
    public void AGarageButtonOfAPlaySceneOpensTheGarageWithTheBackKeyOff()
    {
        using var f = new MenuFixture();
        // The coins are added before the trip through the play scene and must appear on the label
        // of the menu that is loaded afterwards.
        f.Store.AddMoney(12_345);
        f.Click("MenuDown/Go");
        f.Click("SelectMode/Drift");
        f.Step(3);
        Assert.Equal(GameMode.DriftScene, SceneManager.ActiveBuildIndex);

        f.PressEscape();
        f.Click("PausePanel/Card/Garage");
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        // The garage button sits on the pause panel, so the time scale must be back at 1 here or
        // the pause would carry over into the menu.
        Assert.Equal(1f, Time.TimeScale);
        f.Settle();
        // The static request to open the garage has to be cleared once it is met; left set, it
        // would still be there for the next menu.
        Assert.False(MainMenu.isOpenGarage);
        Assert.True(f.IsShown(f.Menu.garageMain));
        Assert.False(f.IsShown(f.Menu.menuDown));
        Assert.False(f.Main.isBackPress);
        Assert.Equal(12_345.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), f.Menu.moneyText.Content);
        f.PressEscape();
        Assert.False(QuitShown(f));
    }

    [Fact]
    public void LeavingTheGarageWritesBothFilesEvenWhenNothingChanged()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Garage");
        f.Settle();
        // Neither file exists after the garage has been opened, so the ones found below must come
        // from leaving it.
        Assert.False(SaveGame.Exists(Constants.carDataFile));
        Assert.False(SaveGame.Exists(Constants.gameDataFile));
        f.Click("GarageMain/BackGarage");
        // Checked before settling: the files are written by the click itself, not at the end of
        // the slide.
        Assert.True(SaveGame.Exists(Constants.carDataFile));
        Assert.True(SaveGame.Exists(Constants.gameDataFile));
        f.Settle();
        Assert.True(f.IsShown(f.Menu.menuDown));
        Assert.False(f.IsShown(f.Menu.garageMain));
        Assert.True(f.Main.isBackPress);
    }

    [Fact]
    public void QuitAsksTheHostForAnOrderlyShutdown()
    {
        using var f = new MenuFixture();
        f.PressEscape();
        f.Settle();
        f.Click("QuitPopUp/Quit");
        // Quitting is a request that is raised for the host, and the game file must already be on
        // disk when the click returns.
        Assert.True(Application.QuitRequested);
        Assert.True(SaveGame.Exists(Constants.gameDataFile));
    }

    [Fact]
    public void TheInformationPopUpClosesTheWayItWasOpened()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Store");
        f.Click("StorePopUp/LowPack/Buy");
        f.Settle();
        f.Click("InfoPopUp/Ok");
        f.Settle();
        Assert.False(f.IsShown(f.Menu.popUps[UIMenu.InfoPopUp]));
        Assert.True(f.IsShown(f.Menu.popUps[UIMenu.StorePopUp])); // the store and its dimmer stay
        Assert.True(f.Menu.blackBackground.GameObject.ActiveSelf);

        f.Click("StorePopUp/Close");
        f.Settle();
        // This time the message is opened from the top level. With no screen beneath it, closing
        // it has to take the dimmer away as well and turn isBackPress back on.
        f.Click("MenuDown/OtherGames");
        f.Settle();
        Assert.Equal("Purchased 150,000", f.Menu.popUps[UIMenu.InfoPopUp].GetComponentInChildren<Text>()!.Content);
        f.Click("InfoPopUp/Ok");
        f.Settle();
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf);
        Assert.True(f.Main.isBackPress);
    }

    [Fact]
    public void TheSettingsPopUpsOptionsAndSliderReachTheStoredSettings()
    {
        using var f = new MenuFixture();
        f.Click("MenuDown/Settings");
        f.Click("SettingsPopUp/General/Options/Arrow");
        f.Settle();
        // The choice is stored as a number, 2 for the arrows, and the marker box must stand at
        // that option's position.
        Assert.Equal(2, Prefs.GetInt(ControlType.PrefKey));
        Assert.Equal(Settings.ArrowX, f.Menu.settingsBox.AnchoredX);
        // Setting the slider is enough to store the volume. The fallback of 1 differs from 0.25,
        // so a value that was never written would fail the check.
        f.Menu.soundSlider.Value = 0.25f;
        Assert.Equal(0.25f, Prefs.GetFloat(ControlType.MusicPrefKey, 1f));
    }
}
