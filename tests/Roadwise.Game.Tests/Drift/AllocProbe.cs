/*
 * Drives a scripted 84-second drift run and prints the frames that allocate more than 20,000 bytes
 * on the test thread; it asserts nothing.
 */
using Roadwise.Engine.Input;
using Xunit.Abstractions;

namespace Roadwise.Game.Tests.Drift;

public class AllocProbe(ITestOutputHelper output)
{
    [Fact]
    public void Frames()
    {
        using var rig = new DriftSceneRig(ownedCar: 0);
        var v = rig.Run.currentCar!;
        rig.Host.KeyDown(Key.W);
        // 4200 frames of 0.02 s outlast the 72-second clock, so the end of the run is measured
        // too.
        for (int f = 0; f < 4200; f++)
        {
            if (f == 150) rig.Host.KeyDown(Key.D);
            if (f % 100 == 0) rig.Host.KeyDown(Key.Space);
            if (f % 100 == 20) rig.Host.KeyUp(Key.Space);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f > 200 && used > 20000) output.WriteLine($"frame {f} t={f * 0.02f:F2}: {used} bytes, time left {rig.Run.totalTime:F2}");
        }
    }
}
