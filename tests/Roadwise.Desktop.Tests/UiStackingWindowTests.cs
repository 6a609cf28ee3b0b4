using Roadwise.Desktop.Diagnostics;

namespace Roadwise.Desktop.Tests;

public sealed class UiStackingWindowTests
{
    /// <summary>A plain veil drawn after a rounded card, its text and an icon hides all three (an interstitial over the banner).</summary>
    [WindowFact]
    public void ALaterPlainOverlayCoversRoundedImagesTextAndIconsBeforeIt()
    {
        var dir = DesktopProcess.TempDir("stacking");
        var shot = Path.Combine(dir, "stacking.png");
        var run = DesktopProcess.Run("--scene", DiagnosticScenes.OverlayCheck.ToString(), "--frames", "10", "--screenshot", shot, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        var image = new Screenshot(shot);
        // Card centre, its text, its icon at the right edge, and a card corner: all the veil's green.
        foreach (var (x, y) in new[] { (640, 360), (600, 360), (880, 360), (350, 220) })
        {
            var c = image[x, y];
            Assert.True(c.R < 40 && c.G > 60 && c.B < 40, $"pixel ({x}, {y}) is {c}, not the veil");
        }
        Directory.Delete(dir, recursive: true);
    }
}
