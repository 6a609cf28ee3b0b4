using Roadwise.Engine.Core;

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
        loop.RegisterScene(TestDriveScene.BuildIndex, new SceneDefinition("TestDrive", TestDriveScene.Build));
    }
}
