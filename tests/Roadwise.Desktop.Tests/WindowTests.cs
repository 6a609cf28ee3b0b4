/*
 * Tests the desktop program from outside, by starting it as a process and judging its exit code,
 * output, log, files and screenshots. RenderCheckRuns is the class fixture of WindowTests: it
 * starts the render-check scene once per window size and hands the same picture, output and data
 * folder to the tests that ask for that size, then deletes the folders at the end.
 * CommandLineRunTests covers headless runs, help and starts that must fail. WindowCaptureTests
 * presses keys in a live window and follows the game through its log, so its steps depend on their
 * order.
 */
using Roadwise.Desktop.Diagnostics;

namespace Roadwise.Desktop.Tests;

/// <summary>Runs the render-check scene in a real window at two sizes and photographs it, once per size.</summary>
public sealed class RenderCheckRuns : IDisposable
{
    /// <summary>
    /// Keyed by (width, height). An entry is added only after the run has exited with 0 and its
    /// picture has been read, so a failed run is started again by the next Get.
    /// </summary>
    private readonly Dictionary<(int, int), (Screenshot Shot, DesktopProcess.Result Run, string DataDir)> runs = [];

    /// <summary>
    /// The result is shared, so a test must not delete the returned folder; Dispose does that after
    /// the last test of the class. The plain dictionary needs no lock because xUnit runs the tests
    /// of one class one after another.
    /// </summary>
    public (Screenshot Shot, DesktopProcess.Result Run, string DataDir) Get(int width, int height)
    {
        if (runs.TryGetValue((width, height), out var r)) return r;
        var dir = DesktopProcess.TempDir($"render-{width}x{height}");
        var png = Path.Combine(dir, "shot.png");
        var run = DesktopProcess.Run("--scene", DiagnosticScenes.RenderCheck.ToString(), "--size", $"{width}x{height}",
            "--frames", "20", "--screenshot", png, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        r = (new Screenshot(png), run, dir);
        runs[(width, height)] = r;
        return r;
    }

    public void Dispose()
    {
        // The catch sits inside the loop, so a folder that cannot be removed does not stop the
        // others from being deleted or fail the tests.
        foreach (var r in runs.Values)
            try { Directory.Delete(r.DataDir, recursive: true); } catch (IOException) { }
    }
}

public sealed class WindowTests(RenderCheckRuns runs) : IClassFixture<RenderCheckRuns>
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void RenderCheckShowsTheLitBoxTheRightWayRoundInFog(int width, int height)
    {
        var (shot, _, _) = runs.Get(width, height);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 200, "the frame is (nearly) blank");

        // Pixel positions are written for a 1280 wide window and scaled from there: at 1920 the
        // factor is 1.5, so x = 560 becomes 840.
        float s = width / 1280f;
        var box = shot[(int)(DiagnosticScenes.CheckBoxPixel.X * s), (int)(DiagnosticScenes.CheckBoxPixel.Y * s)];
        Assert.True(box.R > 150 && box.G < 90 && box.B < 90, $"expected the red box at the centre, found {box}");

        // The sun lights the box's faces differently: flat colour would mean no lighting.
        var faces = shot.Region((int)(560 * s), (int)(330 * s), (int)(720 * s), (int)(430 * s)).Where(c => c.R > 60 && c.G < 60).Select(c => (int)c.R).ToList();
        // The filter keeps only reddish pixels, so ground and sky cannot widen the range. Max
        // throws on an empty list, so a picture with no red here fails as well.
        Assert.True(faces.Max() - faces.Min() > 60, "the box's faces are all lit the same");

        // The posts stand at +x: on the right of the picture, never on the left (a mirrored world would swap them).
        static bool Blue(Raylib_cs.Color c) => c.B > 150 && c.R < 120 && c.B > c.G + 20;
        // Both searches cover the middle half of the height and leave out 100 scaled pixels on
        // either side of the centre. At 1280x720 that is x from 740 rightwards and x below 540,
        // with y from 180 to 540.
        Assert.Contains(shot.Region(width / 2 + (int)(100 * s), height / 4, width, height * 3 / 4), Blue);
        Assert.DoesNotContain(shot.Region(0, height / 4, width / 2 - (int)(100 * s), height * 3 / 4), Blue);

