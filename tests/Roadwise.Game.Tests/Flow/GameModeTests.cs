/*
 * Drives the menu's mode and level buttons through a MenuFixture and checks what a press leads to:
 * the scene loaded, the game type and level selected, the progress saved, the splash requested and
 * the loading bar shown. A press only starts a load, so the tests step some frames before they
 * look at the active scene. What the game keeps between scenes is read from the fixture's store
 * and from statics such as GameMode.gameType. Restart stands for a new process, which knows only
 * what was saved.
 */
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Flow;

public class GameModeTests
{
    /// <summary>
    /// Counts over the whole run so far, so a second splash shows as 2, not as another 1.
    /// </summary>
    private static int Splashes(MenuFixture f) => f.Sdk.Requests.Count(r => r == "splash");

    /// <summary>
    /// Needs a play scene to be active. Escape stops time and sound, and leaving through the pause
    /// card has to undo both, or the menu would come up frozen and silent.
    /// </summary>
    private static void BackToMenu(MenuFixture f)
    {
        f.PressEscape();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        f.Click("PausePanel/Card/Menu");
        f.Step();
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void TheFirstLoadOfTheProcessGoesWithoutASplashAndEveryLaterOneAsksForOne()
    {
        using var f = new MenuFixture();
        f.Modes.ModeDrift();
        f.Step(3);
        Assert.Equal(GameMode.DriftScene, SceneManager.ActiveBuildIndex);
        Assert.Equal(GameType.Drift, GameMode.gameType);
        Assert.Equal(0, Splashes(f));

        BackToMenu(f);
        f.Modes.ModeStunt();
        f.Step(3);
        Assert.Equal(1, Splashes(f));
        Assert.True(ADManager.instance!.splash.ActiveSelf); // the view outlives the menu it was asked from

        BackToMenu(f);
        f.Modes.ModeCheckpoint();
        f.Step(3);
        Assert.Equal(2, Splashes(f));

        // A new process starts over, whatever the last one did.
        f.Restart();
        f.Modes.ModeDrift();
        f.Step(3);
        Assert.DoesNotContain("splash", f.Sdk.Requests);
    }

    [Fact]
    public void ProgressIsSavedCarsThenGameDataInTheFrameTheLoadStarts()
    {
        using var f = new MenuFixture();
        // Values unlike a fresh save's, so that finding them in the files proves they were written
        // by this load.
        f.Store.AddMoney(4321);
        f.Store.carDatas.carDataSlots[3].carUnlocked = true;

        f.Modes.ModeDrift();
        // No frame is stepped after ModeDrift: the loading view and both files must be there by
        // the time the call returns.
        Assert.True(f.Menu.loading.ActiveSelf);
        Assert.Equal(0f, f.Menu.loadingImg.FillAmount);
        var cars = new FileInfo(DataFolder.Resolve(Constants.carDataFile));
        var data = new FileInfo(DataFolder.Resolve(Constants.gameDataFile));
        Assert.True(cars.Exists && data.Exists);
        // The order is read from the write times; equal ones pass, since two quick writes can fall
        // in the same tick of the file clock.
        Assert.True(cars.LastWriteTimeUtc <= data.LastWriteTimeUtc);
        Assert.Equal(4321, SaveGame.Load(Constants.gameDataFile, new GameData()).playerMoney);
        Assert.True(SaveGame.Load(Constants.carDataFile, new List<CarDataSlots>())[3].carUnlocked);
    }

    [Fact]
    public void TheLoadingBarFollowsTheLoadFrameByFrameUntilItIsDone()
    {
        using var f = new MenuFixture();
        // Puts a builder with three known progress reports in the stunt scene's place, before the
        // button asks for that scene.
        f.Host.Register(GameMode.StuntScene, new SceneDefinition("slow", _ => Steps()));
        var fills = new List<float>();
        f.Modes.ModeStunt();
        var bar = f.Menu.loadingImg;
        // The bar is destroyed with the menu when the new scene takes over, which ends the loop.
        // Each pass records the fill before stepping, so the first entry is the value at the press
        // itself.
        while (bar.IsAlive())
        {
            fills.Add(bar.FillAmount);
            f.Step();
        }
        // The builder reports 0.25, 0.5, 0.75 (scaled into 0..0.9 while building); a build step runs after the
        // frame's end, so each frame shows what the load had reported by then, and the menu goes in the frame the scene is ready.
        Assert.Equal([0f, 0f, 0.225f, 0.45f, 0.675f], fills.Select(v => MathF.Round(v, 3)));
        Assert.Equal(GameMode.StuntScene, SceneManager.ActiveBuildIndex);

        static IEnumerable<float> Steps()
        {
            new GameObject("stunt");
            yield return 0.25f;
            yield return 0.5f;
            yield return 0.75f;
        }
    }

    /// <summary>
    /// The level pages run from 1 to 20, so 0 and 21 lie just outside. A refused number is still
    /// stored, as 21 shows, while a name that is no number leaves 0; in both cases the menu stays.
    /// </summary>
    [Theory]
    [InlineData("2", 2, true)]
    [InlineData("1", 1, true)]
    [InlineData("3", 3, true)]
    [InlineData("a12", 0, false)]
    [InlineData("0", 0, false)]
    [InlineData("21", 21, false)]
    public void ALevelButtonLoadsTheLevelItsNameGives(string name, int selected, bool loads)
    {
        using var f = new MenuFixture();
        var button = f.Host.Build(() => new GameObject(name, f.Menu.Transform).AddComponent<GameMode>());
        f.Step();
        // Capturing starts just before the press, so the count below covers only what the press
        // and its load log: one error for a refused name, none for a good one.
        using var log = Log.Capture();
        button.StartLevel();
        f.Step(3);
        Assert.Equal(name, button.levelName);
        Assert.Equal(selected, f.Store.selectedLevel);
        Assert.Equal(loads ? GameMode.CareerScene : GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.Equal(loads ? 0 : 1, log.Errors.Count());
    }

    [Fact]
    public void CheckpointPlaysTheCurrentCheckpointLevel()
    {
        using var f = new MenuFixture();
        // The level comes from the checkpoint progress, not the career's. Both modes share the
        // career scene, so gameType is what tells them apart.
        f.Store.unlockedCheckpoint = 7;
        f.Modes.ModeCheckpoint();
        f.Step(3);
        Assert.Equal(GameType.Checkpoint, GameMode.gameType);
        Assert.Equal(7, f.Store.selectedLevel);
        Assert.Equal(GameMode.CareerScene, SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void TheLevelPagesHoldTwentyButtonsNamedByLevelAndLockTheOnesAhead()
    {
        using var f = new MenuFixture();
        f.Store.unlockedCareer = 2;
        // Saved before the restart, because the new process reads its progress from the file.
        f.Store.SaveGameData();
        f.Restart();
        // The pages are still hidden at this point, so inactive buttons have to be included.
        foreach (var l in f.Menu.levelFirst.GetComponentsInChildren<LevelLock>(includeInactive: true)) l.Refresh();
        var first = f.Menu.levelFirst.GetComponentsInChildren<LevelLock>(includeInactive: true);
        var second = f.Menu.levelsSecond.GetComponentsInChildren<LevelLock>(includeInactive: true);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), first.Select(b => b.Name));
        Assert.Equal(Enumerable.Range(11, 10).Select(i => i.ToString()), second.Select(b => b.Name));
        // Index 1 is level 2, the last one unlocked, so it is open; index 2 is level 3, locked by
        // progress although the level exists.
        Assert.False(first[1].IsLocked);
        Assert.False(first[1].lockIcon!.ActiveSelf);
        Assert.True(first[2].IsLocked);
        Assert.True(first[2].HasLevel);

        // Past the catalogue's levels a button stays locked whatever is unlocked, and says why (a catalogue of 10 here).
        LevelLock.LevelCount = 10;
        // 21 is past all twenty buttons, so progress locks none of them and the catalogue alone
        // decides: 10 is open, 11 is locked.
        f.Store.unlockedCareer = 21;
        foreach (var l in first.Concat(second)) l.Refresh();
        Assert.All(first.Concat(second), l => Assert.Equal(int.Parse(l.Name) > LevelLock.LevelCount, l.IsLocked));

        f.Click("MenuDown/Go");
        f.Click("SelectMode/Career");
        f.Click("Levels/LevelFirst/RightLevels");
        // Lets the page change finish, as both pages' visibility is checked next.
        f.Settle();
        Assert.True(f.IsShown(f.Menu.levelsSecond));
        Assert.False(f.IsShown(f.Menu.levelFirst));
        var level12 = second[1];
        Assert.True(level12.IsLocked);
        Assert.True(level12.lockIcon!.ActiveSelf);

        // A tap on a locked level says so, and a tap again a moment later says so afresh; nothing loads.
        var note = f.Menu.lockedLevelNote!;
        Assert.False(note.GameObject.ActiveSelf);
        f.Click("Levels/LevelsSecond/12");
        f.Step(3);
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.False(f.Menu.loading.ActiveSelf);
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Equal(LevelLock.NoLevelMessage, note.GetComponentInChildren<Text>()!.Content);
        // The second tap comes 1.7 s after the first. At 1.4 s after it, over 3 s from the first,
        // the note is still fully opaque, so the tap must have restarted its time; 0.6 s later, 2
        // s after that tap, it is gone.
        f.Host.StepSeconds(1.7f, 0.02f);
        f.Click("Levels/LevelsSecond/13");
        f.Host.StepSeconds(1.4f, 0.02f);
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Equal(1f, note.GetComponentInChildren<Text>()!.Color.A, 3);
        f.Host.StepSeconds(0.6f, 0.02f);
        Assert.False(note.GameObject.ActiveSelf);
        // Level 11 is the first past the catalogue of 10, so this tap checks the boundary itself.
        f.Click("Levels/LevelsSecond/11");
        f.Step(3);
        Assert.Equal(GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
    }
}
