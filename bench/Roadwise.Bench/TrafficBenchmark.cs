using System.Diagnostics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Game.Scenes;

namespace Roadwise.Bench;

/// <summary>
/// The free-drive city with its 30 traffic cars and the player's car standing still, run without drawing:
/// simulated seconds per wall second on one thread, and bytes allocated per frame once traffic has settled.
/// <c>bench traffic [--seconds N]</c>.
/// </summary>
public static class TrafficBenchmark
{
    public static int Run(string[] args)
    {
        float seconds = 600;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        Log.WriteToConsole = false;
        using var host = new HeadlessHost();
        FreeDriveScenes.Register(host.Loop);
        host.Load(FreeDriveScenes.City);
        host.Step(3000, Time.FixedDeltaTime);
        var spawner = host.FindObjectOfType<TrafficSpawner>()!;
        int frames = (int)(seconds / Time.FixedDeltaTime);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen2 = GC.CollectionCount(2);
        var sw = Stopwatch.StartNew();
        host.Step(frames, Time.FixedDeltaTime);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"city traffic benchmark: {spawner.Cars.Count} cars, {seconds:F0} simulated seconds in {sw.Elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"  {seconds / sw.Elapsed.TotalSeconds:F0} simulated seconds per wall second (budget: at least 300)");
        Console.WriteLine($"  {sw.Elapsed.TotalMicroseconds / frames:F1} us per 0.02 s step; allocated {bytes} bytes ({(double)bytes / frames:F2} per step); gen-2 collections: {GC.CollectionCount(2) - gen2}");
        return 0;
    }
}
