/*
 * Measures the menu headless in one pass: first the time from process start to the end of its
 * first frame, then the mean time and allocation of later frames. Both parts use the same host, so
 * the steady figures follow directly on the start. Files go to a temporary folder unique to the
 * run, which is removed at the end.
 */
using System.Diagnostics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Game.Scenes;

namespace Roadwise.Bench;

/// <summary>
/// Start to the menu's first frame, without the window (the window's own start is measured by timing the
/// desktop run with --frames 1), then the menu's steady frames: time and bytes per frame.
/// </summary>
public static class MenuStartBenchmark
{
    public static int Run()
    {
        // Read before any other work, so the runtime's share holds none of the menu's.
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var dir = Path.Combine(Path.GetTempPath(), "roadwise-bench-menu-" + Guid.NewGuid().ToString("N")[..8]);
        DataFolder.Use(dir);
        Log.WriteToConsole = false;
        var sw = Stopwatch.StartNew();
        using (var host = new HeadlessHost(rethrowExceptions: false))
        {
            GameScenes.Register(host.Loop);
            host.Load(GameScenes.StartScene);
            host.Step();
            sw.Stop();
            Console.WriteLine($"process start to here: {sinceProcessStart.TotalMilliseconds + sw.Elapsed.TotalMilliseconds:F0} ms " +
                              $"(runtime {sinceProcessStart.TotalMilliseconds:F0} ms, menu build and first frame {sw.Elapsed.TotalMilliseconds:F1} ms)");

            // Runs before the counters are read, keeping early one-time work out of the mean.
            host.Step(600);
            const int frames = 3000;
            // Counts this thread alone; allocations on other threads don't show in the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen2 = GC.CollectionCount(2);
            var steady = Stopwatch.StartNew();
            host.Step(frames);
            steady.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"menu frames: {frames}, mean {steady.Elapsed.TotalMicroseconds / frames:F1} us, " +
                              $"{(double)bytes / frames:F1} bytes per frame, gen-2 collections: {GC.CollectionCount(2) - gen2}");
        }
        // Runs after the host is disposed. A failed delete with an IOException leaves the folder
        // behind without failing the benchmark.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return 0;
    }
}
