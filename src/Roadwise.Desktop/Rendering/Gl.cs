using System.Runtime.InteropServices;

namespace Roadwise.Desktop.Rendering;

/// <summary>The few GL entry points raylib does not wrap.</summary>
internal static unsafe partial class Gl
{
    private const string Library = "libGL.so.1";

    /// <summary>Hands queued drawing to the rasteriser without waiting for it.</summary>
    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    /// <summary>Waits until everything queued has been drawn.</summary>
    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();

    private const uint FragmentShaderInvocations = 0x82F4, Result = 0x8866;

    public static uint NewQuery()
    {
        uint id;
        GenQueries(1, &id);
        return id;
    }

    public static void BeginFragmentCount(uint query) => BeginQuery(FragmentShaderInvocations, query);

    public static void EndFragmentCount() => EndQuery(FragmentShaderInvocations);

    /// <summary>Waits for and returns a query's count.</summary>
    public static ulong QueryResult(uint query)
    {
        ulong value;
        GetQueryObjectui64(query, Result, &value);
        return value;
    }

    [LibraryImport(Library, EntryPoint = "glGenQueries")] private static partial void GenQueries(int n, uint* ids);
    [LibraryImport(Library, EntryPoint = "glBeginQuery")] private static partial void BeginQuery(uint target, uint id);
    [LibraryImport(Library, EntryPoint = "glEndQuery")] private static partial void EndQuery(uint target);
    [LibraryImport(Library, EntryPoint = "glGetQueryObjectui64v")] private static partial void GetQueryObjectui64(uint id, uint name, ulong* value);
}
