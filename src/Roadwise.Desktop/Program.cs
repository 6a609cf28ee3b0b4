using Roadwise.Desktop.Diagnostics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Scenes;

namespace Roadwise.Desktop;

public static class Program
{
    public const int Crashed = 1;

    public static int Main(string[] args)
    {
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
        if (options.DataDir is not null) DataFolder.Use(options.DataDir);
        if (options.Seed is int seed) Rng.Seed(seed);
        if (options.Traffic is int traffic) InstantiateManager.TrafficOverride = traffic;
        if (options.Mode is null or "career" or "checkpoint" && (options.Mode is not null || options.Level is not null))
            PlayRequest.Set(options.Mode == "checkpoint" ? GameType.Checkpoint : GameType.Career, options.Level ?? 1);
        try
        {
            Log.OpenFile(Path.Combine(DataFolder.Path, "roadwise.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"no log file: {e.Message}");
        }
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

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
            if (options.FrameTimesPath is not null) FrameTimeReport.Write(options.FrameTimesPath, host);
            var drawn = host.Renderer.Stats;
            Log.Info($"ran {host.FramesRun} frames; the last drew {drawn.DrawCalls} world draw calls, {drawn.Triangles} triangles");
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
                StartupChecks.RequireScene(scene);
                host.Load(scene);
            }
            catch (Exception e)
            {
                return CouldNotStart(e);
            }
            var canvas = CanvasMapping.For(Screen.Width, Screen.Height);
            for (int i = 0; i < frames && !Application.QuitRequested && script?.QuitRequested != true; i++)
            {
                script?.Play(i * HeadlessHost.DefaultFrameTime, host.Input, canvas);
                host.Step();
            }
        }
        Log.Info($"ran {frames} frames headless");
        return 0;
    }

    /// <summary>One line on the console and in the log: what stopped the start, without a stack trace.</summary>
    private static int CouldNotStart(Exception e)
    {
        string reason = e is StartupException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        Log.Error("could not start: " + reason.ReplaceLineEndings(" "));
        return e is StartupException s ? s.ExitCode : StartupException.CannotStart;
    }
}
