using System.Numerics;
using Roadwise.Engine.Input;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Career;

/// <summary>Runs of scene 1 with the real car, driven by keys only, without traffic so each run ends for its own reason.</summary>
public class CareerRunTests
{
    private sealed class VideoView : ISdkEventListener
    {
        public void OnSdkEvent(SdkEventKind kind, IReadOnlyList<string> parameters) { }
    }

    [Fact]
    public void DrivingStraightOnWhereTheRouteTurnsTakesAWrongRoad()
    {
        using var r = new Run(GameType.Career, 1, unlocked: 1, money: 500);
        r.Seconds(0.5f);
        r.DriveUntilOver(30f);
        Assert.Equal(RunOutcome.WrongRoad, r.Manager.Outcome);
        Assert.Equal("开错路了！", r.Hud.gameOverReason.Content);
        Assert.False(r.Hud.controlCanvas.ActiveSelf);
        Assert.Equal((500, 1), (r.Store.playerMoney, r.Store.unlockedCareer));
        r.Seconds(2.1f);
        Assert.Contains("interstitial", r.F.Sdk.Requests);
    }

    [Fact]
    public void ArrivingOnRedRunsTheRedLight()
    {
        using var r = new Run(GameType.Career, 1);
        // The first junction's northbound group is green about 8 s in; held back 18 s, the car arrives on red.
        r.Hold(Key.S, 18f);
        r.DriveUntilOver(30f);
        Assert.Equal(RunOutcome.RedLight, r.Manager.Outcome);
        Assert.Equal("红灯！", r.Hud.gameOverReason.Content);
        Assert.Equal(0, r.Manager.trafficLightCount);
        Assert.Equal(0, r.Store.playerMoney);
    }

    [Fact]
    public void TouchingATrafficCarIsACrash()
    {
        using var r = new Run(GameType.Career, 1);
        var start = InstantiateManager.instance!;
        var ahead = start.carPos + Vector3.Transform(new Vector3(0, 0, 25f), start.carRot);
        r.F.Host.Build(() =>
        {
            var model = TrafficModels.All()[0].Instantiate(ahead, start.carRot);
            model.Tag = Constants.trafficCarTag;
            return model;
        });
        r.Seconds(0.3f);
        r.DriveUntilOver(15f);
        Assert.Equal(RunOutcome.Crash, r.Manager.Outcome);
        Assert.Equal("撞车了！", r.Hud.gameOverReason.Content);
    }

    [Fact]
    public void ACheckpointRunStandingStillRunsOutOfTime()
    {
        using var r = new Run(GameType.Checkpoint, 1, money: 10);
        r.Seconds(0.1f);
        var bar = r.Manager.timerImg!;
        Assert.True(r.Hud.timer.ActiveSelf);
        Assert.False(r.Hud.signalLeftButton.GameObject.ActiveSelf);
        float limit = InstantiateManager.instance!.levelTime;
        r.Seconds(limit * 0.5f);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        // Paused, the bar stands still.
        r.Hud.Pause();
        r.Seconds(5f);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        r.Hud.Continue();
        r.Seconds(limit * 0.5f + 0.5f);
        Assert.Equal(RunOutcome.TimeUp, r.Manager.Outcome);
        Assert.Equal("时间到！", r.Hud.gameOverReason.Content);
        Assert.Equal(0f, r.Manager.timer);
        Assert.Equal((10, 1), (r.Store.playerMoney, r.Store.unlockedCheckpoint));
    }

    [Fact]
    public void ACheckpointRunThroughEveryCheckpointPaysAndMovesOn()
    {
        using var r = new Run(GameType.Checkpoint, 1, money: 0);
        int count = InstantiateManager.instance!.GetCpCount();
        r.Seconds(0.5f);
        r.DriveUntilOver(50f);
        Assert.Equal(RunOutcome.Won, r.Manager.Outcome);
        Assert.Equal(count, r.Manager.checkpointCount);
        int total = count * 10 + InstantiateManager.instance!.levelBonus;
        Assert.Equal(total, r.Store.playerMoney);
        Assert.Equal(2, r.Store.unlockedCheckpoint);
        r.Seconds(2.5f);
        Assert.Equal(total.ToString(), r.Hud.totalTxtCp.Content);

        // With no view to play a video the offer stays; played, it pays nine times the total more, from the
        // total reckoned, not the text.
        r.Manager.ShowRewardedCp();
        Assert.True(r.Manager.tenXCp!.Interactable);
        Assert.Equal(total, r.Store.playerMoney);
        r.F.Sdk.Events.AddListener(SdkEventKind.ShowVideo, new VideoView());
        r.Hud.totalTxtCp.Content = "7";
        r.Manager.ShowRewardedCp();
        Assert.False(r.Manager.tenXCp!.Interactable);
        r.F.Sdk.ReportVideoResult("1");
        Assert.Equal(total * 10, r.Store.playerMoney);
        Assert.False(r.Manager.tenXCp!.Interactable);
    }
}

/// <summary>The won career run: the car set down in the finish zone (driving a whole route by keys is the driver's job).</summary>
public class CareerWinTests
{
    [Theory]
    [InlineData(1, 1, 2)]  // the newest level opens the next
    [InlineData(1, 3, 3)]  // a replay leaves it
    [InlineData(3, 3, 4)]  // the catalogue's last
    public void StandingStillInTheFinishPaysCountsUpAndUnlocks(int level, int unlocked, int after)
    {
        using var r = new Run(GameType.Career, level, unlocked: unlocked, money: 1000);
        r.Seconds(0.2f);
        var builder = InstantiateManager.instance!;
        r.Manager.trafficLightCount = 3;
        r.Manager.signalCount = 2;
        var car = builder.carRigidbody!;
        car.Transform.SetPositionAndRotation(builder.finishPos + new System.Numerics.Vector3(0, 0.05f, 0), builder.finishRot);
        car.Velocity = default;
        for (int i = 0; i < 300 && r.Manager.updateControl; i++) r.Seconds(0.02f);
        Assert.Equal(RunOutcome.Won, r.Manager.Outcome);
        int total = 3 * 120 + 2 * 50 + builder.levelBonus;
        Assert.Equal(1000 + total, r.Store.playerMoney);
        Assert.Equal(after, r.Store.unlockedCareer);
        Assert.False(builder.finish!.ActiveSelf);
        // The figures count up one after another: lights from 0.7 s, the total from 2.2 s, 0.6 s each.
        Assert.Equal("0", r.Hud.totalTxt.Content);
        r.Seconds(1.45f);
        Assert.Equal("360", r.Hud.trafficLightTxt.Content);
        Assert.Equal("0", r.Hud.totalTxt.Content);
        r.Seconds(1.5f);
        Assert.Equal("100", r.Hud.signalTxt.Content);
        Assert.Equal(total.ToString(), r.Hud.totalTxt.Content);
        Assert.Equal(total, r.Manager.LastTotal);
        // The interstitial waits until the total has stood a second, not 2 s from the end over a counting panel.
        Assert.DoesNotContain("interstitial", r.F.Sdk.Requests);
        r.Seconds(1f);
        Assert.Contains("interstitial", r.F.Sdk.Requests);
    }
}
