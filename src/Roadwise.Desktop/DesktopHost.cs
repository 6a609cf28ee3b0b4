using Raylib_cs;
using Roadwise.Desktop.Audio;
using Roadwise.Desktop.Fonts;
using Roadwise.Desktop.Rendering;
using Roadwise.Desktop.UI;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.Storage;

namespace Roadwise.Desktop;

/// <summary>
/// The game in a native window: paces frames, feeds real input and frame time into the game loop, draws the
/// world and the UI in the loop's drawing phase, and shuts the world down when the window closes.
/// </summary>
public sealed class DesktopHost : IFrameSystem, IDisposable
{
    private readonly DesktopOptions options;
    private readonly FramePacer pacer = new();
    private readonly RaylibInput input = new();
    private readonly ScriptDriver? script;
    private readonly List<string> pendingScreenshots = [];
    private SceneRenderer? renderer;
    private FrameBatch? batch;
    private RaylibAudioDevice? audio;
    private UiFont? font;
    private UiRenderer? ui;
    private bool vsync;
    private int displayRefresh;
    private bool windowOpen;
    // What the engine was last told; only changes are passed on, so a window that never had the focus (a
    // server without a window manager) does not pause every run at its start.
    private bool windowFocused = true;
    private int frame;
    private Scene? drawnScene;

