using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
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
        SoundManager.ApplyStoredVolume();
        isBackPress = true;
        if (isOpenGarage)
        {
            isBackPress = false;
            OpenGarage();
        }
        isOpenGarage = false;
    }

    protected override void Update()
    {
        // Esc on the key page gives up waiting for a key, it does not close the panel as well.
        if (KeyBindingPage.HoldsKeys) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.Start)) Back();
    }

    // The screens a back press can close, bottom to top as they are drawn, each with what its own close or
    // back button does.
    private (RectTransform screen, Action close)[] Screens()
    {
        var menu = Menu;
        return
        [
            (menu.garageMain, BackGarage),
            (menu.selectMode, BackSelectMode),
            (menu.levels, BackSelectMode),
            (menu.popUps[UIMenu.SettingsPopUp], CloseSettings),
            (menu.popUps[UIMenu.HowToPlayPopUp], CloseHowTo),
            (menu.popUps[UIMenu.GiftPopUp], CloseGift),
            (menu.popUps[UIMenu.StorePopUp], CloseStore),
            (menu.popUps[UIMenu.QuitPopUp], QuitCancel),
            (menu.popUps[UIMenu.PurchasePopUp], CancelPurchase),
            (menu.popUps[UIMenu.InfoPopUp], InfoOk),
        ];
    }

    /// <summary>The screen on top that the player can still use; null at the menu's top level.</summary>
    public RectTransform? Topmost()
    {
        var menu = Menu;
        if (menu.loading.IsAlive() && menu.loading.ActiveInHierarchy) return menu.loading.GetComponent<RectTransform>();
        var screens = Screens();
        for (int i = screens.Length - 1; i >= 0; i--)
            if (Utilities.IsShowing(screens[i].screen)) return screens[i].screen;
        return null;
    }

    private bool IsTopmost(RectTransform screen) => Topmost() == screen;

    /// <summary>The back key: closes the screen on top as its own button would; at the top level asks to quit.</summary>
    private void Back()
    {
        var top = Topmost();
        if (top is null)
        {
            isBackPress = true;
            BackPress();
            return;
        }
        foreach (var (screen, close) in Screens())
            if (screen == top) close();
    }

    // The purchase pop-up's buttons are bound by the garage to the offer it shows.
    private void CancelPurchase()
    {
        var buttons = Menu.popUps[UIMenu.PurchasePopUp].GetComponentsInChildren<Button>(includeInactive: true);
        if (buttons.Count > 1) buttons[1].Click();
    }

    // The bottom bar's buttons while it slides away (the garage opening) would open a screen over the garage.
    private bool AtTopLevel() => Topmost() is null && !Utilities.IsLeaving(Menu.menuDown);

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
        if (!AtTopLevel()) return;
        Utilities.FadeInImage(Menu.blackBackground);
        Utilities.MoveInScreenX(Menu.selectMode);
        Utilities.MoveInScreenY(Menu.gameModeDown);
        MenuSound.Click();
        isBackPress = false;
    }

    public void OpenGarage()
    {
        if (!AtTopLevel()) return;
        Utilities.MoveInScreenX(Menu.garageMain);
        Utilities.MoveInScreenY(Menu.garageDown);
        Utilities.MoveOutScreenY(Menu.menuDown, -80);
        MenuSound.Click();
        isBackPress = false;
    }

    public void BackGarage()
    {
        if (!IsTopmost(Menu.garageMain)) return;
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
        var top = Topmost();
        if (top != Menu.selectMode && top != Menu.levels) return;
        // The mode choice may still be sliding away behind the level list: the list is what is shown.
        if (top == Menu.selectMode)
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

    public void Settings()
    {
        if (AtTopLevel()) OpenPopUp(UIMenu.SettingsPopUp, backPress: false);
    }

    public void CloseSettings() => ClosePopUp(UIMenu.SettingsPopUp, backPress: true);
    public void HowToPlay()
    {
        if (AtTopLevel()) OpenPopUp(UIMenu.HowToPlayPopUp, backPress: false);
    }

    public void CloseHowTo() => ClosePopUp(UIMenu.HowToPlayPopUp, backPress: true);
    public void GiftFunction()
    {
        if (AtTopLevel()) OpenPopUp(UIMenu.GiftPopUp, backPress: null);
    }

    public void CloseGift() => ClosePopUp(UIMenu.GiftPopUp, backPress: null);
    /// <summary>From the bottom bar, or from the top bar's "+" over the garage.</summary>
    public void Store()
    {
        var top = Topmost();
        if ((top is null && !Utilities.IsLeaving(Menu.menuDown)) || top == Menu.garageMain) OpenPopUp(UIMenu.StorePopUp, backPress: null);
    }

    public void CloseStore() => ClosePopUp(UIMenu.StorePopUp, backPress: null);

    public void OtherGames()
    {
        if (!AtTopLevel()) return;
        infoWithDimmer = true;
        OpenPopUp(UIMenu.InfoPopUp, backPress: false);
    }

    public void CloseInfo()
    {
        if (!IsTopmost(Menu.popUps[UIMenu.InfoPopUp])) return;
        infoWithDimmer = false;
        ClosePopUp(UIMenu.InfoPopUp, backPress: true);
    }

    /// <summary>The information pop-up's one button: closes it the way it was opened.</summary>
    public void InfoOk()
    {
        if (!IsTopmost(Menu.popUps[UIMenu.InfoPopUp])) return;
        if (infoWithDimmer) CloseInfo();
        else Menu.PurchasedOk();
    }

    public void QuitCancel()
    {
        if (!IsTopmost(Menu.popUps[UIMenu.QuitPopUp])) return;
        isBackPress = true;
        Utilities.FadeOutImage(Menu.blackBackground);
        Utilities.MoveOutScreenX(Menu.popUps[UIMenu.QuitPopUp], 800);
        MenuSound.Click();
    }

    /// <summary>The host shuts the world down in order, so everything is disabled and destroyed and progress kept.</summary>
    public void QuitOk()
    {
        if (!IsTopmost(Menu.popUps[UIMenu.QuitPopUp])) return;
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
        if (!IsTopmost(Menu.popUps[index])) return;
        Utilities.FadeOutImage(Menu.blackBackground);
        Utilities.MoveOutScreenX(Menu.popUps[index], 800);
        MenuSound.Click();
        if (backPress is { } b) isBackPress = b;
    }
}
