namespace Roadwise.Game.Career;

/// <summary>The figures of a run's end, apart from the scene so they can be checked on their own.</summary>
public static class CareerRules
{
    public const int GreenLightCoins = 120, SignalCoins = 50, CheckpointCoins = 10, VideoMultiplier = 10;
    public const float StillSpeed = 0.01f;

    /// <summary>When each career figure starts counting up: lights, signals, bonus, total.</summary>
    public static readonly float[] CareerCountDelays = [0.7f, 1.2f, 1.7f, 2.2f];

    /// <summary>When each checkpoint figure starts counting up: checkpoints, bonus, total.</summary>
    public static readonly float[] CheckpointCountDelays = [0.7f, 1.2f, 1.7f];

    public const float CountTime = 0.6f, InterstitialDelay = 2f;

    /// <summary>
    /// How long after the run's end the interstitial comes: after a loss as the rules have it, after a win not
    /// before the result panel's last figure has finished counting and the player has had a second to read it.
    /// </summary>
    public static float InterstitialDelayAfter(bool won, bool checkpoint)
        => won ? MathF.Max(InterstitialDelay, (checkpoint ? CheckpointCountDelays[^1] : CareerCountDelays[^1]) + CountTime + 1f) : InterstitialDelay;

    public readonly record struct CareerReward(int Lights, int Signals, int Bonus, int Total);

    public readonly record struct CheckpointReward(int Items, int Bonus, int Total);

    public static CareerReward Career(int greenLights, int signals, int bonus)
    {
        long lights = (long)greenLights * GreenLightCoins, signalled = (long)signals * SignalCoins;
        return new CareerReward(Clamp(lights), Clamp(signalled), bonus, Clamp(lights + signalled + bonus));
    }

    public static CheckpointReward Checkpoint(int checkpoints, int bonus)
    {
        long items = (long)checkpoints * CheckpointCoins;
        return new CheckpointReward(Clamp(items), bonus, Clamp(items + bonus));
    }

    /// <summary>The unlocked career level after winning <paramref name="selected"/>: the newest one opens the next; a replay leaves it.</summary>
    public static int UnlockedAfterWin(int selected, int unlocked, int levelCount)
    {
        if (selected == levelCount) return levelCount + 1;
        if (selected == unlocked) return selected + 1;
        return unlocked;
    }

    /// <summary>The checkpoint level to play next after winning <paramref name="selected"/>: from the level played, starting over after the last.</summary>
    public static int CheckpointAfterWin(int selected, int levelCount) => selected >= levelCount ? 1 : selected + 1;

    /// <summary>Why a career run is lost, or null while it is not: a crash over a red light over a wrong road.</summary>
    public static string? LostReason(bool carHit, bool redLight, bool outOfRoad)
        => carHit ? "撞车了！" : redLight ? "红灯！" : outOfRoad ? "开错路了！" : null;

    public const string TimeUpReason = "时间到！";

    public static bool Finished(float speed, bool front, bool back) => speed < StillSpeed && front && back;

    /// <summary>The level a next-level button opens: the following one, or none (0) after the last.</summary>
    public static int NextCareerLevel(int selected, int levelCount) => selected >= levelCount ? 0 : selected + 1;

    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
