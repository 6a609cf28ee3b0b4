/*
 * Covers what steers a desktop run from outside: command-line options, timed input scripts, the
 * mapping between canvas and window, and tilt from left and right keys. InputScript.Parse turns
 * lines into events sorted by time, and ScriptDriver.Play hands the due ones to the host's input.
 * The host must then step before the loop's input shows them, so the driver tests alternate Play
 * and Step. CanvasMapping.For supplies the conversion from script coordinates to window pixels.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Desktop.Tests;

public sealed class OptionsAndScriptTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        var o = DesktopOptions.Parse(["--fullscreen", "--fps", "144", "--frames", "10", "--screenshot", "a.png", "--script", "s.txt",
            "--scene", "2", "--seed", "-5", "--data-dir", "d", "--headless", "--size", "1920x1080", "--frame-times", "t.txt"]);
        Assert.Equal((true, 144, 10, "a.png", "s.txt", 2, -5, "d", true, 1920, 1080, "t.txt"),
            (o.Fullscreen, o.Fps, o.Frames, o.ScreenshotPath, o.ScriptPath, o.Scene, o.Seed, o.DataDir, o.Headless, o.Width, o.Height, o.FrameTimesPath));
        // An empty command line shows the defaults. Scene and Traffic stay null when not given, so
        // an explicit 0, as for traffic below, can be told apart from no choice.
        var d = DesktopOptions.Parse([]);
        Assert.Equal((1280, 720, false, 0, (int?)null, false), (d.Width, d.Height, d.Fullscreen, d.Frames, d.Scene, d.Help));
        Assert.True(DesktopOptions.Parse(["--help"]).Help);
        Assert.True(DesktopOptions.Parse(["--ignore-focus"]).IgnoreFocus);
        Assert.False(d.IgnoreFocus);
        Assert.Equal(0, DesktopOptions.Parse(["--traffic", "0"]).Traffic);
        Assert.Null(d.Traffic);
    }

    [Theory]
    [InlineData("career", 1)]
    [InlineData("checkpoint", 1)]
    [InlineData("drift", 2)]
    [InlineData("stunt", 3)]
    public void AModeOpensItsScene(string mode, int scene)
    {
        var o = DesktopOptions.Parse(["--mode", mode, "--headless"]);
        Assert.Equal((mode, (int?)scene), (o.Mode, o.Scene));
        // The scene a mode implies is only a default: an explicit --scene beside it wins.
        Assert.Equal((int?)9, DesktopOptions.Parse(["--mode", mode, "--scene", "9"]).Scene);
    }

    /// <summary>
    /// Rejected are values out of range, values that do not parse, a missing value, and unknown
    /// names. A size of 10x10 is well formed but still refused, and --frames 0 is refused although
    /// Frames reads 0 when the option is absent.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--scene", "-1")]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--mode", "flying")]
    public void RejectsBadOptions(params string[] args) => Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    [Fact]
    public void ScriptParsesInTimeOrder()
    {
        // The keyup at 1.2 is written before the keydown at 0.5 to prove the sorting. The comment
        // and the blank line yield no events, so eleven lines become nine.
        var s = InputScript.Parse([
            "# driving",
            "1.2 keyup W",
            "",
            "0.5 keydown w",
            "2.0 pointer down 640 360",
            "2.1 pointer move 700 360 3",
            "2.2 pointer up 700 360",
            "3 accel 0.5 -0.8 0",
            "4 screenshot out dir/shot.png",
            "5 keydown 1",
            "6 quit",
        ]);
        Assert.Equal([0.5f, 1.2f, 2.0f, 2.1f, 2.2f, 3f, 4f, 5f, 6f], s.Events.Select(e => e.Time));
        // Key names ignore case, a bare digit names a digit key, the optional last number of a
        // pointer line is its id, and a screenshot path keeps its spaces.
        Assert.Equal(new ScriptEvent(0.5f, ScriptAction.KeyDown, Key.W), s.Events[0]);
        Assert.Equal(3, s.Events[3].PointerId);
        Assert.Equal(new Vector3(0.5f, -0.8f, 0), s.Events[5].Value);
        Assert.Equal("out dir/shot.png", s.Events[6].Path);
        Assert.Equal(Key.Digit1, s.Events[7].Key);

        // On and off states travel in Value.X: gained and on give 1, while lost and off leave the
        // default zero vector. A size puts its width in X and its height in Y.
        var window = InputScript.Parse(["1 focus lost", "2 focus Gained", "3 size 800 600", "4 fullscreen", "5 layout", "6 drift On", "7 drift off"]);
        Assert.Equal(
            [new(1, ScriptAction.Focus), new(2, ScriptAction.Focus, Value: new Vector3(1, 0, 0)), new(3, ScriptAction.WindowSize, Value: new Vector3(800, 600, 0)),
             new(4, ScriptAction.Fullscreen), new ScriptEvent(5, ScriptAction.Layout),
             new(6, ScriptAction.DriftDriver, Value: new Vector3(1, 0, 0)), new(7, ScriptAction.DriftDriver)],
            window.Events);
    }

    [Theory]
    [InlineData("keydown W", "not a number")]
    [InlineData("2", "expected a time")]
    [InlineData("-1 keydown W", "negative")]
    [InlineData("1 keydown Wheel", "unknown key")]
    [InlineData("1 pointer drag 1 2", "unknown pointer phase")]
    [InlineData("1 pointer down 1", "needs a phase and X Y")]
    [InlineData("1 jump", "unknown action")]
    [InlineData("1 focus away", "lost or gained")]
    [InlineData("1 size 800", "needs W H")]
    [InlineData("1 size 0 600", "1..16384")]
    [InlineData("1 size 800 99999", "1..16384")]
    [InlineData("1 scene", "needs a build index")]
    [InlineData("1 drift", "on or off")]
    public void ScriptErrorsNameTheLine(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(["0 keydown A", line], "drive.txt"));
        Assert.Contains("drive.txt:2", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>After "scene N" nothing plays until that scene is active; what follows keeps its time from that moment.</summary>
    [Fact]
    public void AfterASceneLineTheScriptWaitsForTheSceneAndTimesTheRestFromIt()
    {
        using var host = new HeadlessHost();
        host.Loop.RegisterScene(5, new SceneDefinition("empty", _ => { }));
        // Times after the scene line count from its own 1.0, so S is due 0 s and W 0.5 s after the
        // scene is found active.
        var driver = new ScriptDriver(InputScript.Parse(["1.0 scene 5", "1.5 keydown W", "1.0 keydown S"]));
        var canvas = CanvasMapping.For(1280, 720);
        // At 3.0 both key lines are past their written times, so only the wait for the scene can
        // hold them back.
        driver.Play(3.0f, host.Input, canvas);
        host.Step();
        // The wait is reached; what follows it waits for the scene, whatever the clock says.
        Assert.False(host.Loop.Input.GetKey(Key.W));
        host.Load(5);
        // This is the first Play with scene 5 active, so 7.0 becomes the new starting point: S
        // fires at once and W is due at 7.0 + 0.5 = 7.5.
        driver.Play(7.0f, host.Input, canvas);
        host.Step();
        Assert.True(host.Loop.Input.GetKey(Key.S));
        Assert.False(host.Loop.Input.GetKey(Key.W));
        driver.Play(7.4f, host.Input, canvas);
        host.Step();
        Assert.False(host.Loop.Input.GetKey(Key.W));
        driver.Play(7.5f, host.Input, canvas);
        host.Step();
        Assert.True(host.Loop.Input.GetKey(Key.W));
    }

    [Fact]
    public void DriverQueuesDueEventsOnceInWindowPixels()
    {
        using var host = new HeadlessHost();
        var driver = new ScriptDriver(InputScript.Parse(["0.1 pointer down 640 270", "0.1 keydown W", "0.3 pointer up 0 0", "0.4 quit"]));
        // This window is 1.5 times the 1280x720 canvas, so (640, 270) lands at x = 640 * 1.5 = 960
        // and y = (720 - 270) * 1.5 = 675.
        var canvas = CanvasMapping.For(1920, 1080);
        driver.Play(0.05f, host.Input, canvas);
        host.Step();
        Assert.Empty(host.Loop.Input.Pointers);
        driver.Play(0.2f, host.Input, canvas);
        host.Step();
        var p = Assert.Single(host.Loop.Input.Pointers);
        Assert.Equal(new Vector2(960, 675), p.Position);   // canvas y runs up from the bottom
        Assert.True(host.Loop.Input.GetKey(Key.W));
        // Playing the same time again must queue nothing new. The pointer therefore ages to
        // Stationary instead of being pressed a second time.
        driver.Play(0.2f, host.Input, canvas);
        host.Step();
        Assert.Equal(PointerPhase.Stationary, Assert.Single(host.Loop.Input.Pointers).Phase);
        driver.Play(0.5f, host.Input, canvas);
        host.Step();
        Assert.Equal(PointerPhase.Ended, Assert.Single(host.Loop.Input.Pointers).Phase);
        // The quit line only raises a flag on the driver; acting on it is left to the caller.
        Assert.True(driver.QuitRequested);
        Assert.True(driver.Finished);
    }

    [Fact]
    public void CanvasMappingAgreesWithTheUiCanvas()
    {
        using var host = new HeadlessHost();
        var canvas = host.Build(() => new GameObject("Canvas").AddComponent<Canvas>());
        // The sizes cover the reference shape at two scales, one wider window and one taller one,
        // where the canvas cannot keep the 1280x720 shape.
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1080), (1280, 960) })
        {
            // The UI canvas reads its size from the static Screen, while the mapping is given it
            // as arguments, so both must be set to the same numbers before comparing.
            Screen.Width = w;
            Screen.Height = h;
            var m = CanvasMapping.For(w, h);
            foreach (var p in new[] { Vector2.Zero, new Vector2(640, 360), new Vector2(1280, 720), new Vector2(100, 650) })
            {
                Assert.Equal(canvas.CanvasToScreen(p), m.ToScreen(p));
                Assert.Equal(p, m.ToCanvas(m.ToScreen(p)));
            }
        }
    }

    [Fact]
    public void TiltLeansSmoothlyAndLevelsWhenReleased()
    {
        var t = new TiltEmulator();
        // Step returns whether the tilt changed: true while it is still leaning, false once it
        // rests at the limit.
        Assert.True(t.Step(left: false, right: true, 0.1f));
        Assert.Equal(TiltEmulator.Rate * 0.1f, t.X, 4);
        for (int i = 0; i < 20; i++) t.Step(false, true, 0.1f);
        Assert.Equal(TiltEmulator.MaxTilt, t.X);
        Assert.False(t.Step(false, true, 0.1f));
        // Leaning turns the acceleration vector without lengthening it, so its length stays 1 even
        // at full tilt.
        Assert.Equal(1f, t.Acceleration.Length(), 4);
        t.Step(true, true, 0.05f);   // both held cancel out
        Assert.True(t.X < TiltEmulator.MaxTilt);
        // Twenty steps are more than enough to come level, and the exact 0 shows that the return
        // stops there and does not swing past.
        for (int i = 0; i < 20; i++) t.Step(false, false, 0.1f);
        Assert.Equal(0f, t.X);
        Assert.Equal(new Vector3(0, -1, 0), t.Acceleration);
        for (int i = 0; i < 20; i++) t.Step(true, false, 0.1f);
        Assert.Equal(-TiltEmulator.MaxTilt, t.X);
    }
}
