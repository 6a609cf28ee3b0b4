/*
 * Checks when coroutines run, by letting small iterators write to a list and comparing its order
 * after a known number of steps. Setup makes a host with a Runner, whose Run method exposes
 * StartCoroutine and whose Journal collects the entries. Tests cover the first run, timed waits
 * under TimeScale, the end-of-frame wait, stopping with the owning object, and nesting. The host
 * is passed to the caller, which disposes of it.
 */
using System.Collections;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Journal = [];
        public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
    }

    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost();
        var runner = host.Build(() => new GameObject("r").AddComponent<Runner>());
        // One step of zero length gets the new object past its first frame without advancing time,
        // so the tests count from a clean start.
        host.Step(1, 0f);
        return (host, runner);
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceThenOncePerFrame()
    {
        var (host, r) = Setup();
        using var _ = host;
        // The body runs inside this call up to its first yield, so "0" is there before a step is
        // taken.
        r.Run(Steps(r.Journal));
        Assert.Equal(["0"], r.Journal);
        host.Step();
        Assert.Equal(["0", "1"], r.Journal);
        host.Step();
        Assert.Equal(["0", "1", "2"], r.Journal);

        static IEnumerator Steps(List<string> j)
        {
            j.Add("0"); yield return null;
            j.Add("1"); yield return null;
            j.Add("2");
        }
    }

    [Fact]
    public void WaitForSecondsStandsStillAtTimeScaleZeroAndResumes()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.Run(Wait(r.Journal));
        host.Step(30, 0.02f); // 0.6 s
        Assert.Empty(r.Journal);
        Time.TimeScale = 0f;
        host.Step(200, 0.02f);
        Assert.Empty(r.Journal);
        Time.TimeScale = 1f;
        // 30 + 19 steps of 0.02 s make 0.98 s, just short of the wait. Two more reach 1.02 s,
        // which leaves room for rounding around 1.00. The 200 steps at scale zero must add
        // nothing.
        host.Step(19, 0.02f); // 0.98 s of game time
        Assert.Empty(r.Journal);
        host.Step(2, 0.02f);
        Assert.Equal(["done"], r.Journal);

        static IEnumerator Wait(List<string> j)
        {
            yield return new WaitForSeconds(1f);
            j.Add("done");
        }
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterDrawingInTheSameFrame()
    {
        var (host, r) = Setup();
        using var _ = host;
        var order = new List<string>();
        var draw = new DrawProbe(order);
        host.Loop.AddSystem(draw);
        var late = host.Build(() => new GameObject("starter").AddComponent<StartsInUpdate>());
        // Must be set before the first Update, which writes to the list; that comes with the Step
        // below.
        late.Order = order;
        host.Step(2);
        // The first frame gives update, draw and the first wait's end; the second gives draw and
        // the next. Waiting again at the end of a frame therefore resumes one frame later, not at
        // once.
        Assert.Equal(["update", "draw", "end-of-frame:1", "draw", "end-of-frame:2"], order.Take(5));
    }

    private sealed class DrawProbe(List<string> order) : IFrameSystem
    {
        public void OnDraw() => order.Add("draw");
    }

    private sealed class StartsInUpdate : Component
    {
        public List<string> Order = null!;
        /// <summary>
        /// Update runs every frame, so without this flag a new routine would start each time.
        /// </summary>
        private bool begun;

        protected internal override void Update()
        {
            if (begun) return;
            begun = true;
            Order.Add("update");
            StartCoroutine(EndOfFrames());
        }

        private IEnumerator EndOfFrames()
        {
            yield return WaitForEndOfFrame.Instance;
            Order.Add("end-of-frame:1");
            yield return WaitForEndOfFrame.Instance;
            Order.Add("end-of-frame:2");
        }
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var (host, r) = Setup();
        using var _ = host;
        var ticks = new int[2];
        var other = host.Build(() => new GameObject("o").AddComponent<Runner>());
        var a = r.Run(Forever(ticks, 0));
        var b = other.Run(Forever(ticks, 1));
        host.Step(2);
        r.GameObject.SetActive(false);
        EngineObject.Destroy(other.GameObject);
        // Copied after both owners are gone and before further steps. Equal counts later prove
        // that neither routine ran again, even once the first object is active: deactivation ends
        // a routine and does not suspend it.
        int[] before = [ticks[0], ticks[1]];
        host.Step(5);
        r.GameObject.SetActive(true);
        host.Step(5);
        Assert.Equal(before, ticks);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);

        static IEnumerator Forever(int[] t, int i)
        {
            // Has no end of its own, so IsRunning can turn false only because the routine was
            // stopped.
            while (true) { t[i]++; yield return null; }
        }
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.Run(Outer(r.Journal));
        host.Step(5);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], r.Journal);

        static IEnumerator Outer(List<string> j)
        {
            j.Add("outer");
            // Yielding an iterator runs it as a child, and the parent continues after the child
            // has finished. That is why "inner done" comes before "outer done".
            yield return Inner(j);
            j.Add("outer done");
        }

        static IEnumerator Inner(List<string> j)
        {
            j.Add("inner");
            yield return null;
            j.Add("inner done");
        }
    }
}
