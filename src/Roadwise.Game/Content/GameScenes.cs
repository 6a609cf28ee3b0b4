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
        FreeDriveScenes.Register(loop);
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

        var canvas = UINode.Canvas("Canvas");
        var menu = canvas.Add<UIMenu>();
        canvas.Panel("MenuUp", new Color(0.08f, 0.1f, 0.14f, 0.85f), 0, bar => bar.StretchTop(90)
            .Keep(out menu.menuUp)
            .Label("Money", "0", 40, align: TextAlign.MiddleRight, build: money => money
                .Anchor(Anchors.Right).At(-40, 0).Size(320, 60)
                .Keep(out menu.moneyText)));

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