    public DesktopHost(DesktopOptions options, Action<GameLoop> registerScenes, int startScene)
    {
        this.options = options;
        FrameTimes = new List<double>(Math.Max(0, options.Frames));
        if (options.ScriptPath is not null) script = new ScriptDriver(InputScript.Load(options.ScriptPath));
        // The game's saves go to disk on the save writer's thread, so no frame waits for a flush.
        SaveWriter.InBackgroundForNewWorlds = true;
        Loop = new GameLoop();
        registerScenes(Loop);
        int firstScene = options.Scene ?? startScene;
        // Refused before a window flashes up; the scene is built once the window, the screen size and audio exist.
        StartupChecks.RequireScene(firstScene);
        if (StartupChecks.DisplayProblem() is string noDisplay) throw new StartupException(noDisplay);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        vsync = Application.VSync && options.Fps <= 0;
        var flags = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags);
        // A display that answered the check can still refuse a moment later (a server that has just started, or
        // is busy taking many clients at once): try again shortly before giving up.
        for (int attempt = 1; ; attempt++)
        {
            OpenWindowWithoutRaylibCapture(options.Width, options.Height);
            if (Raylib.IsWindowReady()) break;
            if (attempt == WindowAttempts) throw new StartupException($"could not open a window on this display ({WindowAttempts} attempts)");
            Thread.Sleep(300);
        }
        windowOpen = true;
        try
        {
            Log.Info($"{WindowOpenLine} {options.Width}x{options.Height}");
            Raylib.SetWindowMinSize(320, 180);
            // Esc belongs to the game (pause, back), not to raylib's quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);
            if (vsync) displayRefresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (options.Fullscreen) ToggleFullscreen();

            batch = new FrameBatch();
            renderer = new SceneRenderer();
            renderer.Occlusion.Enabled = !options.DrawHidden;
            font = UiFont.LoadDefault();
            ui = new UiRenderer(renderer.Textures, font, options.UiWithoutAtlas ? null : UiAtlas.Build(font, UiPictures()));
            UpdateScreen();
            Loop.AddSystem(this);
            audio = RaylibAudioDevice.TryOpen();
            if (audio is not null) AudioSystem.For(Loop).Device = audio;
            Loop.LoadSceneNow(firstScene);
            FixedFrameTime = options.FrameTime;
        }
        catch
        {
            Dispose();
            throw;
        }
        // After the compile, the city maps' geometry and the level catalogue, so a first level mostly uploads it. Only from the menu: a
        // play scene started directly has built its map already, and the rest would be garbage during play.
        bool prebuild = firstScene == Game.Scenes.GameScenes.MenuScene;
        WarmUp = CodeWarmUp.Start(typeof(GameLoop).Assembly, typeof(Game.Scenes.GameScenes).Assembly, typeof(DesktopHost).Assembly)
            .ContinueWith(compiled =>
            {
                if (prebuild)
                {
                    Game.World.Maps.Maps.Prebuild();
                    _ = Game.Career.LevelCatalogue.Career;
                    // Every car's sound: synthesised once per process, about 30 ms the first level would spend.
                    SoundSynth.EngineLoop();
                    SoundSynth.TyreSqueal();
                }
                return compiled.Result;
            }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>
    /// raylib saves its own F12 capture (and a Ctrl+F12 recording) into the working directory of the moment the
    /// window opened, which need not be ours to write in. The window is opened from an empty folder inside the
    /// data folder that is removed at once, so those saves find no folder and fail; F12 keeps only the game's
    /// own screenshot. Nothing here may ask raylib for the working directory later: that would re-aim it.
    /// </summary>
    /// <summary>The HUD's and controls' icons: made once per process, so they can live in the UI atlas.</summary>
    private static IEnumerable<Engine.Rendering.Texture2D> UiPictures()
        => Game.World.Icons.Names.Select(n => Game.World.Icons.Get(n).Texture)
            .Concat(Game.Career.Cues.CueIcons.Names.Select(n => Game.Career.Cues.CueIcons.Get(n).Texture));

    private static void OpenWindowWithoutRaylibCapture(int width, int height)
    {
        string workingDirectory = Directory.GetCurrentDirectory();
        string decoy = Path.Combine(DataFolder.Path, "screenshots", $".window-{Environment.ProcessId}");
        Directory.CreateDirectory(decoy);
        Directory.SetCurrentDirectory(decoy);
        try
        {
            Raylib.InitWindow(width, height, "Roadwise");
        }
        finally
        {
            Directory.SetCurrentDirectory(workingDirectory);
            try
            {
                Directory.Delete(decoy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not remove {decoy}: {e.Message}");
            }
        }
    }

    public const string WindowOpenLine = "window open";
    private const int WindowAttempts = 3;

    /// <summary>The background compile of the game's code, started with the first scene (see <see cref="CodeWarmUp"/>).</summary>
    public Task<int> WarmUp { get; }

    public GameLoop Loop { get; }
    public SceneRenderer Renderer => renderer!;
    public UiRenderer Ui => ui!;

    /// <summary>
    /// Real time each frame took to make, excluding the wait for the frame-rate cap, in seconds; kept only in
    /// runs of a set length, sized up front, so open-ended play neither grows nor allocates for it.
    /// </summary>
    public List<double> FrameTimes { get; }

    /// <summary>Draws UI on top of the world; set by whoever owns the UI renderer.</summary>
    public Action<int, int>? DrawOverlay { get; set; }

    public int FramesRun => frame;

    /// <summary>Feeds the game this frame time instead of the measured one, so benchmark runs see the same frames.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Times each part of the frame with a GL finish after it; null (the default) leaves frames alone.</summary>
    public FrameProbe? Probe { get; set; }

    /// <summary>The passes drawn; the benchmark turns some off to see what each costs.</summary>
    public RenderPasses Passes { get; set; } = RenderPasses.All;

    /// <summary>Runs until the window closes, the game quits, the script ends it or the frame count is reached.</summary>
    public void Run()
    {
        pacer.BeginFrame();
        float dt = FixedFrameTime ?? 1f / 60f;
        float scriptTime = 0f;
        while (true)
        {
            double start = pacer.Now;
            // What raylib's end of frame would do, but for the swap (see ShowDrawnFrame).
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose() || Application.QuitRequested || script?.QuitRequested == true) break;
            if (options.Frames > 0 && frame >= options.Frames) break;
            frame++;
            Probe?.Begin();

            HandleWindowKeys();
            UpdateScreen();
            SyncVSync();
            PollFocus();
            input.Poll(Loop.Input, dt);
            if (script is not null)
            {
                script.Play(scriptTime, Loop.Input, CanvasMapping.For(Screen.Width, Screen.Height));
                pendingScreenshots.AddRange(script.Screenshots);
                foreach (var request in script.WindowRequests) DoWindowRequest(request);
            }
            if (options.Frames > 0 && frame == options.Frames && options.ScreenshotPath is not null)
                pendingScreenshots.Add(options.ScreenshotPath);

            Loop.Frame(dt);
            int cap = FrameRateCap();
            // With time to spare before the next frame, this one is shown now, the least delay from input to
            // screen; with none, after the next frame's update, which the rasteriser's threads finish it beside.
            if (pacer.TimeToNextFrame(cap) > ShowNowSpare) ShowDrawnFrame();

            if (options.Frames > 0) FrameTimes.Add(pacer.Now - start);
            Probe?.EndFrame();
            pacer.Wait(cap);
            dt = pacer.BeginFrame();
            if (FixedFrameTime is float fixedDt) dt = fixedDt;
            scriptTime += dt;
        }
        if (options.ScreenshotPath is not null && !(options.Frames > 0 && frame >= options.Frames))
        {
            // Ended by a quit: the swapped-out frame is gone, so draw the world once more for the picture.
            pendingScreenshots.Add(options.ScreenshotPath);
            Raylib.BeginDrawing();
            DrawFrame();
            Raylib.EndDrawing();
        }
    }

    /// <summary>The host's drawing, in the loop's drawing phase after LateUpdate.</summary>
    void IFrameSystem.OnDraw()
    {
        Probe?.Mark(FrameProbe.Update);
        ShowDrawnFrame();
        Raylib.BeginDrawing();
        DrawFrame();
        // Handed to the rasteriser's threads now; shown once the frame's time allows it (see Run), at the latest
        // at the next frame's draw, so they can finish it while this thread runs the next frame's update
        // instead of this thread waiting for them (career 3 at 1280x720, uncapped: median 10-11 -> 7 ms).
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        frameToShow = true;
        Probe?.Mark(FrameProbe.Swap);
    }

    private bool frameToShow;

    /// <summary>Seconds to the next frame's start a frame must leave to be shown at once: about what finishing and showing one takes.</summary>
    private const double ShowNowSpare = 0.004;

    /// <summary>Frames follow each other as fast as they are made, whatever the game asks (the frame benchmark).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Shows the frame drawn last, if it is not shown yet (before the window changes, too).</summary>
    private void ShowDrawnFrame()
    {
        if (!frameToShow) return;
        frameToShow = false;
        Raylib.SwapScreenBuffer();
    }

    private void DrawFrame()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var world = RenderWorld.Current;
        renderer!.Passes = Passes;
        renderer.Probe = Probe;
        if (world is not null && Loop.ActiveScene != drawnScene)
        {
            // The old scene's renderers are gone from the world by now; what they alone showed is released.
            drawnScene = Loop.ActiveScene;
            renderer.Meshes.ReleaseOrphans(world.Renderers);
            int uploaded = renderer.UploadStatic(world, w, h);
            if (uploaded > 0) Log.Info($"scene {drawnScene?.BuildIndex}: {uploaded} static meshes uploaded at its first frame");
        }
        if (Loop.ActiveScene?.BuildIndex == Game.Scenes.GameScenes.MenuScene) UploadAhead();
        if (options.TraceDrawnTag is { } tag && world is not null) renderer.Traced = TracedPart(world, tag);
        if (world is not null) renderer.Draw(world, w, h);
        else Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (options.TraceDrawnTag is not null) TraceDrawn();
        Probe?.Mark(FrameProbe.World);
        if ((Passes & RenderPasses.Ui) != 0) ui!.Draw(w, h);
        DrawOverlay?.Invoke(w, h);
        Probe?.Mark(FrameProbe.Ui);
        // Read back before the swap (afterwards the back buffer's contents are undefined), once the batch is flushed.
        if (pendingScreenshots.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var path in pendingScreenshots) SaveScreenshot(path);
        pendingScreenshots.Clear();
    }

