using Roadwise.Engine;
using Roadwise.Game;

namespace Roadwise.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;
            if (args[i] == "--data-dir") DataFolder.Use(args[i + 1]);
            if (args[i] == "--seed" && int.TryParse(args[i + 1], out var seed)) Rng.Seed(seed);
        }
        Log.OpenFile(Path.Combine(DataFolder.Path, "roadwise.log"));

        // Until the window lands the game runs headless at a fixed frame time.
        using var host = new HeadlessHost(rethrowExceptions: false);
        GameScenes.Register(host.Loop);
        host.Load(GameScenes.StartScene);
        host.Step(frames);
        Log.Info($"ran {frames} frames headless");
        return 0;
    }
}
