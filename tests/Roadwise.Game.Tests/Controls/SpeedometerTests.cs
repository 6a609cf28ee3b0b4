/*
 * Checks the speed conversion alone and then the display on a built canvas, where it follows the
 * car and the gear button frame by frame.
 */
using Roadwise.Engine.Core;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

public class SpeedometerTests
{
    /// <summary>
    /// Metres per second times 3.6, without the sign: -2.5 gives 9. 400 would be 1440 and stops at
    /// the maximum; NaN shows 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(13.9f, 50)]
    [InlineData(-2.5f, 9)]
    [InlineData(400f, Speedometer.MaxShownKmh)]
    [InlineData(float.NaN, 0)]
    public void ShowsWholeKmhOfTheForwardSpeed(float metresPerSecond, int kmh) => Assert.Equal(kmh, Speedometer.Kmh(metresPerSecond));

    [Fact]
    public void FollowsTheCarsSpeedAndTheGearButton()
    {
        using var f = new GameFixture();
        var car = f.CreateCar();
        var ui = f.Host.Build(() => ControlsCanvas.Build());
        f.Step();
        var speed = ui.Speedometer.speedText!;
        var gear = ui.Speedometer.gearText!;
        Assert.Equal(("0", "D"), (speed.Content, gear.Content));

        car.ForwardSpeed = 25f;
        f.Step();
        Assert.Equal("90", speed.Content);

        ui.Gear.Click();
        car.ForwardSpeed = -3f;
        f.Step();
        // 3 * 3.6 = 10.8 shows as 11, so the value is rounded and not cut off.
        Assert.Equal(("11", "R"), (speed.Content, gear.Content));

        // A car that has gone (a mode swapping it) reads as standing, never as its last speed.
        EngineObject.Destroy(car.GameObject);
        f.Step();
        Assert.Equal("0", speed.Content);
    }
}
