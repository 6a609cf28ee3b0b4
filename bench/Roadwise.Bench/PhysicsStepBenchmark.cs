using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Bench;

/// <summary>
/// One physics step of a city: 2,000 static blocks, a driven car-sized compound body and 30 kinematic traffic
/// boxes moving along the streets.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Blocks = 2000;
    private const int Traffic = 30;
    private const float Spacing = 20f;
    private const int Columns = 45;

    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private Rigidbody car = null!;
    private readonly Rigidbody[] traffic = new Rigidbody[Traffic];
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Build(() =>
        {
            var ground = new GameObject("ground");
            ground.AddComponent<PlaneCollider>();
            // Blocks sit in the cells of a 20 m street grid, leaving 10 m wide streets between them.
            for (int i = 0; i < Blocks; i++)
            {
                var b = new GameObject("block" + i);
                b.Transform.Position = new Vector3(i % Columns * Spacing, 4, i / Columns * Spacing);
                b.AddComponent<BoxCollider>().Size = new Vector3(10, 8, 10);
            }

            var root = new GameObject("car");
            root.Transform.Position = new Vector3(Spacing * 0.5f, 0.6f, 10);
            car = root.AddComponent<Rigidbody>();
            car.Mass = 1200;
            root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
            var cabin = new GameObject("cabin", root.Transform);
            cabin.Transform.LocalPosition = new Vector3(0, 0.7f, -0.2f);
            cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2.2f);
            car.CenterOfMass = new Vector3(0, -0.1f, 0);

            for (int i = 0; i < Traffic; i++)
            {
                var t = new GameObject("traffic" + i);
                t.Transform.Position = TrafficPosition(i, 0);
                t.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4.2f);
                traffic[i] = t.AddComponent<Rigidbody>();
                traffic[i].BodyType = BodyType.Kinematic;
            }
            return 0;
        });
        world = PhysicsWorld.Current;
        host.Step(1, 0.02f);
        for (int i = 0; i < 200; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Traffic drives up and down the streets between the block columns.</summary>
    private static Vector3 TrafficPosition(int i, int step)
    {
        float street = (i % 15 + 1) * Spacing - Spacing * 0.5f;
        float lane = i < 15 ? 2f : -2f;
        float along = (i * 37 % 400 + step * 0.02f * 12f * (i < 15 ? 1 : -1)) % 800f;
        if (along < 0) along += 800f;
        return new Vector3(street + lane, 0.76f, along);
    }

    [Benchmark]
    public void Step()
    {
        step++;
        for (int i = 0; i < traffic.Length; i++) traffic[i].MovePosition(TrafficPosition(i, step));
        // The car cruises up and down its street at 15 m/s.
        float target = (step / 400) % 2 == 0 ? 15f : -15f;
        var v = car.Velocity;
        car.AddForce(new Vector3(-v.X, 0, target - v.Z) * (car.Mass * 2f));
        world.Step(0.02f);
    }

    /// <summary>Mean step time and bytes allocated per step, counted over many steps.</summary>
    public static int Measure()
    {
        var bench = new PhysicsStepBenchmark();
        bench.Setup();
        // Long enough for tiered compilation to settle on optimised code.
        for (int i = 0; i < 20_000; i++) bench.Step();
        const int steps = 20_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) bench.Step();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics steps: {steps}, mean step: {sw.Elapsed.TotalMicroseconds / steps:F1} us, " +
                          $"allocated: {bytes} bytes ({(double)bytes / steps:F2} per step), gen-0 collections: {GC.CollectionCount(0) - gen0}, " +
                          $"contact pairs now: {bench.world.ContactPairCount}, car at {bench.car.Transform.Position}");
        bench.Cleanup();
        return 0;
    }
}
