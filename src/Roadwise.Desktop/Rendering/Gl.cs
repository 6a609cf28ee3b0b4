using System.Runtime.InteropServices;

namespace Roadwise.Desktop.Rendering;

/// <summary>The few GL entry points raylib does not wrap.</summary>
internal static partial class Gl
{
    private const string Library = "libGL.so.1";

    /// <summary>Hands queued drawing to the rasteriser without waiting for it.</summary>
    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    /// <summary>Waits until everything queued has been drawn.</summary>
    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();
}
