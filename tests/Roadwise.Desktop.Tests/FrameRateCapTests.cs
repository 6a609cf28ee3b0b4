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
}
