using Roadwise.Engine;
using Roadwise.Game;

namespace Roadwise.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;

        // Until the window lands the game runs headless at a fixed frame time.
        using var host = new HeadlessHost(rethrowExceptions: false);
        GameScenes.Register(host.Loop);
        host.Load(GameScenes.StartScene);
        host.Step(frames);
        Log.Info($"ran {frames} frames headless");
        return 0;
    }
}
