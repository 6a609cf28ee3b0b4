using System.Runtime.InteropServices;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Processor time of the calling thread: what a part of the frame costs the game thread, which other load on a
/// shared machine stretches far less than the wall clock.
/// </summary>
public static partial class ThreadClock
{
    private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool unavailable;

    /// <summary>Nanoseconds of processor time the calling thread has used; 0 where the clock is not offered.</summary>
    public static long Nanoseconds()
    {
        if (unavailable) return 0;
        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }

    /// <summary>Milliseconds of processor time the calling thread has used; 0 where the clock is not offered.</summary>
    public static double Ms() => Nanoseconds() / 1e6;
}
