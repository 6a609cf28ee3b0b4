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

    private static void BuildMenu(Scene scene)
    {
        _ = new GameObject("Menu");
    }
}
