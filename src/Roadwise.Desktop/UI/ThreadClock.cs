using System.Runtime.InteropServices;

namespace Roadwise.Desktop.UI;

/// <summary>
/// Processor time of the calling thread. Other load on a shared machine stretches wall-clock times many
/// times over; a thread's own processor time it barely moves, so a part of the frame compares across runs.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;   // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool unavailable;

    /// <summary>Nanoseconds of this thread's processor time; 0 where the clock is not offered.</summary>
    public static long Nanoseconds()
    {
        if (unavailable) return 0;
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return 0;
        }
    }
}
