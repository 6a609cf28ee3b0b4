using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Controls;

/// <summary>Leaving the window mid-run pauses the run as its pause key would; coming back leaves it paused.</summary>
public class FocusPauseTests
{
    public static TheoryData<int, GameType> PlayScenes => new()
    {
        { CareerScene.BuildIndex, GameType.Career },
        { CareerScene.BuildIndex, GameType.Checkpoint },
        { FreeDriveScenes.Drift, GameType.Drift },
        { StuntScene.BuildIndex, GameType.Stunt },
        { FreeDriveScenes.Checkpoint, GameType.Career },
        { TestDriveScene.BuildIndex, GameType.Career },
    };

    private static void Play(GameFixture f, int scene, GameType mode)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.Register(f.Host.Loop);
        if (scene == CareerScene.BuildIndex) PlayRequest.SetHere(mode, 1);
        f.Host.Load(scene);
        f.Step(5);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>The run's own pause panel: its continue button is on show.</summary>
    private static bool PausePanelShown(GameFixture f)
        => f.Host.FindObjectsOfType<Button>().Any(b => b.Name is "Continue" or "Resume" && b.GameObject.ActiveInHierarchy);

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void LosingTheFocusPausesAndRegainingItDoesNotResume(int scene, GameType mode)
    {
        using var f = new GameFixture();
        Play(f, scene, mode);
        f.Host.KeyDown(Key.W);
        f.Step(3);

        f.Host.SetFocus(false);
        f.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.True(PausePanelShown(f), "the pause panel did not open");
        f.Step(10);

        f.Host.SetFocus(true);
        f.Step(30);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(PausePanelShown(f), "the pause panel closed by itself");

        // Losing the focus again while paused must not toggle the pause off.
        f.Host.SetFocus(false);
        f.Step(2);
        f.Host.SetFocus(true);
        f.Step(2);
        Assert.Equal(0f, Time.TimeScale);

        // The player resumes, with the key the window lost let go of.
        f.Host.PressKey(Key.Escape);
        f.Step(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PausePanelShown(f));
        Assert.False(Input.GetKey(Key.W));
    }

    [Fact]
    public void AFinishedCareerRunIsNotPausedOverItsResultPanel()
    {
        using var f = new GameFixture();
        Play(f, CareerScene.BuildIndex, GameType.Career);
        GameManager_.instance!.updateControl = false; // as the run does once it has ended
        f.Host.SetFocus(false);
        f.Step(2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(PausePanelShown(f));
    }

    [Fact]
    public void TheMenuKeepsWorkingWithoutTheFocus()
    {
        using var f = new MenuFixture();
        f.Host.SetFocus(false);
        f.Step(2);
        f.Click("MenuDown/Settings");
        f.Settle();
        Assert.True(f.IsShown(f.Menu.popUps[UIMenu.SettingsPopUp]));
        Assert.Equal(1f, Time.TimeScale);
    }
}
