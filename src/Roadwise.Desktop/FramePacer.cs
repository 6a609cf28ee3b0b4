using System.Diagnostics;

namespace Roadwise.Desktop;

/// <summary>
/// Holds frames to a rate without burning a core: sleep until just short of the frame's end, then spin
/// the last stretch, which sleeping cannot hit precisely.
/// </summary>
public sealed class FramePacer
{
    private const double SpinSeconds = 0.0015;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double nextFrame;
    private double lastFrameStart;

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Seconds since the previous call: the real duration of the frame that just ended.</summary>
    public float BeginFrame()
    {
        double now = Now;
        double dt = now - lastFrameStart;
        lastFrameStart = now;
        return (float)dt;
    }

    /// <summary>
    /// The rate to hold frames to: <c>--fps</c> (0 when not given) overrides the game's target; a target of 0 with
    /// vsync is the display's refresh, capped a little above it so a driver that ignores vsync does not spin
    /// and one that honours it never has a frame held past its vblank; 0 without vsync is uncapped.
    /// </summary>
    public static int Cap(int fpsOption, int target, bool vsync, int displayRefresh)
    {
        if (fpsOption > 0) return fpsOption;
        if (target > 0) return target;
        if (!vsync) return 0;
        int refresh = displayRefresh > 0 ? displayRefresh : 60;
        return refresh + refresh / 10;
    }

    /// <summary>Seconds from now to the start of the next frame at <paramref name="fps"/>; 0 when uncapped (0 or less).</summary>
    public double TimeToNextFrame(int fps) => fps <= 0 ? 0 : Math.Max(0, nextFrame + 1.0 / fps - Now);

    /// <summary>Waits out the rest of a frame of 1/<paramref name="fps"/> s; 0 or less does not wait.</summary>
    public void Wait(int fps)
    {
        if (fps <= 0) { nextFrame = Now; return; }
        double period = 1.0 / fps;
        nextFrame += period;
        double now = Now;
        // After a long stall start afresh instead of racing to catch up.
        if (nextFrame < now - period) nextFrame = now;
        double sleep = nextFrame - now - SpinSeconds;
        if (sleep > 0.001) Thread.Sleep(TimeSpan.FromSeconds(sleep));
        while (Now < nextFrame) Thread.SpinWait(64);
    }
}
