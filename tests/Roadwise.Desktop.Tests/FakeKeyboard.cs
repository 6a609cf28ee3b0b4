using System.Runtime.InteropServices;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// Presses real keys on the X display through the XTest extension, so they reach the window the way a
/// player's keys do (raylib's own key handling included, which scripted input never touches).
/// </summary>
public sealed partial class FakeKeyboard : IDisposable
{
    public const uint F12 = 0xFFC9, ControlLeft = 0xFFE3;

    private readonly IntPtr display;

    public FakeKeyboard()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        // Without a window manager the new window takes the focus itself; the pointer is kept over it (at the top left).
        XTestFakeMotionEvent(display, -1, 200, 200, 0);
        XFlush(display);
    }

    public void Tap(params uint[] keysyms)
    {
        foreach (var k in keysyms) XTestFakeKeyEvent(display, XKeysymToKeycode(display, k), 1, 0);
        XFlush(display);
        // Held over a few frames: a press and release inside one frame never counts as pressed.
        Thread.Sleep(150);
        for (int i = keysyms.Length - 1; i >= 0; i--) XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysyms[i]), 0, 0);
        XFlush(display);
        // Lifted a moment, as a finger is: a release the same key's next press follows within a few
        // milliseconds reads as the key held and repeating, so a tap straight after it would not count.
        Thread.Sleep(100);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
