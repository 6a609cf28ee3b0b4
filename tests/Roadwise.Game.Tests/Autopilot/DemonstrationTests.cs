/*
 * Plays career level 1 in a headless host with the autopilot at the wheel and checks what such a
 * run may and may not touch. One test starts it from the button on an end-of-run panel and follows
 * it to the win, then looks at the stored coins and unlock. The other starts it through
 * AutopilotRequest and feeds in player input while the car drives. Both step a few frames after
 * the request before looking up the AutopilotDriver, then poll its Result, which stays null until
 * the run ends.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Controls;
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
        // The 5 coins and the unlock count of 1 are the values the store must still hold after the
        // win.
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
        // At most 6000 frames of 1/30 s, or 200 s of game time. If the run has not ended by then,
        // Result is still null and the next assertion fails instead of the test hanging.
        for (int i = 0; i < 200 * 30 && driver.Result is null; i++) r.F.Host.Step(1, 1f / 30f);
        Assert.True(driver.Result?.Won, driver.Result?.Line);
        // The run must have earned something, or the unchanged coins below would prove nothing.
        Assert.True(driver.Result!.Reward > 0);
        // Watched, not driven: the coins and the unlock go back as they were, and no video multiplies them.
        Assert.Equal(5, r.Store.playerMoney);
        Assert.Equal(1, r.Store.unlockedCareer);
        Assert.False(r.Manager.tenXCareer!.GameObject.ActiveSelf);
    }

    /// <summary>The middle of a control in window pixels, where a mouse click on it lands.</summary>
    private static Vector2 On(Button b)
    {
        var rect = b.GameObject.GetComponent<RectTransform>()!;
        var r = rect.GetWorldRect();
        var mid = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return rect.Canvas!.CanvasToScreen(mid);
    }

    [Fact]
    public void ThePlayersKeysPadAndPointerDoNotDriveADemonstrationButEscapeStillPauses()
    {
        using var r = new Run(GameType.Career, 1, unlocked: 1);
        r.Seconds(0.1f);
        AutopilotRequest.Demonstrate();
        var host = r.F.Host;
        host.Step(2);
        var driver = host.FindObjectOfType<AutopilotDriver>()!;
        // Four seconds of driving first, so that there is motion for the player's input to
        // disturb.
        host.StepSeconds(4f, 1f / 30f);
        var controls = host.FindObjectOfType<KeyboardDriving>()!;
        float before = driver.Along;
        Assert.True(before > 5f, "the driver is under way");

        // Hard left, handbrake and brake on the keys, the brake trigger on the pad, the mouse on the handbrake.
        host.KeyDown(Key.A);
        host.KeyDown(Key.Space);
        host.KeyDown(Key.S);
        host.Input.QueueGamepadAxis(GamepadAxis.LeftTrigger, 1f);
        host.PointerDown(On(controls.handbrakeButton!));
        // The inputs are held for 60 frames, or 2 s, and checked on each one, so even a press that
        // acts for a single frame fails.
        for (int i = 0; i < 60; i++)
        {
            host.Step(1, 1f / 30f);
            Assert.False(controls.handbrakeButton!.IsPressed, "the player's handbrake acted");
            Assert.Equal(0f, controls.wheel!.keyTurn);
        }
        host.PointerUp(On(controls.handbrakeButton!));
        host.KeyUp(Key.A);
        host.KeyUp(Key.Space);
        host.KeyUp(Key.S);
        host.Input.QueueGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        host.Step(1, 1f / 30f);
        // The car must gain more than 8 m over those 2 s, which held brakes would have prevented.
        Assert.True(driver.Along > before + 8f, "the car kept going its own way");

        host.PressKey(Key.Escape);
        host.Step(2, 1f / 30f);
        // Escape must still get through: the first press stops game time and the second lets it
        // run again.
        Assert.Equal(0f, Time.TimeScale);
        host.PressKey(Key.Escape);
        host.Step(2, 1f / 30f);
        Assert.Equal(1f, Time.TimeScale);

        for (int i = 0; i < 200 * 30 && driver.Result is null; i++) host.Step(1, 1f / 30f);
        Assert.True(driver.Result?.Won, driver.Result?.Line);
    }
}
