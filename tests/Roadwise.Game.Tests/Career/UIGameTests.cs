/*
 * Checks the in-run HUD by playing short scripted runs: a Run sets up the level, HUD calls or key
 * presses act on it, and Seconds advances time before the manager, the store or the HUD's objects
 * are read. The cases cover turn signals, pausing, a crash at the finish, moving on to the next
 * level and saved values outside the catalogue. The active scene, the time scale, the trigger
 * flags and InstantiateManager.instance are static, so a test reads them only while its own run is
 * open.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Scenes;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Career;

public class UIGameTests
{
    [Theory]
    // signal switched on: before the hint, during it, the wrong side, none
    [InlineData("left-before", 1)]
    [InlineData("left-during", 1)]
    [InlineData("right", 0)]
    [InlineData("right-then-left", 1)]
    [InlineData("none", 0)]
    public void ASignalCountsOnceWhileTheMatchingHintShows(string signal, int counted)
    {
        using var r = new Run(GameType.Career, 1);
        r.Seconds(0.1f);
        // Pressed before the hint exists, the signal is still on when the hint appears, and that
        // is enough to count.
        if (signal == "left-before") r.Hud.SignalLeft();
        r.Hud.MoveRightLeftOn(true);
        r.Seconds(0.1f);
        if (signal is "left-during") r.Hud.SignalLeft();
        if (signal is "right" or "right-then-left") r.Hud.SignalRight();
        r.Seconds(0.1f);
        // The hint is still showing here, so correcting from the wrong side to the left one earns
        // the single count.
        if (signal == "right-then-left") r.Hud.SignalLeft();
        r.Seconds(0.5f);
        r.Hud.MoveRightLeftOff();
        r.Seconds(0.1f);
        Assert.Equal(counted, r.Manager.signalCount);
    }

    [Fact]
    public void TwoSignalledHintsCountTwoAndTheLeftArrowIsMirroredNotTurned()
    {
        using var r = new Run(GameType.Career, 1);
        r.Seconds(0.1f);
        r.Hud.SignalLeft();
        r.Hud.MoveRightLeftOn(true);
        Assert.True(r.Hud.HintMirrored);
        r.Seconds(0.2f);
        r.Hud.MoveRightLeftOff();
        r.Seconds(0.2f);
        r.Hud.MoveRightLeftOn(true);
        // The signal was pressed once, before the first hint, and is still on, so this second left
        // hint counts without another press.
        r.Seconds(0.2f);
        r.Hud.MoveRightLeftOff();
        // The right hint follows two left ones to show that the mirroring is undone. The left
        // signal does not match it, so the count stays at two.
        r.Hud.MoveRightLeftOn(false);
        Assert.False(r.Hud.HintMirrored);
        Assert.Equal(System.Numerics.Quaternion.Identity, r.Hud.moveRightLeftRect.Transform.LocalRotation);
        Assert.Equal(2, r.Manager.signalCount);
        Assert.Equal(100, CareerRules.Career(0, r.Manager.signalCount, 0).Signals);
    }

    [Fact]
    public void TheLampBlinksEveryFourTenthsAndStandsStillUnderPause()
    {
        using var r = new Run(GameType.Career, 1);
        r.Seconds(0.1f);
        var lamp = r.Hud.turnLeftLight!;
        var states = new List<bool>();
        // Q presses the left signal button, as a click on it does; read mid-way through each 0.2 s.
        r.F.Host.PressKey(Key.Q);
        Assert.True(r.Hud.buttonPressedLeft);
        r.Seconds(0.1f);
        for (int i = 0; i < 8; i++)
        {
            // The readings fall about 0.1, 0.3, 0.5 and 0.7 s after the press, and so on, well
            // away from the switches at multiples of 0.4 s.
            states.Add(lamp.ActiveSelf);
            r.Seconds(0.2f);
        }
        // Lit 0.4 s, dark 0.4 s.
        Assert.Equal([true, true, false, false, true, true, false, false], states);
        r.Hud.Pause();
        bool frozen = lamp.ActiveSelf;
        // The pause starts about 1.7 s after the press, in the lit stretch from 1.6 to 2.0 s.
        // Another 1.3 s of blinking would end near 3.0 s, in the dark stretch from 2.8 to 3.2 s,
        // so a lamp that ignored the pause would fail here.
        r.Seconds(1.3f);
        Assert.Equal(frozen, lamp.ActiveSelf);
        r.Hud.Continue();

        // Right on while left blinks: the left goes dark at its next step, the right blinks at once, one routine each.
        r.Hud.SignalRight();
        Assert.True(r.Hud.turnRightLight!.ActiveSelf);
        Assert.False(r.Hud.buttonPressedLeft);
        // Slightly more than one 0.4 s step, so the left routine has surely reached the step at
        // which it goes dark.
        r.Seconds(0.45f);
        Assert.False(lamp.ActiveSelf);
        r.Hud.SignalRight();
        r.Hud.SignalRight();
        r.Seconds(0.2f);
        bool a = r.Hud.turnRightLight.ActiveSelf;
        r.Seconds(0.4f);
        // The readings are 0.4 s apart, one full lit or dark stretch, so a single routine must
        // show opposite states whatever its phase.
        Assert.NotEqual(a, r.Hud.turnRightLight.ActiveSelf);
    }

    [Fact]
    public void EscOpensAndClosesThePauseAndThePauseHidesTheControls()
    {
        using var r = new Run(GameType.Career, 1);
        r.Seconds(0.1f);
        r.F.Host.PressKey(Key.Escape);
        Assert.True(r.Hud.IsPaused);
        Assert.False(r.Hud.controlCanvas.ActiveSelf);
        // A time scale of zero is what holds the game still, so closing the pause has to bring it
        // back to one.
        Assert.Equal(0f, Time.TimeScale);
        r.F.Host.PressKey(Key.Escape);
        Assert.False(r.Hud.IsPaused);
        Assert.True(r.Hud.controlCanvas.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Continue when not paused does nothing.
        r.Hud.Continue();
        Assert.False(r.Hud.pause.ActiveSelf);
    }

    [Fact]
    public void ACrashInTheFrameTheCarStandsInTheFinishPaysNothing()
    {
        using var r = new Run(GameType.Career, 1, money: 0);
        r.Seconds(1f);
        // The front and rear flags are set by hand, which puts the car in the finish without
        // driving there. With zero velocity and the hit flag added, finishing and crashing compete
        // in the same 0.02 s step, and the crash must win.
        TriggerFront.isColliding = TriggerBack.isColliding = true;
        r.Manager.carRigidbody!.Velocity = default;
        r.Manager.isCarHit = true;
        r.Seconds(0.02f);
        Assert.Equal(RunOutcome.Crash, r.Manager.Outcome);
        // The run began with no money, so any payout would show.
        Assert.Equal(0, r.Store.playerMoney);
        Assert.False(r.Hud.completedCareer.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(20, 21, GameScenes.MenuScene, 20)]  // the catalogue's last level: to the menu
    [InlineData(1, 2, CareerScene.BuildIndex, 2)]
    [InlineData(1, 1, GameScenes.MenuScene, 1)]  // the next is still locked
    public void NextLevelCareerStopsAtTheEndAndAtALock(int level, int unlocked, int scene, int selected)
    {
        using var r = new Run(GameType.Career, level, unlocked: unlocked);
        r.Seconds(0.1f);
        // Pausing first sets the time scale to zero, so the last assertion proves that leaving the
        // level restores it.
        r.Hud.Pause();
        r.Hud.NextLevelCareer();
        r.F.Step(2);
        Assert.Equal(scene, SceneManager.ActiveBuildIndex);
        // The selection moves only when the next level is really entered: from level 1 with two
        // unlocked it becomes 2, while at the last level or a lock it keeps its value.
        Assert.Equal(selected, r.Store.selectedLevel);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void NextLevelCpAfterTheLastStartsOver()
    {
        using var r = new Run(GameType.Checkpoint, 40);
        r.Seconds(0.1f);
        // The unlocked level is set as a win on level 40 would leave it, because this test calls
        // the next-level button without playing to the end.
        r.Store.unlockedCheckpoint = CareerRules.CheckpointAfterWin(40, InstantiateManager.instance!.CheckpointLevelCount);
        r.Hud.NextLevelCp();
        r.F.Step(2);
        Assert.Equal(1, r.Store.selectedLevel);
        Assert.Equal(CareerScene.BuildIndex, SceneManager.ActiveBuildIndex);
        Assert.Equal(GameType.Checkpoint, GameMode.gameType);
        // The same scene is loaded again, so its index alone would not prove a restart; the level
        // played does.
        Assert.Equal(1, InstantiateManager.instance!.PlayedLevel);
    }

    [Theory]
    [InlineData(GameType.Checkpoint, 0, 1)]   // not the second level
    [InlineData(GameType.Checkpoint, 99, 40)]
    [InlineData(GameType.Career, 99, 20)]
    public void ALevelOutsideTheCataloguePlaysTheNearestAndSaysSo(GameType mode, int level, int played)
    {
        // Capturing starts before the run is created, so that errors logged during its setup are
        // caught too.
        using var log = Log.Capture();
        using var r = new Run(mode, level);
        r.Seconds(0.1f);
        Assert.Equal(played, InstantiateManager.instance!.PlayedLevel);
        // Level 0 is what a store holds before any level was chosen: the first, quietly.
        if (level > played) Assert.Contains(log.Errors, e => e.Contains("not in the catalogue"));
    }

    [Fact]
    public void AnOwnedCarOutsideTheCatalogueDrivesTheFirstCar()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.Host.Loop);
        var store = f.Host.Build(GameScenes.ProgressStore);
        // The index has to be in the store before the scene loads, so the test assembles the scene
        // itself instead of using a Run.
        store.ownedCarIndex = 57;
        PlayRequest.SetHere(GameType.Career, 1);
        f.Host.Load(CareerScene.BuildIndex);
        f.Step(2);
        Assert.NotNull(InstantiateManager.instance!.currentCar);
        // The first car of the catalogue, by its body's length.
        Assert.Equal(PlayerCars.Specs[0].Length, InstantiateManager.instance.currentCar!.GetComponent<BoxCollider>()!.Size.Z, 3);
    }
}
