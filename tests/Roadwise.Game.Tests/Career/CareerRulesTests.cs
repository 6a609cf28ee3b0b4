/*
 * Pins the rules that settle a run with tables of inputs and expected results: coins earned,
 * levels unlocked, the level that follows, the reason for losing, the finish check and the number
 * read from a marker's name. The rules are static calls on plain values, so these tests start no
 * game host and share no state.
 */
using Roadwise.Game.Career;

namespace Roadwise.Game.Tests.Career;

public class CareerRulesTests
{
    /// <summary>
    /// A light pays 120 and a signal 50, so 3 lights, 2 signals and a bonus of 100 make 360 + 100 +
    /// 100 = 560. The last row demands that amounts stop at int.MaxValue instead of wrapping to a
    /// negative sum.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 100, 360, 100, 560)]
    [InlineData(0, 0, 100, 0, 0, 100)]
    [InlineData(7, 0, 250, 840, 0, 1090)]
    [InlineData(int.MaxValue, 1, 100, int.MaxValue, 50, int.MaxValue)]
    public void TheCareerRewardCountsLightsSignalsAndTheBonus(int lights, int signals, int bonus, int lightCoins, int signalCoins, int total)
    {
        var r = CareerRules.Career(lights, signals, bonus);
        Assert.Equal((lightCoins, signalCoins, bonus, total), (r.Lights, r.Signals, r.Bonus, r.Total));
    }

    [Fact]
    public void TheFiguresCountUpAtTheirTimes()
    {
        Assert.Equal([0.7f, 1.2f, 1.7f, 2.2f], CareerRules.CareerCountDelays);
        Assert.Equal([0.7f, 1.2f, 1.7f], CareerRules.CheckpointCountDelays);
        // An item pays 10, so 8 items give 80, and the bonus of 100 makes 180.
        Assert.Equal((80, 180), (CareerRules.Checkpoint(8, 100).Items, CareerRules.Checkpoint(8, 100).Total));
    }

    /// <summary>
    /// The unlocked number may end one past the catalogue: 21 of 20 records that the last level is
    /// won.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 20, 6)]     // the newest level opens the next
    [InlineData(3, 6, 20, 6)]     // a replay leaves it
    [InlineData(20, 20, 20, 21)]  // the last level
    [InlineData(20, 21, 20, 21)]  // the last level replayed
    [InlineData(3, 3, 3, 4)]
    public void WinningUnlocksTheNextCareerLevelOnlyFromTheNewest(int selected, int unlocked, int count, int after)
        => Assert.Equal(after, CareerRules.UnlockedAfterWin(selected, unlocked, count));

    /// <summary>
    /// Checkpoint levels run in a circle, so 40 of 40 leads back to 1.
    /// </summary>
    [Theory]
    [InlineData(12, 40, 13)]
    [InlineData(40, 40, 1)]
    [InlineData(3, 3, 1)]
    [InlineData(1, 3, 2)]
    public void TheCheckpointLevelAfterAWinFollowsTheLevelPlayed(int selected, int count, int next)
        => Assert.Equal(next, CareerRules.CheckpointAfterWin(selected, count));

    [Theory]
    [InlineData(true, true, true, "撞车了！")]
    [InlineData(true, false, false, "撞车了！")]
    [InlineData(false, true, true, "红灯！")]
    [InlineData(false, false, true, "开错路了！")]
    [InlineData(false, false, false, null)]
    public void ACrashWinsOverARedLightOverAWrongRoad(bool hit, bool red, bool wrong, string? reason)
        => Assert.Equal(reason, CareerRules.LostReason(hit, red, wrong));

    /// <summary>
    /// The speed must lie below 0.01; the limit itself does not count as standing.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true, true)]
    [InlineData(0.009f, true, true, true)]
    [InlineData(0.01f, true, true, false)]  // still rolling
    [InlineData(0f, true, false, false)]    // front only
    [InlineData(0f, false, true, false)]
    [InlineData(3f, true, true, false)]     // rolling through
    public void TheLevelIsFinishedStandingStillWithBothFinishFlags(float speed, bool front, bool back, bool finished)
        => Assert.Equal(finished, CareerRules.Finished(speed, front, back));

    /// <summary>
    /// Career levels do not wrap: 0 stands for no next level.
    /// </summary>
    [Theory]
    [InlineData(7, 20, 8)]
    [InlineData(20, 20, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(1, 3, 2)]
    public void TheNextCareerLevelStopsAtTheCatalogueEnd(int selected, int count, int next)
        => Assert.Equal(next, CareerRules.NextCareerLevel(selected, count));

    /// <summary>
    /// Reading stops at the first character that is no digit, and a name without leading digits
    /// gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("12_car", 12)]
    [InlineData("3_car", 3)]
    [InlineData("3a", 3)]
    [InlineData("x5", 0)]
    [InlineData("07", 7)]
    [InlineData("", 0)]
    public void ACarMarkerNamesItsTemplateByItsFirstDigits(string name, int template)
        => Assert.Equal(template, MarkerNames.TemplateIndex(name));
}
