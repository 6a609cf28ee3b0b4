/*
 * Measures what the engine loop costs when the components do almost nothing. Setup fills a
 * headless host with small components, Frame advances it once for each measured call, and Cleanup
 * disposes of it.
 */
using BenchmarkDotNet.Attributes;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Bench;

/// <summary>One frame of 5,000 live components with Update, plus their fixed step: the loop's own overhead.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Spinner : Component
    {
        private float angle;
        protected override void Update() => angle += Time.DeltaTime;
        protected override void FixedUpdate() => angle -= 0.001f;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Build(() =>
        {
            // 100 parents with 50 children each give the 5,000 components.
            for (int i = 0; i < 100; i++)
            {
                var parent = new GameObject("group" + i);
                for (int j = 0; j < 50; j++) new GameObject("c", parent.Transform).AddComponent<Spinner>();
            }
            return 0;
        });
        // Ten frames run here so that the components' start-up stays out of the measured ones.
        host.Step(10, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Loop.Frame(0.02f);
}
