using System.Diagnostics;
using Roadwise.Desktop;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Game.Scenes;

namespace Roadwise.Bench;

/// <summary>
/// Scene loads as the menu makes them: LoadSceneAsync from the menu into each play scene (1 city, 2 drift,
/// 3 stunt, 4 checkpoint) and back, timed from the call to the end of the new scene's first frame; then
/// memory after each return to the menu: managed heap after a full collection, process RSS, and in the
/// window the GPU caches. The first load waits at the menu until the game's background compile is done, as a
/// player picking a mode would (with <c>--cold</c> it does not wait, and headless no compile is started). <c>bench scene-loads [--window] [--loads N] [--cold]</c>;
/// the window run goes under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>. Set DOTNET_TieredCompilation=0 to
/// run with the shipped game's compiler settings.
/// </summary>
public static class SceneLoadBenchmark
{
    public static readonly int[] PlayScenes = [FreeDriveScenes.City, FreeDriveScenes.Drift, FreeDriveScenes.Stunt, FreeDriveScenes.Checkpoint];

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        bool cold = args.Contains("--cold");
        int loads = 100;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--loads") loads = int.Parse(args[i + 1]);

        using var bench = new BenchWorld(window, GameScenes.MenuScene, warmUp: !cold);
        var cycle = new LoadCycle(loads, bench.GpuCounts, bench.WarmUp);
        bench.Run(cycle, () => cycle.Done);

        Console.WriteLine($"scene loads, {(window ? "in the window" : "headless")}, {cycle.Loads.Count} loads (menu <-> play scenes in turn):");
        Console.WriteLine(bench.WarmUp is { } w
            ? $"  code warm-up: {w.Result} methods, done {cycle.WarmUpMs:F0} ms after the menu appeared; the first load waited for it"
            : "  cold: no code warm-up");
        foreach (int scene in PlayScenes)
        {
            var times = cycle.Loads.Where(l => l.Scene == scene).Select(l => l.Milliseconds).ToArray();
            if (times.Length == 0) continue;
            Array.Sort(times);
            var first = cycle.Loads.First(l => l.Scene == scene);
            var later = cycle.Loads.Where(l => l.Scene == scene).Skip(1).Select(l => l.Milliseconds).Order().ToArray();
            string after = later.Length > 0 ? $"later median {later[later.Length / 2]:F0} ms, max {later[^1]:F0} ms over {later.Length} (budget 300)" : "no later load";
            Console.WriteLine($"  menu -> scene {scene}: first {first.Milliseconds:F0} ms (budget 500), {after}; the first load by frame: " +
                              string.Join(" / ", first.Splits.Select(t => t.ToString("F0"))) + " ms");
        }
        var back = cycle.Loads.Where(l => l.Scene == GameScenes.MenuScene).Select(l => l.Milliseconds).OrderBy(t => t).ToArray();
        if (back.Length > 0) Console.WriteLine($"  play -> menu: median {back[back.Length / 2]:F0} ms, max {back[^1]:F0} ms");

        Console.WriteLine("  at the menu after load  managed MB  RSS MB  " + (window ? "GPU meshes, textures" : ""));
        var samples = cycle.Samples;
        for (int i = 0; i < samples.Count; i++)
        {
            if (i < 3 || i % 5 == 4 || i == samples.Count - 1)
                Console.WriteLine($"  {samples[i].Load,22}  {samples[i].ManagedMb,10:F1}  {samples[i].RssMb,6:F0}  {samples[i].Gpu}");
        }

