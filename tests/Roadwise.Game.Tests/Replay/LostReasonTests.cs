/*
 * Checks the words a player reads after losing. The first test breaks each rule by real play
 * through ReplayRun and reads the outcome, reason and detail from the lost panel. The second skips
 * play and asks FaultText to classify a single collider built with a given name and tag.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;

namespace Roadwise.Game.Tests.Replay;

/// <summary>Each rule that ends a run reaches the lost panel in words that say which light, which road or what was hit.</summary>
public class LostReasonTests
{
    /// <summary>
    /// The time-up row expects all 4 checkpoints to be left because the car never moves in that
    /// case.
    /// </summary>
    public static TheoryData<string, RunOutcome, string, string> Rules => new()
    {
        // Level 1 starts northbound and turns right at its first junction.
        { "wrong road", RunOutcome.WrongRoad, "开错路了！", "第 1 个路口应该右转，你开上了别的路" },
        { "red light", RunOutcome.RedLight, "红灯！", "第 1 个路口向北是红灯，你闯了过去" },
        { "traffic car", RunOutcome.Crash, "撞车了！", "撞上了路上的一辆车" },
        { "time up", RunOutcome.TimeUp, "时间到！", "还差 4 个检查点" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TheRuleThatEndedTheRunReachesThePanel(string rule, RunOutcome outcome, string reason, string detail)
    {
        // ReplayRun empties the traffic spawner unless asked otherwise, so the only traffic car to
        // hit is the one placed below.
        using var r = new ReplayRun(rule == "time up" ? GameType.Checkpoint : GameType.Career, 1);
        switch (rule)
        {
            case "wrong road":
                // Only the throttle is held, so the car goes straight on where the route turns
                // right.
                r.DriveUntilOver(30f);
                break;
            case "red light":
                // The first junction's northbound group is green about 8 s in; held back 18 s, the car arrives on red.
                r.Hold(Key.S, 18f);
                r.DriveUntilOver(30f);
                break;
            case "traffic car":
                r.TrafficCarAhead(25f);
                r.Seconds(0.3f);
                r.DriveUntilOver(15f);
                break;
            case "time up":
                // No key is pressed; the extra second makes sure that the level's time has run
                // out.
                r.Seconds(InstantiateManager.instance!.levelTime + 1f);
                break;
        }
        Assert.Equal(outcome, r.Manager.Outcome);
        Assert.Equal(reason, r.Hud.gameOverReason.Content);
        Assert.Equal(detail, r.Hud.gameOverDetail!.Content);
        Assert.True(r.Hud.gameOverDetail.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Six rows share the obstacle tag, so the name must tell them apart; Crate has no kind of its
    /// own and comes out as a plain Obstacle.
    /// </summary>
    public static TheoryData<string, string, FaultKind> HitThings => new()
    {
        { "Barrier", Constants.obstacleTag, FaultKind.Barrier },
        { "Wall", Constants.obstacleTag, FaultKind.Wall },
        { "Arm", Constants.obstacleTag, FaultKind.Gate },
        { "Cone", Constants.obstacleTag, FaultKind.Cone },
        { "Bollard", Constants.obstacleTag, FaultKind.Bollard },
        { "Crate", Constants.obstacleTag, FaultKind.Obstacle },
        { "ParkedCar", Constants.trafficCarTag, FaultKind.ParkedCar },
    };

    [Theory]
    [MemberData(nameof(HitThings))]
    public void WhatWasHitIsNamedFromTheObjectTouched(string name, string tag, FaultKind kind)
    {
        using var f = new GameFixture();
        var collider = f.Host.Build(() =>
        {
            var gate = new GameObject("BoomGate");
            // Only the arm hangs under the BoomGate; the other objects have no parent and are
            // judged by themselves.
            var go = new GameObject(name, name == "Arm" ? gate.Transform : null) { Tag = tag };
            return go.AddComponent<BoxCollider>();
        });
        Assert.Equal(kind, FaultText.WhatWasHit(collider));
        Assert.StartsWith("撞", FaultText.Describe(new RunFault(kind, default, default)));
    }
}
