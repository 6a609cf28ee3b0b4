using System.Runtime.InteropServices;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Processor time of the calling thread: what a part of the frame costs the game thread, which other load on a
/// shared machine stretches far less than the wall clock.
/// </summary>
public static partial class ThreadClock
{
    private const int ThreadCpuClock = 3;

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time the calling thread has used (0 where the clock is not there).</summary>
    public static double Ms() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
}
