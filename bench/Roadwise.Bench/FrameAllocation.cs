/*
 * Counts what FrameLoopBenchmark's frame allocates by calling its Setup, Frame and Cleanup
 * directly, in that order, with no benchmark runner around them.
 */
namespace Roadwise.Bench;

/// <summary>Bytes allocated per steady-state frame of the 5,000-component world, counted over many frames.</summary>
public static class FrameAllocation
{
    public static int Run()
    {
        var bench = new FrameLoopBenchmark();
        bench.Setup();
        // These frames go uncounted, so first-call compilation and growing buffers stay out of the
        // steady-state figure.
        for (int i = 0; i < 1000; i++) bench.Frame();
        const int frames = 10_000;
        // Covers this thread only; allocations made on others would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen2 = GC.CollectionCount(2);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) bench.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames: {frames}, mean frame: {sw.Elapsed.TotalMicroseconds / frames:F1} us, " +
                          $"allocated: {bytes} bytes ({(double)bytes / frames:F2} per frame), gen-2 collections: {GC.CollectionCount(2) - gen2}");
        bench.Cleanup();
        return 0;
    }
}
