/*
 * Plays timed scripts into the real desktop process and judges the run by its printed layout
 * reports and screenshots. Each "layout" line in a script makes the process print one canvas line
 * followed by one line per control, and Layouts gathers these into snapshots in script order. The
 * tests address snapshots by index, so adding or removing a "layout" line shifts the checks below
 * it. AssertLaidOut examines the geometry of one snapshot, while the tests compare car position,
 * speed and pause state between them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// The real window resized, made fullscreen and left mid-run: the driving controls stay on the canvas and
/// apart, the pointer still finds them, the run goes on, and leaving the window pauses it. The script runs on
/// game time (a fixed 20 ms a frame), so a loaded machine does not fold its steps into one frame.
/// </summary>
public sealed partial class ResizeAndFocusWindowTests
{
    /// <summary>
    /// Controls starts empty and is filled by Layouts as control lines arrive. X and Y are the low
    /// corner of each rectangle, in canvas units like W and H.
    /// </summary>
    private sealed record Layout(float CanvasWidth, float CanvasHeight, int WindowWidth, int WindowHeight, bool Paused, Vector3 Car, float Speed,
        List<(string Name, float X, float Y, float W, float H)> Controls);

    [GeneratedRegex(@"layout canvas=([\d.]+)x([\d.]+) window=(\d+)x(\d+) paused=(\w+) car=([-\d.]+),([-\d.]+),([-\d.]+) speed=([-\d.]+)")]
    private static partial Regex CanvasLine();

    [GeneratedRegex(@"layout control (\S+) ([-\d.]+) ([-\d.]+) ([-\d.]+) ([-\d.]+)")]
    private static partial Regex ControlLine();

    /// <summary>
    /// Parsing is culture-invariant because the output writes decimals with a point, which some
    /// system locales would misread.
    /// </summary>
    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    private static List<Layout> Layouts(string output)
    {
        var layouts = new List<Layout>();
        foreach (var line in output.Split('\n'))
        {
            if (CanvasLine().Match(line) is { Success: true } c)
            {
                layouts.Add(new Layout(F(c.Groups[1]), F(c.Groups[2]), int.Parse(c.Groups[3].Value, CultureInfo.InvariantCulture),
                    int.Parse(c.Groups[4].Value, CultureInfo.InvariantCulture), c.Groups[5].Value == "True",
                    new Vector3(F(c.Groups[6]), F(c.Groups[7]), F(c.Groups[8])), F(c.Groups[9]), []));
            }
            else if (ControlLine().Match(line) is { Success: true } m)
            {
                // A control belongs to the latest canvas line, so the output must print the canvas
                // line first; a control line with none before it would throw here.
                layouts[^1].Controls.Add((m.Groups[1].Value, F(m.Groups[2]), F(m.Groups[3]), F(m.Groups[4]), F(m.Groups[5])));
            }
        }
        return layouts;
    }

    private static void AssertLaidOut(Layout l)
    {
        var shape = $"{l.WindowWidth}x{l.WindowHeight}";
        Assert.True(l.Controls.Count >= 7, $"{shape}: only {l.Controls.Count} controls on show");
        // The canvas keeps the 1280x720 reference inside the window: it is at least that big and has the window's shape.
        Assert.True(l.CanvasWidth >= 1279.9f && l.CanvasHeight >= 719.9f, $"{shape}: canvas {l.CanvasWidth}x{l.CanvasHeight}");
        // The size and shape rules together force growth on one axis: in an 800x600 window the
        // canvas must be at least 1280x960.
        Assert.Equal((float)l.WindowWidth / l.WindowHeight, l.CanvasWidth / l.CanvasHeight, 2);
        foreach (var c in l.Controls)
        {
            Assert.True(c.X >= -0.1f && c.Y >= -0.1f && c.X + c.W <= l.CanvasWidth + 0.1f && c.Y + c.H <= l.CanvasHeight + 0.1f,
                $"{shape}: {c.Name} at {c.X},{c.Y} {c.W}x{c.H} leaves the canvas");
        }
        for (int i = 0; i < l.Controls.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares a control with itself.
            for (int j = i + 1; j < l.Controls.Count; j++)
            {
                var (a, b) = (l.Controls[i], l.Controls[j]);
                // Strict comparisons let two controls share an edge; only a common area counts as
                // overlap.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{shape}: {a.Name} overlaps {b.Name}");
            }
        }
    }

    [WindowTheory]
    [InlineData(1)] // career
    [InlineData(2)] // drift
    [InlineData(3)] // stunt
    public void ResizedTo800x600And1920x1080MidRunTheControlsStayLaidOutAndTheRunGoesOn(int scene)
    {
        // Each scene gets its own directory name, so the three cases do not mix their scripts,
        // data and screenshots.
        var dir = DesktopProcess.TempDir($"resize-{scene}");
        var script = Path.Combine(dir, "resize.script");
        // Each report waits 0.6 s after a size or fullscreen change, which is 30 frames at 0.02 s,
        // so the new layout has time to settle. W drives until 3.1 and the pointer takes over at
        // 3.2, so the third report measures the key and the last one the pedal.
        File.WriteAllLines(script,
        [
            "0.3 keydown W",
            "1.2 layout",
            "1.4 size 800 600",
            "2.0 layout",
            $"2.1 screenshot {dir}/800x600.png",
            "2.3 size 1920 1080",
            "2.9 layout",
            $"3.0 screenshot {dir}/1920x1080.png",
            // From here the mouse holds the gas pedal where the resized canvas draws it (1220, 67 on the canvas).
            "3.1 keyup W",
            "3.2 pointer down 1220 67",
            "3.3 fullscreen",
            "3.9 layout",
            "4.0 fullscreen",
            "4.6 layout",
            "4.7 pointer up 1220 67",
            "4.8 quit",
        ]);
        // The frame limit is far above the 240 or so frames that the script needs, so the quit
        // line is what ends the run.
        var run = DesktopProcess.Run("--scene", scene.ToString(CultureInfo.InvariantCulture), "--script", script, "--frames", "100000", "--data-dir", dir, "--size", "1280x720",
            "--frame-time", "0.02");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        var layouts = Layouts(run.Output);
        // There is one snapshot per layout line. Only the first three have a known window size;
        // the last two follow the fullscreen switches and are checked for layout and motion alone.
        Assert.Equal(5, layouts.Count);
        Assert.Equal((1280, 720), (layouts[0].WindowWidth, layouts[0].WindowHeight));
        Assert.Equal((800, 600), (layouts[1].WindowWidth, layouts[1].WindowHeight));
        Assert.Equal((1920, 1080), (layouts[2].WindowWidth, layouts[2].WindowHeight));
        foreach (var l in layouts)
        {
            AssertLaidOut(l);
            Assert.False(l.Paused, $"{l.WindowWidth}x{l.WindowHeight}: paused");
        }
        // The run goes on: the car kept driving through every resize, and with the key let go the pointer on the
        // pedal kept it gaining speed.
        for (int i = 1; i < layouts.Count; i++)
        {
            // The closest two reports are 0.7 s apart, so passing 1 m takes an average of only
            // about 1.4 m/s.
            Assert.True(Vector3.Distance(layouts[i].Car, layouts[i - 1].Car) > 1f,
                $"the car stood still between layouts {i - 1} and {i}: {layouts[i - 1].Car} -> {layouts[i].Car}");
        }
        // Snapshot 2 is taken at 2.9, before the pointer goes down, and snapshot 4 at 4.6 while it
        // still holds the pedal through both fullscreen switches.
        Assert.True(layouts[4].Speed > layouts[2].Speed + 0.5f, $"the pointer on the gas pedal did not drive: {layouts[2].Speed} -> {layouts[4].Speed} m/s");

        foreach (var (name, w, h) in new[] { ("800x600", 800, 600), ("1920x1080", 1920, 1080) })
        {
            var shot = new Screenshot(Path.Combine(dir, name + ".png"));
            Assert.Equal((w, h), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColors() > 200, $"{name}: the frame is blank");
        }
        // Reached only when the checks above have passed, so a failed run keeps its script and
        // screenshots for inspection.
        Directory.Delete(dir, recursive: true);
    }

    [WindowFact]
    public void LeavingTheWindowPausesTheRunAndComingBackLeavesItPaused()
    {
        var dir = DesktopProcess.TempDir("focus");
        var script = Path.Combine(dir, "focus.script");
        // W goes down at the start and is not let go, so the car would keep moving if the pause
        // did not hold. The Escape near the end is what resumes the run.
        File.WriteAllLines(script,
        [
            "0.3 keydown W",
            "1.0 layout",
            "1.2 focus lost",
            "1.6 layout",
            "1.8 focus gained",
            "2.6 layout",
            $"2.7 screenshot {dir}/paused.png",
            "2.8 keydown Escape",
            "2.9 keyup Escape",
            "3.4 layout",
            "3.5 quit",
        ]);
        var run = DesktopProcess.Run("--scene", "1", "--script", script, "--frames", "100000", "--data-dir", dir, "--frame-time", "0.02");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        var layouts = Layouts(run.Output);
        // The reports fall while driving, after focus is lost, 0.8 s after it returns, and after
        // Escape. The third value is the point: regaining focus alone must not resume the run.
        Assert.Equal([false, true, true, false], layouts.Select(l => l.Paused));
        // While paused the car stands where it was.
        Assert.True(Vector3.Distance(layouts[1].Car, layouts[2].Car) < 0.01f, $"moved while paused: {layouts[1].Car} -> {layouts[2].Car}");
        Assert.True(new Screenshot(Path.Combine(dir, "paused.png")).DistinctColors() > 50);
        Directory.Delete(dir, recursive: true);
    }
}
