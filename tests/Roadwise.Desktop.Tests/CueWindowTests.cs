namespace Roadwise.Desktop.Tests;

/// <summary>The run's cues as drawn: the next-turn cue with its tick and the minimap before a junction, the checkpoint pointer.</summary>
public sealed class CueWindowTests
{
    private static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance = 40)
        => Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [WindowFact]
    public void BeforeTheFirstJunctionTheCueTicksTheSignalAndTheMinimapShowsTheRoute()
    {
        var dir = DesktopProcess.TempDir("cues-career");
        var shot = Path.Combine(dir, "junction.png");
        var script = Path.Combine(dir, "drive.script");
        // Level 1: the right signal on early, then on up to the hint zone before the first junction (a right turn).
        File.WriteAllLines(script, ["0.5 keydown W", "2.0 keydown E", "2.1 keyup E", "7.3 keyup W", "7.3 keydown S", $"7.8 screenshot {shot}", "8.0 quit"]);
        var run = DesktopProcess.Run("--scene", "1", "--frame-time", "0.033333", "--seed", "3", "--data-dir", dir, "--script", script);
        Assert.Equal(0, run.ExitCode);
        var s = new Screenshot(shot);
        Assert.Equal((1280, 720), (s.Width, s.Height));
        // The cue's panel at the top left: light text and the tick's green on the dark bar.
        var cue = s.Region(16, 16, 336, 112).ToList();
        Assert.True(cue.Count(c => Screenshot.Luma(c) > 200) > 150, "no text on the next-turn cue");
        Assert.True(cue.Count(c => c.G > 180 && c.R < 140 && c.B < 160) > 40, "no tick or green light badge on the cue");
        // The minimap under it: the route in the accent colour, grey roads, the white rim.
        var map = s.Region(16, 120, 176, 280).ToList();
        Assert.True(map.Count(c => Near(c, 255, 158, 27)) > 150, "no route on the minimap");
        Assert.True(map.Count(c => Near(c, 150, 156, 168, 25)) > 300, "no roads on the minimap");
        Assert.True(map.Count(c => Screenshot.Luma(c) > 215) > 100, "no rim or car on the minimap");
    }

    [WindowFact]
    public void ACheckpointRunPointsToTheNextCheckpointUnderTheTimeBar()
    {
        var dir = DesktopProcess.TempDir("cues-checkpoint");
        var shot = Path.Combine(dir, "pointer.png");
        var script = Path.Combine(dir, "drive.script");
        File.WriteAllLines(script, ["0.5 keydown W", $"2.0 screenshot {shot}", "2.2 quit"]);
        var run = DesktopProcess.Run("--scene", "1", "--mode", "checkpoint", "--level", "2", "--frame-time", "0.033333", "--data-dir", dir, "--script", script);
        Assert.Equal(0, run.ExitCode);
        var s = new Screenshot(shot);
        // The pointer (accent) and the distance (light text) in the panel under the time bar.
        var panel = s.Region(515, 76, 765, 172).ToList();
        Assert.True(panel.Count(c => Near(c, 255, 158, 27)) > 300, "no pointer under the time bar");
        Assert.True(panel.Count(c => Screenshot.Luma(c) > 200) > 100, "no distance under the time bar");
        // No minimap or next-turn cue in a checkpoint run.
        Assert.True(s.Region(16, 120, 176, 280).Count(c => Near(c, 255, 158, 27)) < 20, "a route minimap in a checkpoint run");
    }
}
