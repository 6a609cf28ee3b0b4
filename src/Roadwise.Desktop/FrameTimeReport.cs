using System.Globalization;

namespace Roadwise.Desktop;

/// <summary>Writes a run's frame times and draw calls for the benchmark to read.</summary>
public static class FrameTimeReport
{
    public static void Write(string path, DesktopHost host)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var w = new StreamWriter(path);
        w.WriteLine($"# draw-calls {host.Renderer.Stats.DrawCalls.ToString(CultureInfo.InvariantCulture)} shadows {host.Renderer.Stats.Shadows} visible {host.Renderer.Stats.Visible}");
        foreach (var t in host.FrameTimes) w.WriteLine((t * 1000).ToString("F3", CultureInfo.InvariantCulture));
    }
}
