/*
 * Builds the menu scene's objects and canvas tree in code and leaves the behaviour to components.
 * Build makes the progress store, sound, adverts and garage stage, then puts UIMenu, MainMenu,
 * GameMode and InAppPurchase on the canvas. The helper methods bind buttons to those components
 * and fill their fields, mostly UIMenu's, through Keep. Build callbacks run at once, so a field
 * filled inside one is ready on the next line, while click handlers run later. Hence a panel is
 * parked only after its callback has stored its rect.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Scenes;

/// <summary>
/// Scene 0: the stage with the garage's cars, the menu bars, the garage screen, the mode selection, the
/// career level list, the seven pop-ups and the loading panel. Panels that slide in start parked where they
/// slide out to, hidden.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// LevelPage lays a page out as two rows of five, so this number cannot grow alone: an eleventh
    /// card (i = 10) would get x -340 and y -95, exactly on top of the sixth.
    /// </summary>
    public const int PageSize = 10;

    /// <summary>
    /// The order carries dependencies: the garage and the four canvas components must exist before
    /// the helpers that bind to them, and the pop-up slots before the first pop-up is built.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The menu is registered without the play scenes' wrapper, so it has to make sure of the
        // store itself, before anything below can ask for it.
        GameScenes.ProgressStore();

        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        // Click is clip 0 and slide is clip 1; code that picks a clip by index depends on this
        // order.
        sound.AddComponent<SoundManager>().clips = [SoundSynth.Click(), SoundSynth.Slide()];

        new GameObject("FirstIn").AddComponent<FirstIn>();
        // Skipped when an advert manager is already alive, so coming back to the menu does not
        // build a second set.
        if (!ADManager.instance.IsAlive()) AdvertViews.Build();

        var garage = GarageStage.Build(CarCatalog.Shared);

        var canvas = UINode.Canvas("Canvas");
        var menu = canvas.Add<UIMenu>();
        var main = canvas.Add<MainMenu>();
        var mode = canvas.Add<GameMode>();
        var shop = canvas.Add<InAppPurchase>();

        TopBar(canvas, menu, main);
        // Reads menu.moneyText, which TopBar has just filled; moved above that call it would meet
        // an unset field.
        menu.moneyText.GameObject.AddComponent<CoinLabel>().text = menu.moneyText;
        BottomBar(canvas, menu, main);
        GarageScreen(canvas, menu, main, garage);
        canvas.Panel("BlackBackground", Color.Black.WithAlpha(0), 0, d => d.Stretch().Keep(out menu.blackBackground).Active(false));
        ModeSelection(canvas, menu, main, mode);
        LevelList(canvas, menu, mode);
        // Seven empty slots, so that PopUp can store by index in any order; assigning past the end
        // of a list throws. An eighth pop-up needs a larger number here as well as its own index.
        menu.popUps.AddRange(new RectTransform[7]);
        SettingsPopUp(canvas, menu, main);
        HowToPlayPopUp(canvas, menu, main);
        GiftPopUp(canvas, menu, main);
        StorePopUp(canvas, menu, main, shop);
        QuitPopUp(canvas, menu, main);
        PurchasePopUp(canvas, menu);
        InfoPopUp(canvas, menu, main);
        LoadingPanel(canvas, menu);
    }

    /// <summary>
    /// The bar is 90 high, and the garage, mode and level panels leave the same 90 free at the top;
    /// change these together.
    /// </summary>
    private static void TopBar(UINode canvas, UIMenu menu, MainMenu main) =>
        canvas.Panel("MenuUp", MenuTheme.Bar, 0, bar => bar.StretchTop(90).Keep(out menu.menuUp)
            .Label("GameTitle", "城市驾驶", 40, MenuTheme.Accent, TextAlign.MiddleLeft, t => t.Anchor(Anchors.Left).At(40, 0).Size(400, 60))
            .Panel("CoinBox", MenuTheme.Raised, 26, box => box.Anchor(Anchors.Right).At(-36, 0).Size(380, 56)
                .Icon("Coin", "coin", MenuTheme.Coin, 40, c => c.Anchor(Anchors.Left).At(10, 0))
                .Label("Money", "0", 34, align: TextAlign.MiddleRight, build: money => money
                    .Anchor(Anchors.Right).At(-70, 0).Size(270, 50).Keep(out menu.moneyText))
                .AccentButton("AddCoins", "+", main.Store, 48, 48, 34, b => b.Anchor(Anchors.Right).At(-4, 0))));

    private static void BottomBar(UINode canvas, UIMenu menu, MainMenu main)
    {
        (string name, string caption, Action click)[] buttons =
        [
            ("Garage", "车库", main.OpenGarage),
            ("Settings", "设置", main.Settings),
            ("HowToPlay", "玩法", main.HowToPlay),
            ("Gift", "礼物", main.GiftFunction),
            ("Store", "商店", main.Store),
            ("OtherGames", "更多游戏", main.OtherGames),
        ];
        canvas.Panel("MenuDown", MenuTheme.Bar, 0, bar =>
        {
            bar.StretchBottom(110).Keep(out menu.menuDown);
            // Buttons are 136 wide and 150 apart, leaving gaps of 14. The sixth (i = 5) starts at
            // 30 + 750 = 780 and ends at 916, so a seventh would reach 1066 towards the Go button
            // on the right.
            for (int i = 0; i < buttons.Length; i++)
            {
                var (name, caption, click) = buttons[i];
                float x = 30 + i * 150;
                bar.PlainButton(name, caption, click, 136, 70, 26, b => b.Anchor(Anchors.Left).At(x, 0));
            }
            bar.AccentButton("Go", "开始游戏", main.Go, 270, 84, 38, b => b.Anchor(Anchors.Right).At(-30, 0));
        });
    }

    private static void GarageScreen(UINode canvas, UIMenu menu, MainMenu main, Garage garage)
    {
        canvas.Child("GarageMain", g =>
        {
            g.Stretch(0, 0, 0, 90).Keep(out menu.garageMain);
            g.PlainButton("BackGarage", "返回", main.BackGarage, 140, 60, 28, b => b.Anchor(Anchors.TopLeft).At(30, -20));
            g.Label("Header", "车库", 40, MenuTheme.Accent, build: h => h.Anchor(Anchors.Top).At(0, -20).Size(400, 60));
            g.Label("CarName", "", 32, build: n => n.Anchor(Anchors.Top).At(0, -80).Size(600, 50).Keep(out garage.carNameText));
            g.Button("PreviousCar", "", MenuTheme.Raised, 0, garage.PreviousCar, b => b.Anchor(Anchors.Left).At(40, 40).Size(96, 96)
                .Icon("Arrow", "arrow_left", Color.White, 64), cornerRadius: 48);
            g.Button("NextCar", "", MenuTheme.Raised, 0, garage.NextCar, b => b.Anchor(Anchors.Right).At(-40, 40).Size(96, 96)
                .Icon("Arrow", "arrow_right", Color.White, 64), cornerRadius: 48);
            g.Card("BuyCar", 420, 96, card =>
            {
                card.Anchor(Anchors.Bottom).At(0, 40).Keep(out var buy);
                // The field holds the whole card, not just its button, so switching it off also
                // hides the coin and the price.
                menu.buyButtonObject = buy.GameObject;
                card.Icon("Coin", "coin", MenuTheme.Coin, 40, c => c.Anchor(Anchors.Left).At(24, 0));
                card.Label("Price", "0", 34, align: TextAlign.MiddleLeft, build: p => p.Anchor(Anchors.Left).At(74, 0).Size(180, 60).Keep(out menu.carPriceText));
                card.AccentButton("Buy", "购买", garage.BuyCar, 140, 64, 30, b => b.Anchor(Anchors.Right).At(-16, 0));
            });
            // Inside the garage's panel: showing a car switches the part bar on, which must not show outside the garage.
            GarageBar(g, menu, garage);
        });
        // Parking comes after the callback because that is where garageMain gets its value.
        ParkX(menu.garageMain, 800);
    }

    /// <summary>
    /// The rim row and the colour row share one place in the bar, as do their two buy buttons. The
    /// bar is built in its rim state: the colour row is parked and the colour buy button is off.
    /// </summary>
    private static void GarageBar(UINode garageMain, UIMenu menu, Garage garage)
    {
        garageMain.Panel("GarageDown", MenuTheme.Bar, 0, bar =>
        {
            bar.StretchBottom(150).Keep(out menu.garageDown);
            bar.PlainButton("RimTab", "轮毂", garage.Rim, 130, 54, 26, b => b.Anchor(Anchors.Left).At(30, 34));
            bar.PlainButton("ColorTab", "颜色", garage.Colors, 130, 54, 26, b => b.Anchor(Anchors.Left).At(30, -34));

            bar.Child("RimButtons", row =>
            {
                row.Size(340, 80).Keep(out menu.rimButtons);
                // The marker takes its X from the same table as the buttons, so it sits exactly on
                // rim 0 at first. At 60 against their 50 it shows as a border 5 wide.
                row.Panel("RimBox", MenuTheme.Accent, 14, box => box.Size(60, 60).At(Utilities.RimMarkerX[0], 0).Keep(out menu.rimBox));
                for (int k = 0; k < CarDataSlots.RimCount; k++)
                {
                    // The click handler runs long after the loop, when the shared k would equal
                    // RimCount for all the buttons; the copy keeps this button's own number. The
                    // build callback may use k directly because it runs at once.
                    int rim = k;
                    row.Button($"Rim{k}", "", MenuTheme.Raised, 0, () => garage.SelectRim(rim), b =>
                    {
                        b.Size(50, 50).At(Utilities.RimMarkerX[k], 0).Icon("Wheel", "wheel", RimTint(k), 40);
                        // Rim 0 gets no lock, so the list is shifted by one: rimLocks[0] belongs
                        // to rim 1 and rimLocks[2] to rim 3.
                        if (k > 0) menu.rimLocks.Add(b.NewChild("Lock").Stretch().GameObject);
                    }, cornerRadius: 10);
                }
            });
            bar.Child("ColorButtons", row =>
            {
                row.Size(440, 80).Keep(out menu.colorButtons);
                row.Panel("ColorBox", Color.White, 30, box => box.Size(60, 60).At(Utilities.Palette[0].markerX, 0).Keep(out menu.colorBox));
                for (int k = 0; k < CarDataSlots.ColorCount; k++)
                {
                    // Copied for the click handler for the same reason as the rim number above.
                    int color = k;
                    var p = Utilities.Palette[k];
                    row.Button($"Color{k}", "", Color.FromBytes(p.r, p.g, p.b), 0, () => garage.SelectColor(color), b =>
                    {
                        b.Size(50, 50).At(p.markerX, 0);
                        // Shifted like the rim locks: colour k has its lock at index k - 1, and
                        // colour 0 has none.
                        if (k > 0) menu.colorLocks.Add(b.NewChild("Lock").Stretch().GameObject);
                    }, cornerRadius: 25);
                }
            });
            // Each veil's corner radius repeats that of the button under it: 10 for the rims here,
            // and 25, half of the button's 50, for the round colours. Change a button's shape and
            // its veil has to follow.
            foreach (var l in menu.rimLocks) UINode.Of(l.GetComponent<RectTransform>()!).LockOverlay("Veil", 10);
            foreach (var l in menu.colorLocks) UINode.Of(l.GetComponent<RectTransform>()!).LockOverlay("Veil", 25);
            // Leaves the rim row as the one in view when the bar first slides in.
            ParkY(menu.colorButtons, -70);

            bar.Button("BuyRim", "", MenuTheme.Accent, 0, garage.BuyRim, b => b.Anchor(Anchors.Right).At(-30, 0).Size(240, 84)
                .Label("Price", "0", 32, build: t => t.At(0, 14).Size(220, 40))
                .Label("What", "购买轮毂", 22, build: t => t.At(0, -20).Size(220, 30))
                .Keep(out menu.buyRimObject));
            // Lies exactly over the rim buy button, so the two must not be on together; this one
            // starts off to match the rim row being shown. Keep only records the object, and
            // Active then acts on the same button.
            bar.Button("BuyColor", "", MenuTheme.Accent, 0, garage.BuyColor, b => b.Anchor(Anchors.Right).At(-30, 0).Size(240, 84)
                .Label("Price", "0", 32, build: t => t.At(0, 14).Size(220, 40))
                .Label("What", "购买颜色", 22, build: t => t.At(0, -20).Size(220, 30))
                .Keep(out menu.buyColorObject).Active(false));
        });
        // The bar is 150 high, so moving it down by 160 takes it clear of the edge with 10 to
        // spare.
        ParkY(menu.garageDown, -160);
    }

    /// <summary>The rim buttons tell the five designs apart by the tint of their wheel icon.</summary>
    private static Color RimTint(int k) => k switch
    {
        0 => Color.White,
        1 => MenuTheme.Accent,
        2 => Color.FromBytes(120, 200, 255),
        3 => Color.FromBytes(190, 120, 255),
        _ => Color.FromBytes(120, 255, 160),
    };

    /// <summary>
    /// The four cards and the bar below them are separate panels because they slide along different
    /// axes: the cards park sideways, the bar downwards.
    /// </summary>
    private static void ModeSelection(UINode canvas, UIMenu menu, MainMenu main, GameMode mode)
    {
        (string name, string title, string text, string icon, Action click)[] cards =
        [
            ("Career", "职业生涯", "遵守交通规则，\n开到终点", "arrow_up", mode.ModeCareer),
            ("Checkpoint", "检查点", "在时间用完之前\n通过所有检查点", "signal_right", mode.ModeCheckpoint),
            ("Drift", "漂移", "72 秒内\n尽情漂移得分", "wheel", mode.ModeDrift),
            ("Stunt", "特技", "在特技场地\n收集金钱", "coin", mode.ModeStunt),
        ];
        canvas.Child("SelectMode", panel =>
        {
            // Leaves 90 free for the top bar and 100 for the GameModeDown bar, whose height below
            // is the same 100.
            panel.Stretch(0, 100, 0, 90).Keep(out menu.selectMode);
            for (int i = 0; i < cards.Length; i++)
            {
                var (name, title, text, icon, click) = cards[i];
                // Centres run -450, -150, 150, 450, symmetric about the middle; cards 270 wide
                // leave gaps of 30. A fifth mode would need a new start and step.
                float x = -450 + i * 300;
                panel.Card(name, 270, 360, card =>
                {
                    card.At(x, 0);
                    // The button sits on the card itself, so a press anywhere on the card chooses
                    // the mode.
                    card.Add<Button>().OnClick.AddListener(click);
                    card.Panel("Strip", MenuTheme.Accent, 8, s => s.Anchor(Anchors.Top).At(0, -14).Size(200, 8));
                    card.Icon("Icon", icon, MenuTheme.Accent, 96, c => c.At(0, 70));
                    card.Label("Name", title, 40, build: l => l.At(0, -20).Size(250, 56));
                    card.Label("About", text, 22, MenuTheme.Muted, build: l => l.At(0, -100).Size(250, 80));
                });
            }
        });
        ParkX(menu.selectMode, 800);

        canvas.Panel("GameModeDown", MenuTheme.Bar, 0, bar => bar.StretchBottom(100).Keep(out menu.gameModeDown)
            .PlainButton("Back", "返回", main.BackSelectMode, 150, 64, 28, b => b.Anchor(Anchors.Left).At(30, 0))
            .Label("GameModeText", "选择模式", 44, MenuTheme.Accent, build: t => t.Size(500, 70).Keep(out menu.gameModeText)));
        ParkY(menu.gameModeDown, -80);
    }

    /// <summary>
    /// Builds two pages of PageSize levels, 1 to 10 and 11 to 20. The second is parked inside the
    /// list, and the list itself is parked too, so sliding the list in shows the first page and the
    /// arrows then swap the pages.
    /// </summary>
    private static void LevelList(UINode canvas, UIMenu menu, GameMode mode)
    {
        canvas.Child("Levels", list =>
        {
            list.Stretch(0, 100, 0, 90).Keep(out menu.levels);
            list.Child("LevelFirst", page =>
            {
                page.Size(1000, 420).Keep(out menu.levelFirst);
                LevelPage(page, 1);
                page.Button("RightLevels", "", MenuTheme.Raised, 0, mode.RightLevels, b => b.At(545, 0).Size(80, 80)
                    .Icon("Arrow", "arrow_right", Color.White, 56), cornerRadius: 40);
            });
            list.Panel("LockedLevel", MenuTheme.Raised, 16, note =>
            {
                // Label returns the node it was called on, not the new label, so the closing
                // Active(false) switches off the whole note.
                note.Anchor(Anchors.Bottom).At(0, 10).Size(420, 56).Label("Text", UIMenu.LockedLevelMessage, 28, build: l => l.Stretch()).Active(false);
                menu.lockedLevelNote = note.Rect;
            });
            list.Child("LevelsSecond", page =>
            {
                page.Size(1000, 420).Keep(out menu.levelsSecond);
                LevelPage(page, PageSize + 1);
                page.Button("LeftLevels", "", MenuTheme.Raised, 0, mode.LeftLevels, b => b.At(-545, 0).Size(80, 80)
                    .Icon("Arrow", "arrow_left", Color.White, 56), cornerRadius: 40);
            });
        });
        // The pages are 1000 wide, so the second parks a full page width aside rather than at the
        // 800 used for the panels.
        ParkX(menu.levelsSecond, 1000);
        ParkX(menu.levels, 800);
    }

    /// <summary>
    /// Fills one page with cards for the levels from first to first + PageSize - 1; first is 1 for
    /// the first page and 11 for the second.
    /// </summary>
    private static void LevelPage(UINode page, int first)
    {
        for (int i = 0; i < PageSize; i++)
        {
            int level = first + i;
            // Column is i % 5 and row is whether i is below 5. For i = 7 that gives x = -340 + 2 *
            // 170 = 0 and y = -95, the middle of the lower row.
            float x = -340 + i % 5 * 170, y = i < 5 ? 95 : -95;
            // The node's name is the level number, and nothing else here tells the card's
            // components which level they stand for, so it must stay a bare number. The invariant
            // culture keeps its form the same on any device.
            var button = page.NewChild(level.ToString(System.Globalization.CultureInfo.InvariantCulture)).At(x, y).Size(150, 150);
            var image = button.Add<Image>();
            image.Color = MenuTheme.Raised;
            image.CornerRadius = MenuTheme.Radius;
            // A GameMode of the card's own, apart from the one on the canvas, so StartLevel runs
            // on the object that bears the level's name.
            var levelMode = button.Add<GameMode>();
            var press = button.Add<Button>();
            press.OnClick.AddListener(levelMode.StartLevel);
            press.DisabledColor = Color.White; // the lock says it; the card need not fade as well
            // Takes the caption from the node's name, so the number shown and the name cannot
            // differ.
            button.Label("Number", button.GameObject.Name, 56, build: l => l.At(0, 12).Size(140, 80));
            button.Label("Caption", "关卡", 22, MenuTheme.Muted, build: l => l.At(0, -45).Size(140, 30));
            button.LockOverlay("Lock", MenuTheme.Radius, -45, "未解锁");
            // Finds the overlay by the name given on the line above, so that line has to come
            // first and the two names have to match.
            button.Add<LevelLock>().lockIcon = button.Rect.Transform.Find("Lock")!.GameObject;
        }
    }

    /// <summary>
    /// The shared frame of the pop-ups: makes the card, stores its rect in the given slot, lets
    /// build fill it, then parks it. The index must lie within the slots Build made and be used
    /// once, as a second pop-up with the same index would replace the first in the list.
    /// </summary>
    private static void PopUp(UINode canvas, UIMenu menu, int index, string name, float width, float height, Action<UINode> build)
    {
        canvas.Card(name, width, height, card =>
        {
            // Stored before build runs, so the content can already reach its own pop-up through
            // the menu.
            menu.popUps[index] = card.Rect;
            build(card);
        });
        ParkX(menu.popUps[index], 800);
    }

    /// <summary>
    /// One card holds two pages, general and keys, that fill the same space. Settings keeps both
    /// page objects so it can swap them, and only the general page starts on.
    /// </summary>
    private static void SettingsPopUp(UINode canvas, UIMenu menu, MainMenu main) =>
        PopUp(canvas, menu, UIMenu.SettingsPopUp, "SettingsPopUp", 900, 640, p =>
        {
            // Starts when the panel first shows, so it reads the stored choices then.
            var settings = p.Add<Settings>();
            p.Child("General", page =>
            {
                page.Stretch();
                settings.generalPage = page.GameObject;
                GeneralSettingsPage(page, menu, main, settings);
            });
            p.Child("Keys", page =>
            {
                page.Stretch();
                settings.keysPage = page.GameObject;
                KeysPage(page, settings);
                // Switched off only after KeysPage has filled it, so the page is complete before
                // it is first opened.
                page.Active(false);
            });
        });

    private static void GeneralSettingsPage(UINode p, UIMenu menu, MainMenu main, Settings settings)
    {
        p.Title("设置");
        p.Label("ControlLabel", "操作方式", 26, MenuTheme.Muted, build: l => l.At(0, 212).Size(400, 40));
        p.Child("Options", row =>
        {
            // The marker positions of the four control types are 100 apart starting at -50, so the row is shifted to centre them.
            row.At(-100, 150).Size(420, 90);
            // At 100 by 84 the box is larger than the 92 by 72 buttons, and they are only 60%
            // opaque, so the accent colour shows around and through the chosen one. It starts on
            // the option at -50.
            row.Panel("SettingsBox", MenuTheme.Accent, 14, box => box.Size(100, 84).At(-50, 0).Keep(out menu.settingsBox));
            (string name, string caption, float x, Action choose)[] options =
            [
                ("LeftSteer", "左方向盘", Settings.LeftSteerX, settings.LeftSteer),
                ("RightSteer", "右方向盘", Settings.RightSteerX, settings.RightSteer),
                ("Arrow", "方向键", Settings.ArrowX, settings.Arrow),
                ("Tilt", "重力感应", Settings.TiltX, settings.Tilt),
            ];
            foreach (var (name, caption, x, choose) in options)
                row.Button(name, caption, MenuTheme.Raised.WithAlpha(0.6f), 20, choose, b => b.At(x, 0).Size(92, 72));
        });
        // The play scenes' frame rate; the menu itself always runs at 30.
        p.Label("FrameRateLabel", "帧率", 26, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-300, 70).Size(200, 40));
        p.Child("FrameRates", row =>
        {
            row.At(40, 70).Size(400, 70);
            // Starts on the 60 option and takes its X from the same constant as that button, so
            // the two stay aligned if the constant moves.
            row.Panel("FrameRateBox", MenuTheme.Accent, 14, box => settings.frameRateBox = box.Size(124, 64).At(Settings.FrameRate60X, 0).Rect);
            (string name, string caption, float x, Action choose)[] rates =
            [
                ("FrameRate30", "30", Settings.FrameRate30X, settings.FrameRate30),
                ("FrameRate60", "60", Settings.FrameRate60X, settings.FrameRate60),
                ("FrameRateDisplay", "跟随屏幕", Settings.FrameRateDisplayX, settings.FrameRateDisplay),
            ];
            foreach (var (name, caption, x, choose) in rates)
                row.Button(name, caption, MenuTheme.Raised.WithAlpha(0.6f), 22, choose, b => b.At(x, 0).Size(116, 56));
        });
        p.Label("VolumeLabel", "音量", 26, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-300, 5).Size(200, 40));
        // The volume slider goes to UIMenu, unlike the three steering sliders below, which go to
        // Settings.
        menu.soundSlider = SettingsSlider(p, "SoundSlider", 5, 0f, 1f, 1f);
        (string name, string caption, float y, float min, float max, float value)[] steering =
        [
            ("Sensitivity", "转向灵敏度", -60, SteeringPrefs.MinSensitivity, SteeringPrefs.MaxSensitivity, SteeringPrefs.DefaultSensitivity),
            ("KeySpeed", "键盘转向速度", -125, SteeringPrefs.MinKeySpeed, SteeringPrefs.MaxKeySpeed, SteeringPrefs.DefaultKeySpeed),
            ("DeadZone", "手柄死区", -190, SteeringPrefs.MinDeadZone, SteeringPrefs.MaxDeadZone, SteeringPrefs.DefaultDeadZone),
        ];
        // Filled in the order of the steering rows and then handed to Settings by position: 0 is
        // sensitivity, 1 key speed, 2 dead zone. Reordering the rows means reordering both
        // assignments after the loop, or a slider would drive the wrong setting.
        var sliders = new Slider[steering.Length];
        var values = new Text[steering.Length];
        for (int i = 0; i < steering.Length; i++)
        {
            var (name, caption, y, min, max, value) = steering[i];
            p.Label(name + "Label", caption, 26, MenuTheme.Muted, TextAlign.MiddleLeft, l => l.At(-300, y).Size(200, 40));
            sliders[i] = SettingsSlider(p, name + "Slider", y, min, max, value);
            // Starts empty; the text is kept so that Settings can write the slider's current value
            // beside it.
            p.Label(name + "Value", "", 24, align: TextAlign.MiddleRight, build: l => l.At(340, y).Size(100, 40).Keep(out values[i]));
        }
        (settings.sensitivitySlider, settings.keySpeedSlider, settings.deadZoneSlider) = (sliders[0], sliders[1], sliders[2]);
        (settings.sensitivityText, settings.keySpeedText, settings.deadZoneText) = (values[0], values[1], values[2]);
        p.PlainButton("OpenKeys", "按键设置", settings.OpenKeys, 220, 60, 28, b => b.Anchor(Anchors.Bottom).At(-130, 26));
        p.AccentButton("Close", "关闭", main.CloseSettings, 220, 60, 30, b => b.Anchor(Anchors.Bottom).At(130, 26));
    }

    /// <summary>
    /// Builds a slider from a track, a fill and a handle, and returns the component with its range
    /// and starting value set. It attaches no listener; the caller stores the result where it will
    /// be read.
    /// </summary>
    private static Slider SettingsSlider(UINode p, string name, float y, float min, float max, float value)
    {
        // Assigned inside the callback below, which Child runs before it returns, so the null
        // never reaches the caller.
        Slider slider = null!;
        p.Child(name, s =>
        {
            s.At(40, y).Size(400, 40);
            // Insets of 12 above and below leave a track 16 high in the 40 high node, while the 36
            // handle stands out beyond it.
            s.Panel("Track", MenuTheme.Raised, 10, t => t.Stretch(0, 12, 0, 12)
                .Panel("Fill", MenuTheme.Accent, 10, f => f.Stretch())
                .Child("HandleArea", h => h.Stretch()
                    .Panel("Handle", Color.White, 18, hd => hd.Size(36, 36))));
            slider = s.Add<Slider>();
            var track = s.Rect.Transform.Find("Track")!;
            slider.FillRect = track.Find("Fill")!.GameObject.GetComponent<RectTransform>();
            // Handle sits one level deeper, inside HandleArea, so it needs the deep search,
            // whereas Fill is a direct child of the track.
            slider.HandleRect = track.FindDeep("Handle")!.GameObject.GetComponent<RectTransform>();
            slider.MaxValue = max;
            slider.MinValue = min;
            // Set last, when both ends of the range are already in place.
            slider.Value = value;
        });
        return slider;
    }

    // One row per action: its name, two key cells and the pad's cell (a fixed control where the pad has no button for it).
    private static void KeysPage(UINode p, Settings settings)
    {
        // Added before the rows because their click handlers call it, and each row is registered
        // with it once its cells are made.
        var page = p.Add<KeyBindingPage>();
        p.Title("按键设置");
        (string caption, float x)[] header = [("操作", -300), ("按键 1", -60), ("按键 2", 110), ("手柄", 290)];
        foreach (var (caption, x) in header)
        {
            // The column at -300 is the action names: it is wider and left-aligned to match the
            // labels in the rows below. The comparison is exact because x comes straight from the
            // literal above; moving that column means changing both tests too.
            p.Label("Header" + caption, caption, 22, MenuTheme.Muted, x == -300 ? TextAlign.MiddleLeft : TextAlign.MiddleCenter,
                l => l.At(x, 222).Size(x == -300 ? 200 : 160, 30));
        }
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            // Rows are 38 apart and 34 high, so 4 stays free between them: the first is at 184,
            // the fourth at 184 - 114 = 70.
            float y = 184 - i * 38;
            var row = new KeyBindingPage.Row { action = action };
            p.Label($"Action{i}", ActionNames.Of(action), 22, align: TextAlign.MiddleLeft, build: l => l.At(-300, y).Size(200, 34));
            for (int slot = 0; slot < KeyBindings.KeySlots; slot++)
            {
                // The click handler needs this slot's number after the loop has ended, so it
                // captures a copy; action is declared inside the outer loop and needs none.
                int s = slot;
                // Only two columns are laid out: slot 0 goes to -60 and any other slot to 110, so
                // a third key slot would land on the second. The cell shows the empty name until
                // the page writes the real key.
                p.Button($"Key{i}_{slot}", KeyNames.Empty, MenuTheme.Raised, 22, () => page.WaitForKey(action, s),
                    b => b.At(slot == 0 ? -60 : 110, y).Size(156, 34).Keep(out row.keyCells[slot]), cornerRadius: 8);
            }
            if (KeyBindings.HasPadButton(action))
            {
                // padCell is set only on this path. Rows whose pad control is fixed get a plain
                // label instead and leave it unset, so code that walks the rows has to allow for
                // that.
                p.Button($"Pad{i}", KeyNames.Empty, MenuTheme.Raised, 20, () => page.WaitForPad(action),
                    b => row.padCell = b.At(290, y).Size(170, 34).Get<Button>(), cornerRadius: 8);
            }
            else
            {
                // Falls back to the empty key name when the action has no fixed pad control
                // either.
                p.Label($"Pad{i}", ActionNames.FixedPadControl(action) ?? KeyNames.Empty, 20, MenuTheme.Muted, build: l => l.At(290, y).Size(170, 34));
            }
            page.rows.Add(row);
        }
        p.Label("Message", "", 21, MenuTheme.Accent, build: l => page.message = l.At(0, -234).Size(860, 30).Get<Text>());
        p.PlainButton("ResetKeys", "恢复默认", page.ResetToDefaults, 200, 52, 26, b => b.Anchor(Anchors.Bottom).At(-250, 22));
        // Hidden at first, and kept as an object so the page can show it when there is a swap to
        // confirm.
        p.AccentButton("Swap", "交换", page.ConfirmSwap, 200, 52, 26, b => page.swapButton = b.Anchor(Anchors.Bottom).At(0, 22).Active(false).GameObject);
        p.AccentButton("Back", "返回", settings.CloseKeys, 200, 52, 26, b => b.Anchor(Anchors.Bottom).At(250, 22));
    }

    private static void HowToPlayPopUp(UINode canvas, UIMenu menu, MainMenu main) =>
        PopUp(canvas, menu, UIMenu.HowToPlayPopUp, "HowToPlayPopUp", 820, 640, p =>
        {
            p.Title("玩法说明");
            // The key column follows the player's bindings; the pop-up writes it each time it opens.
            var keys = p.Add<HowToPlayKeys>();
            var rows = HowToPlayKeys.Rows;
            for (int i = 0; i < rows.Length; i++)
            {
                // Rows step down by 38 from 200. Nine fit: the ninth is at -104, while a tenth at
                // -142 would run into the hint at -150.
                float y = 200 - i * 38;
                p.Label($"Action{i}", rows[i].action, 24, MenuTheme.Accent, TextAlign.MiddleLeft, l => l.At(-220, y).Size(300, 36));
                // Texts are added in row order, so keyTexts[i] belongs to Rows[i]. Each row's keys
                // entry is a function of the bindings, called here for the first text and callable
                // again when they change.
                p.Label($"Keys{i}", rows[i].keys(KeyBindings.Current), 24, align: TextAlign.MiddleLeft, build: l => keys.keyTexts.Add(l.At(130, y).Size(440, 36).Get<Text>()));
            }
            p.Label("Rebind", "按键可在「设置」→「按键设置」中更改。", 20, MenuTheme.Muted, build: l => l.At(0, -150).Size(760, 30));
            p.Label("Mouse", "鼠标点击就是触摸，拖动屏幕上的方向盘即可转向。", 22, MenuTheme.Muted, build: l => l.At(0, -190).Size(760, 36));
            p.AccentButton("Close", "关闭", main.CloseHowTo, 200, 60, 30, b => b.Anchor(Anchors.Bottom).At(0, 24));
        });

    private static void GiftPopUp(UINode canvas, UIMenu menu, MainMenu main) =>
        PopUp(canvas, menu, UIMenu.GiftPopUp, "GiftPopUp", 620, 440, p =>
        {
            p.Title("每日礼物");
            // Two white strips, 22 by 120 and 150 by 22, span the 150 by 120 box and cross in the
            // middle to draw the ribbon.
            p.Panel("Box", MenuTheme.Accent, 16, box => box.At(0, 30).Size(150, 120)
                .Panel("RibbonV", Color.White, 0, r => r.Size(22, 120))
                .Panel("RibbonH", Color.White, 0, r => r.Size(150, 22)));
            p.Label("Text", "每天登录都有惊喜，礼物正在准备中！", 26, MenuTheme.Muted, build: l => l.At(0, -80).Size(560, 40));
            p.AccentButton("Close", "关闭", main.CloseGift, 200, 64, 30, b => b.Anchor(Anchors.Bottom).At(0, 28));
        });

    private static void StorePopUp(UINode canvas, UIMenu menu, MainMenu main, InAppPurchase shop) =>
        PopUp(canvas, menu, UIMenu.StorePopUp, "StorePopUp", 900, 480, p =>
        {
            // The amount is only the text on the card. The buy method is called without it, so a
            // changed pack has to be changed in the shop as well.
            p.Title("商店");
            (string name, string amount, string caption, Action buy)[] packs =
            [
                ("LowPack", "150,000", "一小袋金币", shop.BoughtLowMoney),
                ("MidPack", "300,000", "一箱金币", shop.BoughtMidMoney),
                ("HighPack", "750,000", "一车金币", shop.BoughtHighMoney),
            ];
            for (int i = 0; i < packs.Length; i++)
            {
                var (name, amount, caption, buy) = packs[i];
                // Packs stand at -300, -100 and 100, and the advert card below takes the fourth
                // place at 300; widths of 180 leave gaps of 20. The coin grows with the pack: 70,
                // 80, 90.
                p.Panel(name, MenuTheme.Raised, 16, card => card.At(-300 + i * 200, -5).Size(180, 240)
                    .Icon("Coin", "coin", MenuTheme.Coin, 70 + i * 10, c => c.At(0, 60))
                    .Label("Amount", amount, 30, build: l => l.At(0, -10).Size(170, 40))
                    .Label("About", caption, 20, MenuTheme.Muted, build: l => l.At(0, -44).Size(170, 30))
                    .AccentButton("Buy", "获取", buy, 140, 52, 26, b => b.At(0, -92)));
            }
            // Stands outside the loop because it shows a word instead of a coin and its button is
            // kept for the shop to reach later.
            p.Panel("RemoveAds", MenuTheme.Raised, 16, card => card.At(300, -5).Size(180, 240)
                .Label("Big", "AD", 64, MenuTheme.Accent, build: l => l.At(0, 60).Size(170, 80))
                .Label("Amount", "移除广告", 30, build: l => l.At(0, -10).Size(170, 40))
                .Label("About", "不再弹出广告", 20, MenuTheme.Muted, build: l => l.At(0, -44).Size(170, 30))
                .AccentButton("Buy", "获取", shop.BoughtRemoveAds, 140, 52, 26, b => b.At(0, -92).Keep(out shop.removeAdsButton)));
            p.PlainButton("Close", "关闭", main.CloseStore, 200, 60, 28, b => b.Anchor(Anchors.Bottom).At(0, 24));
        });

    private static void QuitPopUp(UINode canvas, UIMenu menu, MainMenu main) =>
        PopUp(canvas, menu, UIMenu.QuitPopUp, "QuitPopUp", 600, 320, p =>
        {
            p.Label("Question", "确定要退出游戏吗？", 34, build: l => l.At(0, 50).Size(540, 60));
            p.AccentButton("Quit", "退出", main.QuitOk, 200, 64, 30, b => b.At(-120, -70));
            p.PlainButton("Cancel", "取消", main.QuitCancel, 200, 64, 30, b => b.At(120, -70));
        });

    // The garage binds the two buttons and writes the question, so the question is the first text and confirm the first button.
    private static void PurchasePopUp(UINode canvas, UIMenu menu) =>
        PopUp(canvas, menu, UIMenu.PurchasePopUp, "PurchasePopUp", 620, 320, p =>
        {
            p.Label("Question", "", 32, build: l => l.At(0, 50).Size(580, 60));
            p.AccentButton("Confirm", "购买", () => { }, 200, 64, 30, b => b.At(-120, -70));
            p.PlainButton("Cancel", "取消", () => { }, 200, 64, 30, b => b.At(120, -70));
        });

    private static void InfoPopUp(UINode canvas, UIMenu menu, MainMenu main) =>
        PopUp(canvas, menu, UIMenu.InfoPopUp, "InfoPopUp", 620, 320, p =>
        {
            p.Label("Message", "更多精彩游戏即将推出，敬请期待！", 30, build: l => l.At(0, 50).Size(580, 60));
            p.AccentButton("Ok", "确定", main.InfoOk, 200, 64, 30, b => b.At(0, -70));
        });

    /// <summary>
    /// Built last and left switched off, with its bar at zero, ready for the menu to show when a
    /// scene is loading.
    /// </summary>
    private static void LoadingPanel(UINode canvas, UIMenu menu) =>
        canvas.Panel("Loading", new Color(0.05f, 0.06f, 0.09f, 1f), 0, panel =>
        {
            panel.Stretch();
            menu.loading = panel.GameObject;
            panel.Label("Text", "加载中…", 44, MenuTheme.Accent, build: l => l.At(0, 60).Size(500, 70));
            panel.Panel("Bar", MenuTheme.Raised, 14, bar => bar.At(0, -20).Size(640, 28)
                .Panel("Fill", MenuTheme.Accent, 14, f => f.Stretch().Keep(out menu.loadingImg)));
            panel.Label("Tip", "小提示：转弯前记得打转向灯，能多拿金币。", 24, MenuTheme.Muted, build: l => l.At(0, -90).Size(900, 40));
            // The bar grows by fill amount, not by resizing: with a horizontal fill, 0 shows
            // nothing and 0.5 half the width. These lines need loadingImg, which the callback
            // above has just stored.
            menu.loadingImg.Type = ImageType.Filled;
            menu.loadingImg.FillMethod = FillMethod.Horizontal;
            menu.loadingImg.FillAmount = 0f;
            panel.Active(false);
        });

    // A panel parks off to the side it slides out to, keeping its place on the other axis.
    private static void ParkX(RectTransform rect, float x) => UINode.Of(rect).Parked(x, rect.AnchoredY);

    /// <summary>
    /// Reads the current X and passes it back unchanged, so the panel must already have its final
    /// place on that axis when it is parked.
    /// </summary>
    private static void ParkY(RectTransform rect, float y) => UINode.Of(rect).Parked(rect.AnchoredX, y);
}
