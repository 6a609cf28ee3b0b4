using System.Runtime.InteropServices;
using Roadwise.Engine.Core;

namespace Roadwise.Desktop;

/// <summary>What is checked before the window opens, so a start that cannot work fails with one clear line.</summary>
public static class StartupChecks
{
    /// <summary>Throws a <see cref="StartupException"/> unless the current world has a scene under this index.</summary>
    public static void RequireScene(int buildIndex)
    {
        try
        {
            // Only queues the load; the host builds it when it is ready.
            SceneManager.LoadScene(buildIndex);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new StartupException($"there is no scene {buildIndex} (--help lists them)", StartupException.BadCommandLine);
        }
    }

    /// <summary>
    /// Why no window can open here, or null when it can (or where there is nothing to check). raylib's window
    /// layer crashes the process (no exception to catch, nothing logged) when it cannot reach a display; the
    /// shipped native library speaks X11 only.
    /// </summary>
    public static unsafe string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open the window on: DISPLAY is not set (use --headless, or run under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "cannot load libX11.so.6, which the window needs";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "libX11.so.6 lacks XOpenDisplay";
            // A server taking many clients at once (parallel window tests) can refuse one for a moment: ask again
            // a few times before calling the display absent.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                if (attempt > 0) Thread.Sleep(250 << (attempt - 1));
                var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (connection == IntPtr.Zero) continue;
                ((delegate* unmanaged<IntPtr, int>)close)(connection);
                return null;
            }
            return $"cannot open the display {display} (is its X server running?)";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