        // Fog: the open ground (left of the posts) near the horizon takes on the fog colour; at the camera's feet it does not.
        var fog = Roadwise.Engine.Rendering.RenderSettings.FogColor;
        // Straight-line distance in RGB between the mean colour of the pixels and the fog colour,
        // whose channels are multiplied by 255 to match the picture's bytes.
        float FromFog(IEnumerable<Raylib_cs.Color> px)
        {
            var list = px.ToList();
            float r = (float)list.Average(c => c.R), g = (float)list.Average(c => c.G), b = (float)list.Average(c => c.B);
            return MathF.Sqrt(MathF.Pow(r - fog.R * 255, 2) + MathF.Pow(g - fog.G * 255, 2) + MathF.Pow(b - fog.B * 255, 2));
        }
        float near = FromFog(shot.Region(0, height - 40, width / 3, height));
        float far = FromFog(shot.Region(0, (int)(160 * s), width / 3, (int)(168 * s)));
        // The limit is relative: if the near strip lies 100 from the fog colour, the far strip
        // must lie closer than 60.
        Assert.True(far < near * 0.6f, $"no fog: {far} from the fog colour far away, {near} near");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void RenderCheckShowsTheRoundedPanelWithCrispChineseText(int width, int height)
    {
        var (shot, _, _) = runs.Get(width, height);
        float s = width / 1280f;
        var (px, py, pw, ph) = DiagnosticScenes.CheckPanelPixels;
        // Used for x and y alike, which works only because both tested sizes have the same 16:9
        // shape. A size of another shape would need a second factor.
        int X(float v) => (int)(v * s);

        // The panel: near-white, with its corners rounded off to the sky behind it.
        Assert.True(shot.Region(X(px + 20), X(py + 8), X(px + 60), X(py + 20)).Average(Screenshot.Luma) > 235, "no panel");
        // Two pixels in from the panel's corner the picture must be darker than the panel's face,
        // which averages above 235; a square corner would be as bright as the face.
        Assert.True(Screenshot.Luma(shot[X(px + 2), X(py + 2)]) < 232, "the panel's corner is not rounded");

        // The title: dark strokes in the middle of the panel, solid enough to be sharp rather than smeared.
        var title = shot.Region(X(px + 100), X(py + 25), X(px + pw - 100), X(py + 85)).ToList();
        int ink = title.Count(c => Screenshot.Luma(c) < 90);
        // A pixel count grows with the area, hence s squared: 1200 pixels at 1280 wide, 2700 at
        // 1920.
        Assert.True(ink > 1200 * s * s, $"too little title ink: {ink} pixels");
        Assert.True(title.Min(Screenshot.Luma) < 60, "the title's strokes never reach their colour: blurry text");
        Assert.True(shot.Region(X(px + 10), X(py + 25), X(px + 90), X(py + 85)).All(c => Screenshot.Luma(c) > 200), "ink outside the centred title");

        // The colour tag paints the number orange.
        Assert.Contains(shot.Region(X(px + 180), X(py + 95), X(px + 270), X(py + 135)), c => c.R > 200 && c.G > 120 && c.G < 190 && c.B < 80);
    }

    [WindowFact]
    public void ContactShadowDarkensTheGroundBesideTheBox()
    {
        // The regions below are unscaled pixel positions, so they hold for this size only.
        var (shot, _, _) = runs.Get(1280, 720);
        // The sun stands behind-left, so the shadow falls right of the box's base.
        float shadow = shot.Region(730, 384, 748, 394).Average(Screenshot.Luma);
        float open = shot.Region(330, 480, 360, 495).Average(Screenshot.Luma);
        // Compares two patches of ground in the same picture, so the test does not depend on the
        // ground's absolute brightness, only on a gap of more than 25 luma.
        Assert.True(shadow < open - 25, $"no shadow: {shadow} beside the box vs {open} on open ground");
    }

    [WindowFact]
    public void ClosingTheWindowDisablesTheSceneFirst()
    {
        // Get returns a run that has already ended, so what the scene wrote on closing is in both
        // the captured output and the log file.
        var (_, run, dir) = runs.Get(1280, 720);
        Assert.Contains(DiagnosticScenes.ClosingLine, run.Output);
        Assert.Contains(DiagnosticScenes.ClosingLine, File.ReadAllText(Path.Combine(dir, "roadwise.log")));
    }