    private List<Engine.Rendering.Mesh>? aheadOfUse;
    private int aheadNext;

    /// <summary>
    /// At the menu, which leaves most of each frame idle, the first city's built meshes go to the GPU a few
    /// milliseconds' worth a frame, so a level's first frame finds its city there (the district waits for its
    /// first visit: both on the GPU at once would take the resident memory past its budget). Nothing is
    /// uploaded before the background build is done.
    /// </summary>
    private void UploadAhead()
    {
        if (!WarmUp.IsCompleted) return;
        aheadOfUse ??= Game.World.Maps.MapBuilder.BuiltMeshes(Game.World.Maps.Maps.Definition("city").Name);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (aheadNext < aheadOfUse.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadAheadMs)
        {
            var mesh = aheadOfUse[aheadNext++];
            if (!renderer!.Meshes.Has(mesh)) renderer.Meshes.Get(mesh);
        }
    }

    private const double UploadAheadMs = 4;

    private Engine.Core.Transform? traced;

    /// <summary>The first drawn child of an object with <paramref name="tag"/> (a car's body), kept while it lives.</summary>
    private Engine.Core.Transform? TracedPart(RenderWorld world, string tag)
    {
        if (traced is not null && !traced.GameObject.IsDestroyed) return traced;
        traced = null;
        foreach (var r in world.Renderers)
        {
            var root = r.Transform.Root;
            if (root.GameObject.Tag != tag) continue;
            foreach (var child in root.Children)
                if (child.GameObject.GetComponent<MeshRenderer>() is not null) return traced = child;
        }
        return null;
    }

