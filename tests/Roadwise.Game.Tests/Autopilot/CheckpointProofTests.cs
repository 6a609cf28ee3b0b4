using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;

namespace Roadwise.Game.Tests.Autopilot;

/// <summary>
/// The driver wins every checkpoint level with the first car of a new player, headless, at 30 and at 60 frames a
/// second, passing every checkpoint and touching nothing on the way, paid what the rules say, with 15-30 % of the
/// time bar left. The levels are split over several classes so the runs go side by side.
/// </summary>
public abstract class CheckpointProof
{
    protected static TheoryData<int, float> Levels(int from, int to)
    {
        var data = new TheoryData<int, float>();
        for (int i = from; i <= to; i++)
        {
            data.Add(i, 1f / 60f);
            data.Add(i, 1f / 30f);
        }
        return data;
    }

    protected static void WonPaidAndInTime(int level, float step)
    {
        var touched = new List<string>();
        var r = AutopilotRun.Run(new AutopilotOptions(GameType.Checkpoint, level) { FrameStep = step }, (_, _) =>
        {
            if (InstantiateManager.instance?.currentCar is { } car && car.GameObject.GetComponent<Touches>() is null)
                car.GameObject.AddComponent<Touches>().seen = touched;
        });
        var data = LevelCatalogue.Checkpoint.cpLevels[level - 1];
        Assert.True(r.Won, r.Line);
        // A clean drive: no post, bench, tree, wall or gate arm touched (a lifted arm is out of reach).
        Assert.True(touched.Count == 0, $"checkpoint {level} at {1f / step:0} fps touched {string.Join(", ", touched)}");
        Assert.Equal(data.cpPositions.Count, r.Checkpoints);
        Assert.Equal(CareerRules.Checkpoint(r.Checkpoints, data.levelBonus).Total, r.Reward);
        float left = r.TimeLeft / r.TimeLimit;
        Assert.True(left is >= 0.15f and <= 0.30f, $"checkpoint {level} at {1f / step:0} fps: {left:P0} of the {r.TimeLimit:0} s bar left after {r.Seconds:0.0} s");
    }
}

/// <summary>Notes what the car's body touches that stands above a kerb.</summary>
public sealed class Touches : Component
{
    public List<string> seen = [];

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.Bounds.Max.Y < 0.35f) return;
        var p = Transform.Position;
        seen.Add(string.Create(CultureInfo.InvariantCulture, $"{collision.Collider.GameObject.Name} at ({p.X:0.0}, {p.Z:0.0})"));
    }
}

public class CheckpointLevels1To5 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(1, 5);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels6To10 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(6, 10);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels11To15 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(11, 15);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels16To20 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(16, 20);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels21To25 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(21, 25);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels26To30 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(26, 30);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels31To35 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(31, 35);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}

public class CheckpointLevels36To40 : CheckpointProof
{
    public static TheoryData<int, float> Cases => Levels(36, 40);

    [Theory, MemberData(nameof(Cases))]
    public void IsWon(int level, float step) => WonPaidAndInTime(level, step);
}
