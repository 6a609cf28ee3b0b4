/*
 * Turns the command line into one run of the game and its outcome into the process's exit code.
 * Main parses the options, applies the process-wide settings (data folder, random seed, traffic,
 * requested level), opens the log and then hands over to the autopilot, headless or window runner.
 * The settings come first because the runners build hosts and scenes that depend on them. A
 * windowed autopilot run goes through RunWindow too, and both hosts get their scenes from
 * RegisterAll. Failures before a run gets going end in CouldNotStart, while an exception out of
 * the window's loop gives Crashed.
 */
using Roadwise.Desktop.Diagnostics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Scenes;

namespace Roadwise.Desktop;

public static class Program
{
    /// <summary>
    /// Exit code for an exception that escapes a window already running; a failed start takes its
    /// code from CouldNotStart instead.
    /// </summary>
    public const int Crashed = 1;

    public static int Main(string[] args)
    {
        // The level file takes 100-200 ms to read the first time: a worker reads it while the window opens.
        ThreadPool.QueueUserWorkItem(static _ => _ = LevelCatalogue.CareerLevelCount);
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return StartupException.BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // Has to precede opening the log, whose path is built from the data folder.
        if (options.DataDir is not null) DataFolder.Use(options.DataDir);
        if (options.Seed is int seed) Rng.Seed(seed);
        if (options.Traffic is int traffic) InstantiateManager.TrafficOverride = traffic;
        // The "or"s belong to the pattern, so the bracketed test applies to all three cases. A
        // level of 3 alone asks for career level 3, checkpoint alone asks for checkpoint level 1,
        // and with neither given no request is set.
        if (options.Mode is null or "career" or "checkpoint" && (options.Mode is not null || options.Level is not null))
            PlayRequest.Set(options.Mode == "checkpoint" ? GameType.Checkpoint : GameType.Career, options.Level ?? 1);
        try
        {
            Log.OpenFile(Path.Combine(DataFolder.Path, "roadwise.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that can't be opened for want of access or through an I/O error costs only the
            // log: the run goes on.
            Console.Error.WriteLine($"no log file: {e.Message}");
        }
        // Here too "or" is part of the pattern: the scene must be unset or the menu, and the run
        // must be neither autopilot nor headless. Other runs would spend cores on menu code they
        // don't open with.
        if (!options.Autopilot && !options.Headless && options.Scene is null or GameScenes.MenuScene) CompileMenuAhead();
        try
        {
            // Tested before Headless because the autopilot handles both the headless and the
            // windowed case itself.
            if (options.Autopilot) return RunAutopilot(options);
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>What the menu's first frame runs, compiled on spare cores while the window opens.</summary>
    private static void CompileMenuAhead()
    {
        CodeWarmUp.StartAhead(typeof(GameLoop).Assembly, ["Roadwise.Engine.UI", "Roadwise.Engine.Tweening"], ["Roadwise.Engine.Rendering", "Roadwise.Engine.Storage", "Roadwise.Engine.Core"]);
        CodeWarmUp.StartAhead(typeof(GameScenes).Assembly, ["Roadwise.Game.Scenes", "Roadwise.Game.Menu"],
            ["Roadwise.Game.Player", "Roadwise.Game.Platform", "Roadwise.Game.Controls", "Roadwise.Game.UI"], ["Roadwise.Game.World"]);
        CodeWarmUp.StartAhead(typeof(Program).Assembly, ["Roadwise.Desktop.Rendering", "Roadwise.Desktop.UI", "Roadwise.Desktop.Fonts"]);
    }

    /// <summary>
    /// Shared by both hosts, so a scene can be run with or without a window. The window host takes
    /// it as a callback; the headless runner calls it before loading its scene.
    /// </summary>
    private static void RegisterAll(GameLoop loop)
    {
        GameScenes.Register(loop);
        DiagnosticScenes.Register(loop);
    }

    private static int RunWindow(DesktopOptions options)
    {
        DesktopHost host;
        try
        {
            // Construction has its own try so that a failure to open is reported as a start that
            // failed, not as a crash.
            host = new DesktopHost(options, RegisterAll, GameScenes.StartScene);
        }
        catch (Exception e)
        {
            return CouldNotStart(e);
        }
        using (host)
        {
            try
            {
                host.Run();
            }
            catch (Exception e)
            {
                Log.Error($"crashed: {e}");
                return Crashed;
            }
            // Reached only when the loop ended without an exception, and kept inside the using
            // block because the report and the log line below read from the live host.
            if (options.FrameTimesPath is not null) FrameTimeReport.Write(options.FrameTimesPath, host);
            var drawn = host.Renderer.Stats;
            Log.Info($"ran {host.FramesRun} frames; the last drew {drawn.DrawCalls} world draw calls, {drawn.Triangles} triangles, {drawn.Occluded} meshes left out as hidden; {host.Renderer.StaticUploadsWhileDrawing} static meshes went up while drawing; {host.Ui.Batches} UI batches");
        }
        return 0;
    }

    private static int RunHeadless(DesktopOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : 600;
        HeadlessHost host;
        ScriptDriver? script;
        try
        {
            // Loaded inside the try, so a missing or malformed script ends in CouldNotStart with
            // its message before any frame runs.
            script = options.ScriptPath is not null ? new ScriptDriver(InputScript.Load(options.ScriptPath)) : null;
            host = new HeadlessHost(rethrowExceptions: false);
        }
        catch (Exception e)
        {
            return CouldNotStart(e);
        }
        using (host)
        {
            try
            {
                RegisterAll(host.Loop);
                int scene = options.Scene ?? GameScenes.StartScene;
                // The scene is checked after registration and before loading, and a refusal is
                // reported as a failed start.
                StartupChecks.RequireScene(scene);
                host.Load(scene);
            }
            catch (Exception e)
            {
                return CouldNotStart(e);
            }
            var canvas = CanvasMapping.For(Screen.Width, Screen.Height);
            // Either the game or the script can end the run early. Without a script the last test
            // is true, since null is not equal to true.
            for (int i = 0; i < frames && !Application.QuitRequested && script?.QuitRequested != true; i++)
            {
                // Script time is the frame number times the fixed step, not the clock, so events
                // fall on the same frames however fast the machine is. Playing before Step lets
                // the frame see the input due at its start.
                script?.Play(i * HeadlessHost.DefaultFrameTime, host.Input, canvas);
                host.Step();
            }
        }
        Log.Info($"ran {frames} frames headless");
        return 0;
    }

    /// <summary>
    /// The autopilot drives the chosen level and the result line goes to the console: headless in a world of
    /// its own (a new player unless --data-dir names one), or in the window, quitting a few seconds after the
    /// end. A level outside the catalogue is refused before anything starts.
    /// </summary>
    private static int RunAutopilot(DesktopOptions options)
    {
        var mode = options.Mode == "checkpoint" ? GameType.Checkpoint : GameType.Career;
        if (options.Mode is not (null or "career" or "checkpoint"))
        {
            Console.Error.WriteLine("--autopilot drives career or checkpoint levels");
            return StartupException.BadCommandLine;
        }
        int level = options.Level ?? 1;
        int count = AutopilotRun.LevelCount(mode);
        if (level < 1 || level > count)
        {
            var refused = new AutopilotResult(mode, level, false, $"no level {level}: the catalogue has 1 to {count}", 0, 0);
            // The refusal is also printed as a result line, so a caller reading standard output
            // still gets one.
            Console.WriteLine(refused.Line);
            return StartupException.BadCommandLine;
        }
        if (options.Headless)
        {
            var result = AutopilotRun.Run(new AutopilotOptions(mode, level)
            {
                DataDir = options.DataDir,
                Seed = options.Seed ?? 1,
                FrameStep = options.FrameTime ?? HeadlessHost.DefaultFrameTime,
            });
            Console.WriteLine(result.Line);
            return result.Won ? 0 : AutopilotLost;
        }
        AutopilotResult? seen = null;
        // Set before the window opens. The callback runs during RunWindow and leaves the result in
        // seen, which is read after the window has closed.
        AutopilotRequest.Set(new AutopilotRequest.Ask(Demonstration: true, Finished: r =>
        {
            seen = r;
            Console.WriteLine(r.Line);
        }, QuitAfter: 4f));
        options.Scene ??= 1;
        int code = RunWindow(options);
        // A failed start or a crash keeps its own exit code rather than being reported as a lost
        // level.
        if (code != 0) return code;
        if (seen is null) Console.WriteLine(new AutopilotResult(mode, level, false, "the window closed before the end", 0, 0).Line);
        // No result counts as not won, so closing the window early also returns AutopilotLost.
        return seen?.Won == true ? 0 : AutopilotLost;
    }

    /// <summary>
    /// Kept apart from Crashed so a script can tell a level not won from a program that broke.
    /// </summary>
    public const int AutopilotLost = 4;

    /// <summary>One line on the console and in the log: what stopped the start, without a stack trace.</summary>
    private static int CouldNotStart(Exception e)
    {
        // A StartupException's message is shown as it is; other exceptions get their type name in
        // front, as the message alone may not say what kind of failure it was.
        string reason = e is StartupException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        // Messages can span several lines, so line breaks become spaces to keep the report to one.
        Log.Error("could not start: " + reason.ReplaceLineEndings(" "));
        return e is StartupException s ? s.ExitCode : StartupException.CannotStart;
    }
}
