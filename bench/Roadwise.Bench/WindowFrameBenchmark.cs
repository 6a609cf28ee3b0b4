using System.Diagnostics;
using Roadwise.Desktop;
using Roadwise.Desktop.Diagnostics;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Game.Flow;
using Roadwise.Game.Scenes;

namespace Roadwise.Bench;

/// <summary>
/// Drawn frames of the desktop's benchmark city (400 merged buildings, 40 moving cars, a 30-element HUD) in a
/// real window: median and 99th-percentile frame time after a warm-up, and draw calls per frame. Run it under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>, as <c>bench window [--frames N] [--size WxH] [--scene I] [--mode career|checkpoint --level N] [--script FILE] [--probe] [--without sky,opaque,shadows,transparent,ui]</c>
/// (scene 1 is the career run, level 1 unless asked, with its traffic).
/// </summary>
public static class WindowFrameBenchmark
{
    private const int WarmUp = 240;

    public static int Run(string[] args)
    {
        int frames = 900;
        string size = "1280x720";
        int scene = DiagnosticScenes.City;
        bool probe = false;
        string? script = null;
        string? mode = null;
        int level = 1;
        var passes = RenderPasses.All;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--probe") probe = true;
            if (i + 1 >= args.Length) continue;
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "--size") size = args[i + 1];
            if (args[i] == "--scene") scene = int.Parse(args[i + 1]);
            if (args[i] == "--script") script = args[i + 1];
            if (args[i] == "--mode") mode = args[i + 1];
            if (args[i] == "--level") level = int.Parse(args[i + 1]);
            if (args[i] == "--without")
            {
                foreach (var p in args[i + 1].Split(','))
                    passes &= ~Enum.Parse<RenderPasses>(p, ignoreCase: true);
            }
        }
        string[] scripted = script is null ? [] : ["--script", script];
        var options = DesktopOptions.Parse(["--scene", scene.ToString(), "--frames", (frames + WarmUp).ToString(), "--size", size, .. scripted]);
        if (mode is "career" or "checkpoint") PlayRequest.Set(mode == "checkpoint" ? GameType.Checkpoint : GameType.Career, level);
        var dir = Path.Combine(Path.GetTempPath(), "roadwise-bench-" + Environment.ProcessId);
        DataFolder.Use(dir);
        Log.WriteToConsole = false;
        using var host = new DesktopHost(options, l => { GameScenes.Register(l); DiagnosticScenes.Register(l); }, scene);
        host.Passes = passes;
        host.Renderer.MeasureProcessorTime = true;
        // Every run then sees the same camera path and traffic, so runs compare.
        host.FixedFrameTime = 1f / 60f;
        // Frames as fast as they are made: what a frame costs, each shown while the next is worked out.
        host.Uncapped = true;
        if (probe) host.Probe = new FrameProbe();
        int frameNo = 0;
        using var gcReasons = new GcReasons { CountAllocationsFrom = WarmUp };
        long allocatedAtWarmUp = 0;
        var cpuAtWarmUp = TimeSpan.Zero;
        double gameThreadAtWarmUp = 0;
        long uiAtWarmUp = 0;
        int gen2AtWarmUp = 0;
        host.Loop.AddSystem(new WarmUpReset(() =>
        {
            gcReasons.Frame = ++frameNo;
            if (frameNo != WarmUp) return;
            host.Probe?.Reset();
            cpuAtWarmUp = Process.GetCurrentProcess().TotalProcessorTime;
            gameThreadAtWarmUp = ThreadClock.Ms();
            host.Renderer.DrawProcessorMs = 0;
            uiAtWarmUp = host.Ui.DrawThreadNanoseconds;
            gen2AtWarmUp = GC.CollectionCount(2);
            allocatedAtWarmUp = GC.GetTotalAllocatedBytes(precise: true);
        }));
        long gen2 = GC.CollectionCount(2);
        var sw = Stopwatch.StartNew();
        // The background compile and the maps built ahead allocate and collect on their own threads; uncapped,
        // the warm-up frames pass before they are done, so they are waited out first.
        host.WarmUp.Wait();
        host.Run();
        sw.Stop();
        double gameThread = ThreadClock.Ms() - gameThreadAtWarmUp;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarmUp;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtWarmUp;
        var times = host.FrameTimes.Skip(WarmUp).Select(t => t * 1000).OrderBy(t => t).ToArray();
        if (times.Length == 0) { Console.Error.WriteLine("no frames measured"); return 1; }
        double median = times[times.Length / 2];
        double p99 = times[(int)Math.Min(times.Length - 1, Math.Ceiling(times.Length * 0.99) - 1)];
        var s = host.Renderer.Stats;
        Console.WriteLine($"window benchmark, scene {scene}, at {size}, {times.Length} frames after {WarmUp} warm-up:");
        Console.WriteLine($"  frame time median {median:F2} ms, p99 {p99:F2} ms, max {times[^1]:F2} ms (budget: median 8, p99 16)");
        // The quickest tenth is the least stretched by other load on a shared machine: before/after runs compare better there.
        Console.WriteLine($"  frame time p10 {times[times.Length / 10]:F2} ms, min {times[0]:F2} ms");
        Console.WriteLine($"  draw calls per frame: {s.DrawCalls} world + {host.Ui.Batches} UI batches; {s.Visible} renderers drawn, {s.Culled} culled, {s.Occluded} hidden behind nearer ones, {s.Shadows} shadows, {s.Triangles} triangles, {s.BatchedVertices} vertices batched, {s.RewrittenVertices} of them placed on the CPU, {host.Ui.Elements} UI elements");
        // Processor time over all the process's threads (the rasteriser's too): the work a frame takes, which
        // other load on the machine stretches far less than the wall-clock frame.
        Console.WriteLine($"  processor time per frame over all threads: {cpu.TotalMilliseconds / times.Length:F2} ms");
        // The game thread alone: what issuing the draws costs, without the rasteriser's threads, which the
        // other load on a shared machine slows the most.
        Console.WriteLine($"  processor time per frame on the game thread: {gameThread / times.Length:F2} ms, of it the world's drawing {host.Renderer.DrawProcessorMs / times.Length:F2} ms");
        // The UI's submission alone, on the game thread (its pixels are shaded later on the rasteriser's threads).
        Console.WriteLine($"  UI drawing on the game thread: {(host.Ui.DrawThreadNanoseconds - uiAtWarmUp) / 1000.0 / times.Length:F0} us of processor time per frame");
        if (passes != RenderPasses.All) Console.WriteLine($"  passes drawn: {passes}");
        if (host.Probe is { } pr)
        {
            Console.WriteLine("  probed split (ms per frame, each part finished before the next): "
                + string.Join(", ", FrameProbe.SectionNames.Select((n, k) => $"{n} {pr.Mean(k):F2}")));
            Console.WriteLine("  fragments walked per frame (thousands, depth-tested away or not): "
                + string.Join(", ", FrameProbe.SectionNames.Select((n, k) => $"{n} {pr.MeanFragments(k) / 1000:F0}")));
        }

        long gen2s = GC.CollectionCount(2) - gen2AtWarmUp;
        long perFrame = allocated / Math.Max(1, frameNo - WarmUp);
        Console.WriteLine($"  gen-2 collections: {gen2AtWarmUp - gen2} in the warm-up, {gen2s} in the measured frames; {perFrame} bytes allocated per frame after warm-up; resident peak {Memory.PeakRssMb():F0} MB");
        if (gcReasons.Allocations() is { Length: > 0 } allocations) Console.WriteLine("  types allocated after warm-up (one tick per 100 KB): " + allocations);
        if (gcReasons.Gen2.Count > 0) Console.WriteLine("  gen-2 collections started by: " + string.Join("; ", gcReasons.Gen2));
        // One line for the table verb to read.
        Console.WriteLine(FormattableString.Invariant($"table-row median={median:F2} p99={p99:F2} draws={s.DrawCalls} ui={host.Ui.Batches} bytes={perFrame} gen2={gen2s} rss={Memory.PeakRssMb():F0}"));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return 0;
    }

    private sealed class WarmUpReset(Action onFrame) : IFrameSystem
    {
        public void OnInput() => onFrame();
    }
}
