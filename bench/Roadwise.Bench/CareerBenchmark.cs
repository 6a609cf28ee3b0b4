/*
 * Times a career level stepped without drawing on the calling thread. Run reads the options,
 * builds a headless host, loads the scene for the requested level and steps it through a warm-up.
 * It then takes the counters, steps the measured stretch and prints speed, allocations and the
 * state of the bodies. The order matters: scenes are registered and the level requested before the
 * load.
 */
using System.Diagnostics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Scenes;

namespace Roadwise.Bench;

/// <summary>
/// A career level (3 unless asked) with its 30 traffic cars and the run's sensors live, the player's car standing at the
/// start, run without drawing: simulated seconds per wall second on one thread. <c>bench career [--level N] [--seconds N]</c>.
/// </summary>
public static class CareerBenchmark
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "propose") return LevelProposal.Run(args[1..]);
        float seconds = 300;
        int level = 3;
        // Stops one short of the end because each option reads the argument after it; an option
        // given last is ignored.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--level") level = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Log.WriteToConsole = false;
        using var host = new HeadlessHost();
        GameScenes.Register(host.Loop);
        PlayRequest.SetHere(GameType.Career, level);
        host.Load(CareerScene.BuildIndex);
        // Warm-up of 3000 steps, kept outside the measurement so that loading and first-call
        // compilation don't count.
        host.Step(3000, Time.FixedDeltaTime);
        var spawner = host.FindObjectOfType<TrafficSpawner>()!;
        // At a fixed step of 0.02 s, for example, 300 s would be 15000 steps.
        int frames = (int)(seconds / Time.FixedDeltaTime);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.Step(frames, Time.FixedDeltaTime);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gcs = GC.CollectionCount(0) - gcs;
        // Read after the measured steps, so a run that ended on the way shows as False, as does a
        // missing manager.
        bool live = GameManager_.instance?.updateControl == true;
        var bodies = host.FindObjectsOfType<Roadwise.Engine.Physics.Rigidbody>();
        Console.WriteLine($"  {bodies.Count} bodies, {bodies.Count(b => b.IsSleeping)} asleep, {bodies.Count(b => b.BodyType == Roadwise.Engine.Physics.BodyType.Kinematic)} kinematic");
        Console.WriteLine($"career level {level} benchmark: {spawner.Cars.Count} traffic cars, run still live: {live}, {seconds:F0} simulated seconds in {sw.Elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"  {seconds / sw.Elapsed.TotalSeconds:F0} simulated seconds per wall second (budget: at least 300); {bytes / (double)frames:F0} bytes a step, {gcs} collections");
        return 0;
    }
}
