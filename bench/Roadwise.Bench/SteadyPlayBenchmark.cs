using System.Diagnostics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Physics;
using Roadwise.Game.Scenes;
using Roadwise.Game.World.Maps;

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

        // Headless the background compile would still be running when counting starts, and its allocations with it.
        using var bench = new BenchWorld(window, FreeDriveScenes.City, warmUp: false);
        var driver = new ScriptedDriver(WarmUp, frames, () => bench.MeshUploads);
        bench.Run(driver, () => driver.Done);

        double perFrame = (double)driver.Allocated / frames;
        double perFrameAll = (double)driver.AllocatedAllThreads / frames;
        Console.WriteLine($"steady play, free-drive city, {(window ? "drawn at 1280x720" : "headless")}, {frames} frames after {WarmUp} warm-up:");
        Console.WriteLine($"  allocated {perFrame:F1} bytes per frame on the game thread ({perFrameAll:F1} on all threads) (budget under 1024)");
        if (window) Console.WriteLine($"  meshes uploaded to the GPU during the run: {driver.Uploads}");
        Console.WriteLine($"  traffic cars on the road during the run: min {driver.MinCars}, max {driver.MaxCars}");
        Console.WriteLine($"  gen-2 collections: {driver.Gen2} (budget 0); gen-0: {driver.Gen0}; mean frame {driver.Elapsed.TotalMilliseconds / frames:F2} ms");
        Console.WriteLine($"  player drove {driver.Distance:F0} m, ending {driver.FromStart:F0} m from where it started and {driver.Height:F1} m above the ground" +
                          (driver.AddedGround ? " (on a ground plane the benchmark added: the map has no colliders yet)" : ""));
        return 0;
    }

    /// <summary>Holds the gas down the spawn's main road among the traffic, with a reset every 20 s; counts from the end of the warm-up.</summary>
    private sealed class ScriptedDriver(int warmUp, int frames, Func<int> meshUploads) : IFrameSystem
    {
        private readonly Stopwatch clock = new();
        private int frame;
        private long allocatedAt, allocatedAllAt;
        private int gen0At, gen2At, uploadsAt;
        public int Uploads { get; private set; }
        private Transform? player;
        private System.Numerics.Vector3 last, start;

        public bool Done => frame >= warmUp + frames;
        public long Allocated { get; private set; }
        public long AllocatedAllThreads { get; private set; }
        public int Gen0 { get; private set; }
        public int Gen2 { get; private set; }
        public TimeSpan Elapsed => clock.Elapsed;
        public double Distance { get; private set; }
        public bool AddedGround { get; private set; }
        public int MinCars { get; private set; } = int.MaxValue;
        public int MaxCars { get; private set; }
        private TrafficSpawner? spawner;
        public float Height => player?.Position.Y ?? float.NaN;
        public float FromStart => player is null ? float.NaN : System.Numerics.Vector3.Distance(player.Position, start);

        public void OnInput()
        {
            if (Done) return;
            var input = GameLoop.Current!.Input;
            if (frame == 0)
            {
                input.QueueKeyDown(Key.W);
                // Until the maps carry their own colliders the car would fall through the city, which measures nothing.
                if (GameLoop.Current.FindAll<PlaneCollider>().Count == 0 && GameLoop.Current.FindAll<MapSolid>().All(s => s.GetComponent<BoxCollider>() is null))
                {
                    new GameObject("BenchGround").AddComponent<PlaneCollider>();
                    AddedGround = true;
                }
            }
            // Straight down the spawn's main road, through its junctions and the traffic on it; a weaving lap
            // would end against a building now that the city has walls. Back to the start every 20 s.
            if (frame > 0 && frame % 1200 == 0) input.QueueKeyDown(Key.R);
            if (frame > 0 && frame % 1200 == 1) input.QueueKeyUp(Key.R);
            if (frame == warmUp)
            {
                player = GameLoop.Current.Find("PlayerCar")?.Transform;
                last = start = player?.Position ?? default;
                uploadsAt = meshUploads();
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
            if (frame >= warmUp)
            {
                spawner ??= GameLoop.Current.FindAll<TrafficSpawner>().FirstOrDefault();
                int n = spawner?.Cars.Count ?? 0;
                MinCars = Math.Min(MinCars, n);
                MaxCars = Math.Max(MaxCars, n);
            }
            frame++;
            if (Done)
            {
                clock.Stop();
                Allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAt;
                AllocatedAllThreads = GC.GetTotalAllocatedBytes(precise: true) - allocatedAllAt;
                Gen0 = GC.CollectionCount(0) - gen0At;
                Uploads = meshUploads() - uploadsAt;
                Gen2 = GC.CollectionCount(2) - gen2At;
            }
        }
    }
}