    [WindowFact]
    public void ScriptCanTakeAScreenshotAndQuitBeforeTheFrameLimit()
    {
        var dir = DesktopProcess.TempDir("script");
        var shot = Path.Combine(dir, "mid.png");
        var last = Path.Combine(dir, "last.png");
        var script = Path.Combine(dir, "input.txt");
        // The # line must be passed over without an error. The key is held from 0.2 to 0.4 s, so
        // the picture at 0.3 s is taken while it is down.
        File.WriteAllLines(script, ["# comment", "0.2 keydown W", $"0.3 screenshot {shot}", "0.4 keyup W", "0.6 quit"]);
        var run = DesktopProcess.Run("--scene", DiagnosticScenes.RenderCheck.ToString(), "--script", script, "--frames", "100000",
            "--screenshot", last, "--fps", "60", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(new Screenshot(shot).DistinctColors() > 200);
        Assert.True(new Screenshot(last).DistinctColors() > 200, "the screenshot taken on quit is blank");
        // Without a match the group is empty and int.Parse throws, so a missing frame report fails
        // the test too.
        var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Output, @"ran (\d+) frames").Groups[1].Value);
        // Quit by the script at 0.6 s of real time, long before the frame limit; a loaded machine makes few frames of it.
        Assert.InRange(frames, 2, 2000);
        Directory.Delete(dir, recursive: true);
    }
}

