namespace Roadwise.Desktop.Tests;

/// <summary>
/// Career level 1 driven straight on through its first junction, where the route turns: the lost panel
/// explains the wrong road and replays the run's last seconds while the scene stands still.
/// </summary>
public sealed class LostReplayWindowTests
{
    // The replay's timeline along the bottom edge, in window pixels (top-left origin) of a 1280x720 window.
    private const int BarLeft = 414, BarRight = 1046, BarTop = 661, BarBottom = 669;
    // The road ahead of the car, right of the lost card.
    private const int WorldLeft = 500, WorldTop = 120, WorldRight = 1200, WorldBottom = 560;

    private static bool IsAccent(Raylib_cs.Color c) => c.R > 200 && c.G is > 120 and < 190 && c.B < 80;

    private static int Filled(Screenshot s) => s.Region(BarLeft, BarTop, BarRight, BarBottom).Count(IsAccent) / (BarBottom - BarTop);

    [WindowFact]
    public void TheLostPanelReplaysTheLastSecondsAndTheTimelineRuns()
    {
        var dir = DesktopProcess.TempDir("lost-replay");
        var early = Path.Combine(dir, "replay-early.png");
        var later = Path.Combine(dir, "replay-later.png");
        var script = Path.Combine(dir, "lost.script");
        // The run is lost 10 to 11 s in; the replay starts half a second later and lasts 5 s, so both pictures fall inside it.
        File.WriteAllLines(script, ["0.5 keydown W", "20 keyup W", $"12 screenshot {early}", $"13.5 screenshot {later}", "13.7 quit"]);
        var run = DesktopProcess.Run("--scene", "1", "--script", script, "--frames", "100000", "--frame-time", "0.0166667", "--seed", "1", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.Contains("lost: WrongRoad", run.Output);
        Assert.Contains("replay: 250 frames", run.Output);

        var a = new Screenshot(early);
        var b = new Screenshot(later);
        int filledEarly = Filled(a), filledLater = Filled(b);
        Assert.True(filledLater > filledEarly + 100, $"the timeline went from {filledEarly} to {filledLater} px in 1.5 s");
        // The recorded drive moves the view while the scene's clock stands still.
        var pa = a.Region(WorldLeft, WorldTop, WorldRight, WorldBottom).ToArray();
        var pb = b.Region(WorldLeft, WorldTop, WorldRight, WorldBottom).ToArray();
        float change = pa.Zip(pb, (x, y) => MathF.Abs(Screenshot.Luma(x) - Screenshot.Luma(y))).Average();
        Assert.True(change > 4f, $"the replayed view changed by only {change:0.00} in 1.5 s");
        Directory.Delete(dir, recursive: true);
    }
}
