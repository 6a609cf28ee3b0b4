using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Player;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>
/// The main menu controller: opens and closes the menu's panels and pop-ups, turns the back key into a quit
/// confirmation at the top level, and opens straight into the garage when a play scene asked for it.
/// </summary>
public class MainMenu : Component
{
    /// <summary>A play scene asks the menu to open the garage when it next starts.</summary>
    public static bool isOpenGarage { get => openGarage.Value; set => openGarage.Value = value; }
    private static readonly WorldStatic<bool> openGarage = new();

    /// <summary>A play scene has already been loaded in this process, so later loads ask for a splash advert.</summary>
    public static bool isSecondSplash { get => secondSplash.Value; set => secondSplash.Value = value; }
    private static readonly WorldStatic<bool> secondSplash = new();

    public static MainMenu? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<MainMenu?> registered = new();

    /// <summary>The back key may open the quit pop-up now: the menu's top level is showing.</summary>
    public bool isBackPress;

    // The information pop-up serves two callers: other games (with the dimmer) and purchase messages (without).
    private bool infoWithDimmer;

    private static UIMenu Menu => UIMenu.instance!;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        Application.VSync = false;
        Application.TargetFrameRate = 30;
    }

    // The static would otherwise keep the destroyed scene's object, and all it refers to, alive until the next one.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        isBackPress = true;
        if (isOpenGarage)
        {
            isBackPress = false;
            OpenGarage();
        }
        isOpenGarage = false;
        Menu.moneyText.Content = string.Format(CultureInfo.CurrentCulture, "{0:n0}", SaveManager.instance!.playerMoney);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.Start)) BackPress();
    }

    private void BackPress()
    {
        if (!isBackPress) return;
        isBackPress = false;
        Utilities.FadeInImage(Menu.blackBackground);
        Utilities.MoveInScreenX(Menu.popUps[UIMenu.QuitPopUp]);
        MenuSound.Click();
    }

    public void Go()
    {
        Utilities.FadeInImage(Menu.blackBackground);
        Utilities.MoveInScreenX(Menu.selectMode);
        Utilities.MoveInScreenY(Menu.gameModeDown);
        MenuSound.Click();
        isBackPress = false;
    }

    public void OpenGarage()
    {
        Utilities.MoveInScreenX(Menu.garageMain);
        Utilities.MoveInScreenY(Menu.garageDown);
        Utilities.MoveOutScreenY(Menu.menuDown, -80);
        MenuSound.Click();
        isBackPress = false;
    }

    public void BackGarage()
    {
        Utilities.MoveOutScreenX(Menu.garageMain, 800);
        Utilities.MoveOutScreenY(Menu.garageDown, -80);
        Utilities.MoveInScreenY(Menu.menuDown);
        if (Garage.instance.IsAlive()) Garage.instance.UpdateCurrentCarAtMenu();
        var store = SaveManager.instance!;
        store.SaveCars();
        store.SaveGameData();
        MenuSound.Click();
        isBackPress = true;
    }

    public void BackSelectMode()
    {
        if (Menu.selectMode.GameObject.ActiveSelf)
        {
            Log.Info("abc");
            Utilities.FadeOutImage(Menu.blackBackground);
            Utilities.MoveOutScreenX(Menu.selectMode, 800);
            Utilities.MoveOutScreenY(Menu.gameModeDown, -80);
        }
        else
        {
            Log.Info("vyz");
            Utilities.MoveOutScreenX(Menu.levels, 800);
            Utilities.MoveInScreenX(Menu.selectMode);
        }
        Menu.gameModeText.Content = "选择模式";
        MenuSound.Click();
        isBackPress = true;
    }

    public void Settings() => OpenPopUp(UIMenu.SettingsPopUp, backPress: false);
    public void CloseSettings() => ClosePopUp(UIMenu.SettingsPopUp, backPress: true);
    public void HowToPlay() => OpenPopUp(UIMenu.HowToPlayPopUp, backPress: false);
    public void CloseHowTo() => ClosePopUp(UIMenu.HowToPlayPopUp, backPress: true);
    public void GiftFunction() => OpenPopUp(UIMenu.GiftPopUp, backPress: null);
    public void CloseGift() => ClosePopUp(UIMenu.GiftPopUp, backPress: null);
    public void Store() => OpenPopUp(UIMenu.StorePopUp, backPress: null);
    public void CloseStore() => ClosePopUp(UIMenu.StorePopUp, backPress: null);

    public void OtherGames()
    {
        infoWithDimmer = true;
        OpenPopUp(UIMenu.InfoPopUp, backPress: false);
    }

    public void CloseInfo()
    {
        infoWithDimmer = false;
        ClosePopUp(UIMenu.InfoPopUp, backPress: true);
    }

    /// <summary>The information pop-up's one button: closes it the way it was opened.</summary>
    public void InfoOk()
    {
        if (infoWithDimmer) CloseInfo();
        else Menu.PurchasedOk();
    }

    public void QuitCancel()
    {
        isBackPress = true;
        Utilities.FadeOutImage(Menu.blackBackground);
        Utilities.MoveOutScreenX(Menu.popUps[UIMenu.QuitPopUp], 800);
        MenuSound.Click();
    }

    /// <summary>The host shuts the world down in order, so everything is disabled and destroyed and progress kept.</summary>
    public void QuitOk()
    {
        var store = SaveManager.instance;
        if (store.IsAlive())
        {
            store.SaveCars();
            store.SaveGameData();
        }
        Application.Quit();
    }

    private void OpenPopUp(int index, bool? backPress)
    {
        Utilities.FadeInImage(Menu.blackBackground);
        Utilities.MoveInScreenX(Menu.popUps[index]);
        MenuSound.Click();
        if (backPress is { } b) isBackPress = b;
    }

    private void ClosePopUp(int index, bool? backPress)
    {
        Utilities.FadeOutImage(Menu.blackBackground);
        Utilities.MoveOutScreenX(Menu.popUps[index], 800);
        MenuSound.Click();
        if (backPress is { } b) isBackPress = b;
    }
}
