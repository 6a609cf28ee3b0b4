using Roadwise.Engine.UI;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Flow;
using Roadwise.Game.Tests.Career;

namespace Roadwise.Game.Tests.Autopilot;

public class DemonstrationTests
{
    [Theory]
    [InlineData("GameOver")]
    [InlineData("CompletedCareerBtns")]
    public void TheDemonstrationButtonPlaysTheLevelDrivenAndKeepsNothingItPays(string panel)
    {
        using var r = new Run(GameType.Career, 1, unlocked: 1, money: 5);
        r.Seconds(0.1f);
        // The panel as the end of a run shows it.
        var shown = r.F.Host.Get(panel);
        shown.SetActive(true);
        var button = shown.Transform.Find("Demonstration")!.GameObject.GetComponent<Button>()!;
        Assert.Equal(AutopilotRequest.DemonstrationCaption, button.GetComponentInChildren<Text>(includeInactive: true)!.Content);
        button.Click();
        r.F.Host.Step(2);
        var driver = r.F.Host.FindObjectOfType<AutopilotDriver>();
        Assert.NotNull(driver);
        Assert.True(driver.demonstration);
        for (int i = 0; i < 200 * 30 && driver.Result is null; i++) r.F.Host.Step(1, 1f / 30f);
        Assert.True(driver.Result?.Won, driver.Result?.Line);
        Assert.True(driver.Result!.Reward > 0);
        // Watched, not driven: the coins and the unlock go back as they were, and no video multiplies them.
        Assert.Equal(5, r.Store.playerMoney);
        Assert.Equal(1, r.Store.unlockedCareer);
        Assert.False(r.Manager.tenXCareer!.GameObject.ActiveSelf);
    }
}
