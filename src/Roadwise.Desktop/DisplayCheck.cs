using System.Runtime.InteropServices;

namespace Roadwise.Desktop;

/// <summary>
/// raylib's window layer crashes the process (no exception to catch, nothing logged) when it cannot reach a
/// display, so the display is tried before the window opens. The shipped native library speaks X11 only.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open here, or null when it can (or where there is nothing to check).</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display to open the window on: DISPLAY is not set (use --headless, or run under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "cannot load libX11.so.6, which the window needs";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "libX11.so.6 lacks XOpenDisplay";
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"cannot open the display {display} (is its X server running?)";
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
