using Raylib_cs;

namespace Roadwise.Desktop.Tests;

/// <summary>The settings panel's key page in the real window: waiting for a key, a refused conflict, a new key kept.</summary>
public sealed class SettingsKeysWindowTests
{
    private static bool Orange(Color c) => c.R > 200 && c.G is > 120 and < 190 && c.B < 80;

    [WindowFact]
    public void TheKeyPageWaitsRefusesATakenKeyWithASwapAndKeepsAFreeOne()
    {
        var dir = DesktopProcess.TempDir("keys");
        var script = Path.Combine(dir, "keys.script");
        File.WriteAllLines(script,
        [
            "1.0 pointer down 248 55", // the bottom bar's settings
            "1.1 pointer up 248 55",
            "1.8 pointer down 510 96", // the key page
            "1.9 pointer up 510 96",
            "2.2 pointer down 580 544", // the gas's first key
            "2.3 pointer up 580 544",
            $"2.6 screenshot {dir}/waiting.png",
            "2.8 keydown S", // the brake's
            "2.9 keyup S",
            $"3.2 screenshot {dir}/refused.png",
            "3.4 pointer down 750 544", // the gas's second key
            "3.5 pointer up 750 544",
            "3.7 keydown K",
            "3.8 keyup K",
            $"4.1 screenshot {dir}/bound.png",
            "4.3 quit",
        ]);
        // On game time, so a loaded machine does not fold a click and the key after it into one frame.
        var run = DesktopProcess.Run("--script", script, "--frames", "100000", "--data-dir", dir, "--frame-time", "0.02");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        var waiting = new Screenshot(Path.Combine(dir, "waiting.png"));
        var refused = new Screenshot(Path.Combine(dir, "refused.png"));
        var bound = new Screenshot(Path.Combine(dir, "bound.png"));
        Assert.True(waiting.DistinctColors() > 50, "the key page is blank");
        // The swap button (accent orange, bottom middle of the panel) shows only after the refusal.
        static int SwapPixels(Screenshot s) => s.Region(560, 600, 720, 650).Count(Orange);
        Assert.True(SwapPixels(waiting) < 50, "a swap is offered before any refusal");
        Assert.True(SwapPixels(refused) > 2000, "the refused key offers no swap");
        Assert.True(SwapPixels(bound) < 50, "the swap outlived the refusal");

        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        Assert.Contains("\"W,K\"", prefs);
        Assert.Contains("\"S,Down\"", prefs);
        Directory.Delete(dir, recursive: true);
    }
}
