/*
 * Runs iterator methods as cooperative routines that pause between frames. CoroutineRunner.Start
 * runs a routine at once up to its first wait; Advance turns each yielded value into a wait kind
 * with a due frame or time, and later passes of RunPhase test that with Due and advance again.
 * GameLoop.Frame runs the frame phase after Update and the end-of-frame phase after drawing.
 * Stopping only clears IsRunning, and the list entry goes at the end of a pass.
 */
using System.Collections;

namespace Roadwise.Engine.Core;

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// A NaN is refused because the test against the clock would then be false forever. Zero and
    /// negative values pass and act as a one-frame wait.
    /// </summary>
    public float Seconds { get; } = float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds));
}

/// <summary>Resume after everything of the current frame, drawing included, has run.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A routine running on a component.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// Nested enumerators, innermost on top; the routine given to Start is at the bottom, and the
    /// routine ends when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal float resumeAt;
    internal int resumeFrame;
    internal Coroutine? waitingFor;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;

    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Routine }
}

/// <summary>Runs the routines of one world in the frame's two coroutine phases.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = [];
    private readonly FrameClock clock;

    internal CoroutineRunner(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        running.Add(co);
        // The code before the first yield runs inside this call, so the returned routine may
        // already have finished.
        Advance(co, endOfFrame: false);
        return co;
    }

    internal void StopAll(Component owner)
    {
        // Only flags are cleared, because this may be called from a routine while RunPhase is
        // indexing the same list.
        foreach (var co in running)
            if (co.owner == owner) co.IsRunning = false;
    }

    /// <summary>Resumes routines waiting for the next frame or for scaled seconds.</summary>
    internal void RunFramePhase() => RunPhase(endOfFrame: false);

    internal void RunEndOfFramePhase() => RunPhase(endOfFrame: true);

    private void RunPhase(bool endOfFrame)
    {
        // Routines started during this pass wait for a later pass, so iterate over the count taken now.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (!Alive(co)) continue;
            if (Due(co, endOfFrame)) Advance(co, endOfFrame);
        }
        running.RemoveAll(static co => !co.IsRunning || !Alive(co));
    }

    private bool Due(Coroutine co, bool endOfFrame)
    {
        switch (co.wait)
        {
            case Coroutine.WaitKind.EndOfFrame:
                return endOfFrame && clock.FrameCount >= co.resumeFrame;
            case Coroutine.WaitKind.NextFrame:
                return !endOfFrame && clock.FrameCount >= co.resumeFrame;
            case Coroutine.WaitKind.Seconds:
                // In frame 10 at time 2.0, a wait of 0.5 gives resumeAt 2.5 and resumeFrame 11;
                // the routine resumes in the first frame phase that meets both.
                return !endOfFrame && clock.FrameCount >= co.resumeFrame && clock.Time >= co.resumeAt;
            case Coroutine.WaitKind.Routine:
                // If the awaited routine ends earlier in this same pass, the waiter resumes in the
                // pass too; if it sits later in the list, the waiter resumes next frame.
                return !endOfFrame && (co.waitingFor is null || !co.waitingFor.IsRunning);
            default:
                return false;
        }
    }

    private static bool Alive(Coroutine co)
    {
        if (!co.IsRunning) return false;
        var o = co.owner;
        // Deactivating the owner's object ends the routine for good once a check sees it;
        // reactivating does not resume it.
        if (o.IsDestroyed || !o.GameObject.ActiveInHierarchy)
        {
            co.IsRunning = false;
            return false;
        }
        return true;
    }

    private void Advance(Coroutine co, bool endOfFrame)
    {
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before reporting, since ReportException may rethrow and the routine must
                // not be resumed afterwards.
                co.IsRunning = false;
                co.owner.loop?.ReportException(e, co.owner);
                return;
            }
            if (!moved)
            {
                // A finished nested enumerator hands control back to its parent in the same frame,
                // without a wait.
                co.stack.Pop();
                if (co.stack.Count == 0) { co.IsRunning = false; return; }
                continue;
            }
            // The step just run may have stopped the routine or destroyed its owner; the yielded
            // value is then ignored.
            if (!Alive(co)) return;
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.WaitKind.NextFrame;
                    // A routine started in Update of frame 5 meets the frame phase of frame 5 as
                    // well; the +1 holds it until frame 6.
                    co.resumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.wait = Coroutine.WaitKind.Seconds;
                    co.resumeAt = clock.Time + w.Seconds;
                    co.resumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.WaitKind.EndOfFrame;
                    // Yielded during the end-of-frame pass itself: wait for the next frame's end.
                    co.resumeFrame = endOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                    return;
                case Coroutine other:
                    co.wait = Coroutine.WaitKind.Routine;
                    co.waitingFor = other;
                    return;
                case IEnumerator nested:
                    // The nested routine starts at once and shares this routine's owner and
                    // lifetime, whereas a yielded Coroutine keeps its own.
                    co.stack.Push(nested);
                    continue;
                default:
                    // Any other value behaves as a one-frame wait.
                    co.wait = Coroutine.WaitKind.NextFrame;
                    co.resumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