    private void TraceDrawn()
    {
        var c = renderer!.DrawnCamera;
        string part = renderer.TracedDrawn is { } p ? FormattableString.Invariant($"{p.X:F4},{p.Y:F4},{p.Z:F4}") : "none";
        var s = traced?.Position ?? default;
        // The stepped placement beside it shows what drawing without interpolation would have shown.
        Log.Info(FormattableString.Invariant($"drawn frame={frame} part={part} camera={c.X:F4},{c.Y:F4},{c.Z:F4} stepped={s.X:F4},{s.Y:F4},{s.Z:F4}"));
    }

    private int FrameRateCap()
        => Uncapped ? 0 : FramePacer.Cap(options.Fps, Application.TargetFrameRate, WantsVSync, vsync ? displayRefresh : 0);

    // --fps sets the rate itself, which vsync would hold to the display's.
    private bool WantsVSync => Application.VSync && options.Fps <= 0;

    private void PollFocus()
    {
        if (options.IgnoreFocus) return;
        bool focused = Raylib.IsWindowFocused();
        if (focused == windowFocused) return;
        windowFocused = focused;
        Loop.Input.QueueFocus(focused);
        Log.Info(focused ? "window focus gained" : "window focus lost");
    }

    private void DoWindowRequest(ScriptEvent request)
    {
        switch (request.Action)
        {
            case ScriptAction.WindowSize:
                // Out of borderless fullscreen first, as a player dragging the window's edge would be.
                if (Screen.FullScreen) ToggleFullscreen();
                ShowDrawnFrame();
                Raylib.SetWindowSize((int)request.Value.X, (int)request.Value.Y);
                Log.Info($"window size asked: {(int)request.Value.X}x{(int)request.Value.Y}");
                break;
            case ScriptAction.Fullscreen:
                ToggleFullscreen();
                break;
            case ScriptAction.Layout:
                foreach (var line in Game.Controls.LayoutReport.Lines()) Log.Info(line);
                break;
        }
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            pendingScreenshots.Add(Path.Combine(DataFolder.Path, "screenshots", $"roadwise-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
    }

    private void ToggleFullscreen()
    {
        ShowDrawnFrame();
        Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = !Screen.FullScreen;
    }

    private void SyncVSync()
    {
        if (WantsVSync == vsync) return;
        vsync = WantsVSync;
        if (vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            displayRefresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private static void UpdateScreen()
    {
        Screen.Width = Raylib.GetRenderWidth();
        Screen.Height = Raylib.GetRenderHeight();
    }

    public static void SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A missing picture is no reason to stop the game.
            Log.Error($"could not save the screenshot {path}: {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot saved: {full}");
        else Log.Error($"could not save the screenshot {full}");
    }

    public void Dispose()
    {
        if (!windowOpen)
        {
            Loop.Shutdown();
            SaveWriter.Flush();
            return;
        }
        // Closing disables and destroys every scene first, so disable-time work and saves still run; then
        // whatever they saved is on disk before the window goes.
        Loop.Shutdown();
        SaveWriter.Flush();
        font?.Dispose();
        font = null;
        renderer?.Dispose();
        renderer = null;
        batch?.Dispose();
        batch = null;
        audio?.Dispose();
        audio = null;
        Raylib.CloseWindow();
        windowOpen = false;
    }

}