        if (samples.Count >= 4)
        {
            // The first rounds fill the once-per-process caches; growth is judged from the second round of every scene on.
            var from = samples[Math.Min(samples.Count - 1, PlayScenes.Length)];
            var to = samples[^1];
            Console.WriteLine($"  growth from load {from.Load} to {to.Load}: managed {Signed(to.ManagedMb - from.ManagedMb, "F1")} MB, RSS {Signed(to.RssMb - from.RssMb, "F0")} MB; peak RSS {cycle.PeakRssMb:F0} MB (budget 300, no growth)");
        }
        return 0;
    }

    private static string Signed(double v, string format) => (v >= 0 ? "+" : "") + v.ToString(format);

    /// <param name="Splits">Time at the start of each frame after the call, and at the end of the scene's first frame.</param>
    public readonly record struct LoadTime(int Scene, double Milliseconds, int Frames, double[] Splits);
    public readonly record struct MemorySample(int Load, double ManagedMb, double RssMb, string Gpu);

    /// <summary>Asks for the next load at the start of a frame and stops its clock once the new scene's first frame has been drawn.</summary>
    private sealed class LoadCycle(int loads, Func<string> gpuCounts, Task<int>? warmUp) : IFrameSystem
    {
        private const int SettleFrames = 20;
        private readonly Stopwatch clock = new();
        private AsyncOperation? op;
        private int target, waitFrames = SettleFrames, loadFrames, round;
        private bool firstFrame;
        private readonly List<double> splits = [];

        public List<LoadTime> Loads { get; } = [];
        public List<MemorySample> Samples { get; } = [];
        public double PeakRssMb { get; private set; }
        public double WarmUpMs { get; private set; }

        private const int MenuFramesAfterWarmUp = 90;
        private readonly Stopwatch sinceStart = Stopwatch.StartNew();
        public bool Done => Loads.Count >= loads && op is null && waitFrames == 0;

        public void OnInput()
        {
            if (op is not null)
            {
                loadFrames++;
                splits.Add(clock.Elapsed.TotalMilliseconds);
                if (op.IsDone) firstFrame = true;
                return;
            }
            if (waitFrames > 0 && --waitFrames > 0) return;
            if (Loads.Count >= loads) return;
            if (Loads.Count == 0 && warmUp is not null)
            {
                if (!warmUp.IsCompleted) { waitFrames = 1; return; }
                if (WarmUpMs == 0)
                {
                    WarmUpMs = sinceStart.Elapsed.TotalMilliseconds;
                    // A player spends at least a few seconds at the menu, in which the window uploads the built maps.
                    waitFrames = MenuFramesAfterWarmUp;
                    return;
                }
            }
            bool atMenu = SceneManager.ActiveBuildIndex == GameScenes.MenuScene;
            if (atMenu && Loads.Count > 0) Samples.Add(Sample(Loads.Count));
            target = atMenu ? PlayScenes[round++ % PlayScenes.Length] : GameScenes.MenuScene;
            loadFrames = 0;
            splits.Clear();
            clock.Restart();
            op = SceneManager.LoadSceneAsync(target);
        }

        public void OnDraw()
        {
            if (!firstFrame) return;
            clock.Stop();
            splits.Add(clock.Elapsed.TotalMilliseconds);
            Loads.Add(new LoadTime(target, clock.Elapsed.TotalMilliseconds, loadFrames, [.. splits]));
            firstFrame = false;
            op = null;
            waitFrames = SettleFrames;
            PeakRssMb = Math.Max(PeakRssMb, Memory.RssMb());
        }

        private MemorySample Sample(int load) => new(load, Memory.ManagedMbAfterFullCollection(), Memory.RssMb(), gpuCounts());
    }
}

/// <summary>The game world of a benchmark, headless or in the window, with a frame system that drives it.</summary>
public sealed class BenchWorld : IDisposable
{
    private readonly HeadlessHost? headless;
    private readonly DesktopHost? desktop;
    private readonly string dataDir;

    /// <param name="warmUp">Headless, start the background compile as the window does once its first scene is up.</param>
    public BenchWorld(bool window, int startScene, bool warmUp = true)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "roadwise-bench-" + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Use(dataDir);
        Log.WriteToConsole = Environment.GetEnvironmentVariable("ROADWISE_BENCH_LOG") == "1";
        // Uncapped, so a measurement is the work and not the wait for the next 60 Hz slot.
        Application.TargetFrameRate = 0;
        if (window)
        {
            var options = DesktopOptions.Parse(["--scene", startScene.ToString()]);
            desktop = new DesktopHost(options, l => GameScenes.Register(l), startScene) { FixedFrameTime = 1f / 60f };
        }
        else
        {
            headless = new HeadlessHost(rethrowExceptions: false);
            GameScenes.Register(headless.Loop);
            headless.Load(startScene);
            if (warmUp) WarmUp = CodeWarmUp.Start(typeof(GameLoop).Assembly, typeof(GameScenes).Assembly, typeof(DesktopHost).Assembly);
        }
        if (desktop is not null && warmUp) WarmUp = desktop.WarmUp;
    }

    /// <summary>The background compile to wait for; null when the run is cold (the window starts one regardless).</summary>
    public Task<int>? WarmUp { get; }

    public GameLoop Loop => headless?.Loop ?? desktop!.Loop;
    public DesktopHost? Desktop => desktop;

    public string GpuCounts() => desktop is null ? "" : $"{desktop.Renderer.Meshes.Count}, {desktop.Renderer.Textures.Count}";

    /// <summary>Meshes uploaded to the GPU so far; 0 headless.</summary>
    public int MeshUploads => desktop?.Renderer.Meshes.Uploads ?? 0;

    /// <summary>Runs frames with <paramref name="driver"/> in the loop until <paramref name="done"/>.</summary>
    public void Run(IFrameSystem driver, Func<bool> done)
    {
        Loop.AddSystem(driver);
        if (headless is not null)
        {
            while (!done()) headless.Step();
            return;
        }
        desktop!.Loop.AddSystem(new QuitWhen(done));
        desktop.Run();
    }

    public void Dispose()
    {
        headless?.Dispose();
        desktop?.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    private sealed class QuitWhen(Func<bool> done) : IFrameSystem
    {
        public void OnInput()
        {
            if (done()) Application.Quit();
        }
    }
}

public static class Memory
{
    public static double ManagedMbAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
    }

    /// <summary>Resident set size from /proc/self/status; 0 where there is none.</summary>
    public static double RssMb() => Status("VmRSS:");

    /// <summary>The most the process has had resident so far.</summary>
    public static double PeakRssMb() => Status("VmHWM:");

    private static double Status(string field)
    {
        const string path = "/proc/self/status";
        if (!File.Exists(path)) return 0;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
                return double.Parse(line.AsSpan(field.Length).Trim().ToString().Split(' ')[0]) / 1024.0;
        }

        return 0;
    }
}
