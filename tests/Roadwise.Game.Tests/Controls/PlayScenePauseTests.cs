/*
 * Loads whole play scenes and checks pausing in them, by Escape and by the on-screen button. Play
 * registers the scenes, loads one and returns its only PlaySceneExit, which holds the paused state
 * and the panel. Time scale and audio pause are global, so the tests check that they are restored
 * as well as set.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Controls;

public class PlayScenePauseTests
{
    public static TheoryData<int> PlayScenes =>
    [
        FreeDriveScenes.Drift, FreeDriveScenes.Checkpoint, TestDriveScene.BuildIndex,
    ];

    /// <summary>
    /// Scenes must be registered with the loop before Load can find one by its index. Five frames
    /// let it start before the search.
    /// </summary>
    private static PlaySceneExit Play(GameFixture f, int scene)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.Register(f.Host.Loop);
        f.Host.Load(scene);
        f.Step(5);
        var exits = f.Host.FindObjectsOfType<PlaySceneExit>();
        Assert.Single(exits);
        return exits[0];
    }

    /// <summary>
    /// The second Escape has to work while the time scale is 0, and must undo the flag, the panel,
    /// the time scale and the audio pause together.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void EscPausesAndEscGoesOn(int scene)
    {
        using var f = new GameFixture();
        var exit = Play(f, scene);
        f.Host.PressKey(Key.Escape);
        Assert.True(exit.IsPaused);
        Assert.True(exit.pausePanel.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);

        f.Host.PressKey(Key.Escape);
        Assert.False(exit.IsPaused);
        Assert.False(exit.pausePanel.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void ThePauseButtonLeadsBackToTheMenu(int scene)
    {
        using var f = new GameFixture();
        var exit = Play(f, scene);
        // Single fails if the scene has no button of that name or more than one.
        var pause = f.Host.FindObjectsOfType<Button>().Single(b => b.Name == "Pause");
        pause.Click();
        Assert.True(exit.IsPaused);

        var menu = exit.pausePanel.GetComponentsInChildren<Button>().Single(b => b.Name == "Menu");
        menu.Click();
        f.Step(2);
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        // The scene was left while paused, so leaving has to restore the time scale too, or the
        // menu would stand still.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// G and W arrive while the panel is open: the gear must not change and the gas must stay 0.
    /// </summary>
    [Fact]
    public void KeysBehindThePausePanelDoNothing()
    {
        using var f = new GameFixture();
        Play(f, TestDriveScene.BuildIndex);
        var controller = f.Host.FindObjectOfType<Controller>()!;
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.G);
        f.Host.KeyDown(Key.W);
        f.Step(3);
        Assert.False(controller.gear);
        Assert.Equal(0f, controller.vehicleInput!.gas);

        f.Host.PressKey(Key.Escape);
        f.Step(2);
        Assert.Equal(1f, controller.vehicleInput.gas); // a key still held drives once the game goes on
    }
}
