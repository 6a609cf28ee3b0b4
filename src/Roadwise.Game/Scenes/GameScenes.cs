using Roadwise.Engine.Core;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Scenes;

/// <summary>The game's scenes by build index: 0 menu, 1 career and checkpoint, 2 drift, 3 stunt.</summary>
public static class GameScenes
{
    public const int MenuScene = 0;

    public static int StartScene => MenuScene;

    /// <summary>
    /// The play scenes start as free-drive stand-ins; a play mode that registers its own scene afterwards
    /// replaces the stand-in under the same index.
    /// </summary>
    public static void Register(GameLoop loop)
    {
        loop.RegisterScene(MenuScene, new SceneDefinition("Menu", Scenes.MenuScene.Build));
        FreeDriveScenes.Register(loop);
        RegisterPlayScene(loop, TestDriveScene.BuildIndex, "TestDrive", TestDriveScene.Build);
    }

    /// <summary>
    /// A scene the player drives in. However it is opened, from the menu or straight from the command line, it
    /// plays the saved progress: the store is there before the scene builds, and the driven car wears its paint.
    /// </summary>
    public static void RegisterPlayScene(GameLoop loop, int buildIndex, string name, Action<Scene> build)
        => loop.RegisterScene(buildIndex, new SceneDefinition(name, scene =>
        {
            var store = ProgressStore();
            var slots = store.carDatas.carDataSlots;
            if (store.ownedCarIndex >= 0 && store.ownedCarIndex < slots.Count)
                Utilities.SelectColorOnly(slots[store.ownedCarIndex].colorIndex, store.carDatas.carFeatures[store.ownedCarIndex].carMaterial);
            build(scene);
        }));

    /// <summary>
    /// The progress store, made and loaded by whichever scene comes first; it survives scene loads, so later
    /// scenes find it and make no second one.
    /// </summary>
    public static SaveManager ProgressStore()
    {
        if (SaveManager.instance.IsAlive()) return SaveManager.instance!;
        var go = new GameObject("SaveManager");
        // Out of the scene being built, and asleep until the catalogue is set: it loads now, before the scene
        // that reads the driven car is built, not when that scene is shown.
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        var store = go.AddComponent<SaveManager>();
        store.carDatas = CarCatalog.Shared;
        go.SetActive(true);
        return store;
    }
}
