using Roadwise.Engine.Core;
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
    public void BackKeyAtTheTopLevelOpensTheQuitPopUpOnceUntilCancelled()
    {
        using var f = new MenuFixture();
        Assert.False(Application.VSync);
        Assert.Equal(30, Application.TargetFrameRate);

        f.PressEscape();
        f.Settle();
        Assert.True(QuitShown(f));
        Assert.True(f.Menu.blackBackground.GameObject.ActiveSelf);

        // A second press must not stack another one, or restart its slide.
        f.Menu.popUps[UIMenu.QuitPopUp].AnchoredX = 5;
        f.PressEscape();
        f.Settle();
        Assert.Equal(5, f.Menu.popUps[UIMenu.QuitPopUp].AnchoredX);

        f.Click("QuitPopUp/Cancel");
        f.Settle();
        Assert.False(QuitShown(f));
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf);
        f.PressEscape();
        Assert.True(QuitShown(f));
    }

    [Theory]
    [InlineData("MenuUp/CoinBox/AddCoins", true)] // the store
    [InlineData("MenuDown/Store", true)]
    [InlineData("MenuDown/Gift", true)]
    [InlineData("MenuDown/Go", false)]
    [InlineData("MenuDown/Garage", false)]
    [InlineData("MenuDown/Settings", false)]
    [InlineData("MenuDown/HowToPlay", false)]
    [InlineData("MenuDown/OtherGames", false)]
    public void BackKeyOverAnOpenScreen(string opener, bool quitOpens)
    {
        using var f = new MenuFixture();
        f.Click(opener);
        f.Settle();
        f.PressEscape();
        Assert.Equal(quitOpens, QuitShown(f));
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

        f.Click("GameModeDown/Back");
        f.Settle();
        Assert.Equal("选择模式", f.Menu.gameModeText.Content);
        Assert.True(f.IsShown(f.Menu.selectMode));
        Assert.False(f.IsShown(f.Menu.levels));
        Assert.True(f.Main.isBackPress);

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
        f.Store.AddMoney(12_345);
        f.Click("MenuDown/Go");
        f.Click("SelectMode/Drift");
        f.Step(3);
        Assert.Equal(GameMode.DriftScene, SceneManager.ActiveBuildIndex);

        f.PressEscape();
        f.Click("PausePanel/Card/Garage");
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.Equal(1f, Time.TimeScale);
        f.Settle();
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
        Assert.False(SaveGame.Exists(Constants.carDataFile));
        Assert.False(SaveGame.Exists(Constants.gameDataFile));
        f.Click("GarageMain/BackGarage");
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
        f.Click("SettingsPopUp/Options/Arrow");
        f.Settle();
        Assert.Equal(2, Prefs.GetInt(ControlType.PrefKey));
        Assert.Equal(Settings.ArrowX, f.Menu.settingsBox.AnchoredX);
        f.Menu.soundSlider.Value = 0.25f;
        Assert.Equal(0.25f, Prefs.GetFloat(ControlType.MusicPrefKey, 1f));
    }
}
