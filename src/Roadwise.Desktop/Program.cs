using Roadwise.Desktop.Diagnostics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Game.Scenes;

namespace Roadwise.Desktop;

public static class Program
{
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
            return 2;
        }
        if (options.DataDir is not null) DataFolder.Use(options.DataDir);
        if (options.Seed is int seed) Rng.Seed(seed);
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
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 3;
        }
        using (host)
        {
            host.Run();
            if (options.FrameTimesPath is not null) FrameTimeReport.Write(options.FrameTimesPath, host);
            Log.Info($"ran {host.FramesRun} frames");
        }
        return 0;
    }

    private static int RunHeadless(DesktopOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : 600;
        using var host = new HeadlessHost(rethrowExceptions: false);
        RegisterAll(host.Loop);
        host.Load(options.Scene ?? GameScenes.StartScene);
        var script = options.ScriptPath is not null ? new ScriptDriver(InputScript.Load(options.ScriptPath)) : null;
        var canvas = CanvasMapping.For(Screen.Width, Screen.Height);
        for (int i = 0; i < frames && !Application.QuitRequested && script?.QuitRequested != true; i++)
        {
            script?.Play(i * HeadlessHost.DefaultFrameTime, host.Input, canvas);
            host.Step();
        }
        Log.Info($"ran {frames} frames headless");
        return 0;
    }
}
