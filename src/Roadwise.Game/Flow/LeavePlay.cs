using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Game.Menu;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Flow;

/// <summary>
/// The ways out of a play scene that every run's buttons share. Each restores the clock and the sound first:
/// a pause holds both, and the next scene must not start frozen or silent.
/// </summary>
public static class LeavePlay
{
    public static void ToMenu()
    {
        Restore();
        SceneManager.LoadScene(GameScenes.MenuScene);
    }

    public static void ToGarage()
    {
        MainMenu.isOpenGarage = true;
        ToMenu();
    }

    public static void Restart()
    {
        Restore();
        SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
    }

    public static void Restore()
    {
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }
}
