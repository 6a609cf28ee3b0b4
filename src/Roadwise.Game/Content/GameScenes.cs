using System.Numerics;
using Roadwise.Engine;

namespace Roadwise.Game;

/// <summary>The game's scenes by build index: 0 menu, 1 career and checkpoint, 2 drift, 3 stunt.</summary>
public static class GameScenes
{
    public static int StartScene => 0;

    public static void Register(GameLoop loop)
    {
        loop.RegisterScene(0, new SceneDefinition("Menu", BuildMenu));
    }

    /// <summary>
    /// The menu scene holds the objects that live for the whole process (progress store, sound player) and
    /// the menu's registry with its coin label; the menu's panels come with the menu itself.
    /// </summary>
    private static void BuildMenu(Scene scene)
    {
        var store = new GameObject("SaveManager").AddComponent<SaveManager>();
        store.carDatas = CarCatalog.Shared;

        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundManager>().clips = [SoundSynth.Click(), SoundSynth.Slide()];

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var menu = canvasObject.AddComponent<UIMenu>();

        var topBar = new GameObject("MenuUp", canvasObject.Transform).AddComponent<RectTransform>();
        topBar.AnchorMin = new Vector2(0, 1);
        topBar.AnchorMax = new Vector2(1, 1);
        topBar.Pivot = new Vector2(0.5f, 1);
        topBar.SizeDelta = new Vector2(0, 90);
        topBar.GameObject.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.14f, 0.85f);
        menu.menuUp = topBar;

        var coins = new GameObject("Money", topBar.Transform).AddComponent<RectTransform>();
        coins.AnchorMin = coins.AnchorMax = new Vector2(1, 0.5f);
        coins.Pivot = new Vector2(1, 0.5f);
        coins.AnchoredPosition = new Vector2(-40, 0);
        coins.SizeDelta = new Vector2(320, 60);
        var label = coins.GameObject.AddComponent<Text>();
        label.FontSize = 40;
        label.Alignment = TextAlign.MiddleRight;
        menu.moneyText = label;

        menu.GameObject.AddComponent<MenuStart>();
    }

    /// <summary>Shows the stored coins once the store has loaded.</summary>
    private sealed class MenuStart : Component
    {
        protected override void Start()
        {
            var store = SaveManager.instance!;
            UIMenu.instance!.moneyText.Content = string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:n0}", store.PlayerMoney);
            Log.Info($"menu ready: {store.PlayerMoney} coins, car {store.ownedCarIndex}, career level {store.unlockedCareer}");
        }
    }
}
