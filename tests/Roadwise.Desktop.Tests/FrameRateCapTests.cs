namespace Roadwise.Desktop.Tests;

public class FrameRateCapTests
{
    [Theory]
    [InlineData(0, 30, false, 0, 30)]     // the menu
    [InlineData(0, 60, false, 0, 60)]     // a play scene at the default setting
    [InlineData(0, 0, true, 144, 158)]    // the display's rate: a little above its refresh
    [InlineData(0, 0, true, 0, 66)]       // a display that reports no rate counts as 60 Hz
    [InlineData(0, 0, false, 60, 0)]      // nothing asked for: uncapped
    [InlineData(144, 30, false, 0, 144)]  // --fps overrides the menu's 30 ...
    [InlineData(20, 60, false, 0, 20)]    // ... and the setting, also downwards
    [InlineData(90, 0, true, 60, 90)]     // ... and the display's rate
    public void FpsOptionOverridesWhatTheGameAsksFor(int fpsOption, int target, bool vsync, int refresh, int cap)
        => Assert.Equal(cap, FramePacer.Cap(fpsOption, target, vsync, refresh));

    [Fact]
    public void TheTimeToTheNextFrameCountsFromTheFrameJustHeldNotFromNow()
    {
        var pacer = new FramePacer();
        Assert.Equal(0, pacer.TimeToNextFrame(0));
        pacer.Wait(20);
        // Just after a held frame at 20 fps the next one starts a whole period on (less what this line took).
        double left = pacer.TimeToNextFrame(20);
        Assert.InRange(left, 0.001, 0.05);
        Thread.Sleep(70);
        // A frame that overran its period has no time left, not a negative one.
        Assert.Equal(0, pacer.TimeToNextFrame(20));
    }
}
