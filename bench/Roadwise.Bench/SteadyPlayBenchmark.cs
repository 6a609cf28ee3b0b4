using System.Diagnostics;
using Roadwise.Engine;
using Roadwise.Game;

namespace Roadwise.Bench;

/// <summary>
/// The busiest scene in steady play: the free-drive city with its 30 traffic cars, the player driving on a
/// script (gas held, weaving left and right). After a warm-up: gen-2 collections and bytes allocated per
/// frame, headless or drawn. <c>bench steady-play [--window] [--frames N]</c>.
/// </summary>
public static class SteadyPlayBenchmark
{
    private const int WarmUp = 600;

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        int frames = 1800;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);

        using var bench = new BenchWorld(window, FreeDriveScenes.City);
        var driver = new ScriptedDriver(WarmUp, frames);
        bench.Run(driver, () => driver.Done);

        var spawner = bench.Loop.FindAll<TrafficSpawner>().FirstOrDefault();
        double perFrame = (double)driver.Allocated / frames;
        double perFrameAll = (double)driver.AllocatedAllThreads / frames;
        Console.WriteLine($"steady play, free-drive city, {(window ? "drawn at 1280x720" : "headless")}, {frames} frames after {WarmUp} warm-up, {spawner?.Cars.Count ?? 0} traffic cars:");
        Console.WriteLine($"  allocated {perFrame:F1} bytes per frame on the game thread ({perFrameAll:F1} on all threads) (budget under 1024)");
        Console.WriteLine($"  gen-2 collections: {driver.Gen2} (budget 0); gen-0: {driver.Gen0}; mean frame {driver.Elapsed.TotalMilliseconds / frames:F2} ms");
        Console.WriteLine($"  player drove {driver.Distance:F0} m");
        return 0;
    }

    /// <summary>Holds the gas and turns a little left, then right, every few seconds; counts from the end of the warm-up.</summary>
    private sealed class ScriptedDriver(int warmUp, int frames) : IFrameSystem
    {
        private readonly Stopwatch clock = new();
        private int frame;
        private long allocatedAt, allocatedAllAt;
        private int gen0At, gen2At;
        private Transform? player;
        private System.Numerics.Vector3 last;

        public bool Done => frame >= warmUp + frames;
        public long Allocated { get; private set; }
        public long AllocatedAllThreads { get; private set; }
        public int Gen0 { get; private set; }
        public int Gen2 { get; private set; }
        public TimeSpan Elapsed => clock.Elapsed;
        public double Distance { get; private set; }

        public void OnInput()
        {
            if (Done) return;
            var input = GameLoop.Current!.Input;
            if (frame == 0) input.QueueKeyDown(Key.W);
            // A 4 s cycle: 1 s of left, 1 s straight, 1 s of right, 1 s straight.
            switch (frame % 240)
            {
                case 0: input.QueueKeyDown(Key.A); break;
                case 60: input.QueueKeyUp(Key.A); break;
                case 120: input.QueueKeyDown(Key.D); break;
                case 180: input.QueueKeyUp(Key.D); break;
            }
            if (frame == warmUp)
            {
                player = GameLoop.Current.Find("PlayerCar")?.Transform;
                last = player?.Position ?? default;
                gen0At = GC.CollectionCount(0);
                gen2At = GC.CollectionCount(2);
                allocatedAllAt = GC.GetTotalAllocatedBytes(precise: true);
                allocatedAt = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
            }
            else if (frame > warmUp && player is not null)
            {
                var p = player.Position;
                Distance += System.Numerics.Vector3.Distance(p, last);
                last = p;
            }
            frame++;
            if (Done)
            {
                clock.Stop();
                Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAt;
                AllocatedAllThreads = GC.GetTotalAllocatedBytes(precise: true) - allocatedAllAt;
                Gen0 = GC.CollectionCount(0) - gen0At;
                Gen2 = GC.CollectionCount(2) - gen2At;
            }
        }
    }
}