public sealed class CommandLineRunTests
{
    [Fact]
    public void HeadlessRunsTheSceneWithoutAWindow()
    {
        var dir = DesktopProcess.TempDir("headless");
        var run = DesktopProcess.Run("--headless", "--scene", DiagnosticScenes.RenderCheck.ToString(), "--frames", "5", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("ran 5 frames headless", run.Output);
        Assert.Contains(DiagnosticScenes.ClosingLine, run.Output);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void HelpListsTheOptionsAndStartsNothing()
    {
        var dir = DesktopProcess.TempDir("help");
        var run = DesktopProcess.Run("--help", "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var option in new[] { "--fullscreen", "--size", "--fps", "--frames", "--screenshot", "--script", "--scene", "--seed", "--data-dir", "--headless", "--help" })
            Assert.Contains(option, run.Output);
        Assert.Contains("9 test-drive lot", run.Output);
        // Help must win over the other option: even the given data folder stays empty, with no log
        // in it. The plain Delete below relies on that, as it throws on a folder with content.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Directory.Delete(dir);
    }

    /// <summary>
    /// Each row holds the arguments, the environment changes and a text the error line must
    /// contain. The row for scene 77 also sets DISPLAY to null yet expects the scene error, so the
    /// scene has to be checked before the display.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string?>, string> StartFailures => new()
    {
        { ["--headless", "--scene", "5"], [], "there is no scene 5" },
        { ["--scene", "5"], [], "there is no scene 5" },
        { ["--scene", "77"], new() { ["DISPLAY"] = null }, "there is no scene 77" },
        { [], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "no display" },
        { [], new() { ["DISPLAY"] = ":4711" }, "cannot open the display :4711" },
        { ["--script", "no-such-script.txt"], [], "no-such-script.txt" },
        { ["--headless", "--script", "no-such-script.txt"], [], "no-such-script.txt" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void StartFailurePrintsOneLineToConsoleAndLogAndExitsNonZero(string[] args, Dictionary<string, string?> env, string reason)
    {
        var dir = DesktopProcess.TempDir("start-failure");
        // The frame limit ends the run soon if the start succeeds against expectation; the exit
        // code check then reports it.
        var run = DesktopProcess.Run(new DesktopProcess.RunSettings(dir, env), [.. args, "--data-dir", dir, "--frames", "3"]);
        Assert.True(run.ExitCode is 2 or 3, $"exit {run.ExitCode} (a crash is 134 or 139):\n{run.Output}");
        // Single fails on no line or on several, so a stack trace after the message would be
        // caught. The log is searched for the same text as a substring, so its line may carry more
        // around it.
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(reason, line);
        Assert.Contains(line, File.ReadAllText(Path.Combine(dir, "roadwise.log")));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void BadOptionExitsWithUsage()
    {
        // "many" cannot be read as a number, so the run ends with exit code 2 and the usage text,
        // before any frame limit applies.
        var run = DesktopProcess.Run("--frames", "many");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a whole number", run.Output);
        Assert.Contains("--screenshot PATH", run.Output);
    }
}

/// <summary>Real key presses go to whichever window has the focus, so nothing else may open a window meanwhile.</summary>
[CollectionDefinition(nameof(FocusedWindow), DisableParallelization = true)]
public sealed class FocusedWindow;

[Collection(nameof(FocusedWindow))]
public sealed class WindowCaptureTests
{
    [WindowFact]
    public void F12SavesOnlyTheGamesScreenshotsAndOnlyInsideTheDataFolder()
    {
        // Three separate folders, so that the working folder can be required to stay empty and the
        // script does not show up among the files the game wrote.
        var work = DesktopProcess.TempDir("cwd");
        var data = DesktopProcess.TempDir("data");
        var scriptDir = DesktopProcess.TempDir("script");
        var script = Path.Combine(scriptDir, "quit.txt");
        // The key presses below have to be done before this quit, as no window is left to receive
        // them afterwards.
        File.WriteAllLines(script, ["6 quit"]);
        var log = Path.Combine(data, "roadwise.log");
        // Gives an empty text until the game has created its log, so polling can begin right after
        // the start.
        string Log() => File.Exists(log) ? File.ReadAllText(log) : "";
        int Shots() => System.Text.RegularExpressions.Regex.Matches(Log(), "screenshot saved").Count;

        // Start returns while the game is still running. The two output tasks are read only after
        // it has exited.
        using var game = DesktopProcess.Start(new DesktopProcess.RunSettings(work),
            ["--scene", DiagnosticScenes.RenderCheck.ToString(), "--script", script, "--frames", "100000", "--fps", "60", "--data-dir", data],
            out var stdout, out var stderr);
        Assert.True(WaitFor(() => Log().Contains(DesktopHost.WindowOpenLine)), "the window never opened:\n" + Log());
        // The log line tells that the window is open, not that it has the focus the key presses
        // need; the pause leaves time for that.
        Thread.Sleep(1000);
        using (var keys = new FakeKeyboard())
        {
            // F12, then Ctrl+F12 twice (raylib starts and ends a recording on that).
            keys.Tap(FakeKeyboard.F12);
            // Waiting for the count to rise after each tap proves that the press arrived before
            // the next one is sent. Ctrl+F12 counts as well, since it too must save one of the
            // game's screenshots.
            Assert.True(WaitFor(() => Shots() >= 1), "F12 never reached the game:\n" + Log());
            keys.Tap(FakeKeyboard.ControlLeft, FakeKeyboard.F12);
            Assert.True(WaitFor(() => Shots() >= 2), "Ctrl+F12 never reached the game:\n" + Log());
            Thread.Sleep(500);
            keys.Tap(FakeKeyboard.ControlLeft, FakeKeyboard.F12);
            Assert.True(WaitFor(() => Shots() >= 3), "the second Ctrl+F12 never reached the game:\n" + Log());
        }
        Assert.True(game.WaitForExit(60_000), "the script's quit did not end the game");
        var output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, output);

        Assert.Empty(Directory.EnumerateFileSystemEntries(work, "*", SearchOption.AllDirectories));
        // Paths are made relative and given forward slashes, so the checks below read the same on
        // Windows and Linux.
        var written = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(data, f).Replace('\\', '/')).ToList();
        var shots = written.Where(f => f.StartsWith("screenshots/", StringComparison.Ordinal)).ToList();
        // The game's three screenshots and nothing else in their folder (no leftover from opening the window).
        Assert.Equal(3, shots.Count);
        Assert.All(shots, f => Assert.Matches(@"^screenshots/roadwise-[\d-]+\.png$", f));
        // These are the name patterns of raylib's own screenshots and recordings, which must not
        // appear anywhere in the data folder.
        Assert.DoesNotContain(written, f => f.Contains("screenshot0", StringComparison.Ordinal) || f.Contains("screenrec", StringComparison.Ordinal));
        foreach (var d in new[] { work, data, scriptDir }) Directory.Delete(d, recursive: true);
    }

    /// <summary>
    /// Polls about every 50 ms and returns as soon as the condition holds. The last check after the
    /// deadline catches a condition that came true during the final sleep, and means it is tested
    /// at least once even with zero seconds.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
