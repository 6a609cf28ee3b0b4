using System.Diagnostics;
using Roadwise.Desktop.Rendering;

namespace Roadwise.Desktop;

/// <summary>
/// Where a drawn frame's time goes, for the window benchmark: each section ends with a glFinish, so the time
/// the software renderer spends on the work queued in that section is charged to it rather than to whichever
/// later call happens to flush it. Finishing serialises the frame, so a probed run is slower than a plain one;
/// the split is what it is for.
/// </summary>
public sealed class FrameProbe
{
    public static readonly string[] SectionNames = ["update", "sky", "collect", "small parts", "opaque", "shadows", "world rest", "ui", "swap"];
    public const int Update = 0, Sky = 1, Collect = 2, SmallParts = 3, Opaque = 4, Shadows = 5, World = 6, Ui = 7, Swap = 8;

    private readonly double[] total = new double[SectionNames.Length];
    private readonly double[] fragments = new double[SectionNames.Length];
    private uint query;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    public int Frames { get; private set; }

    public void Begin()
    {
        last = clock.Elapsed.TotalMilliseconds;
        if (query == 0) query = Gl.NewQuery();
        Gl.BeginFragmentCount(query);
    }

    /// <summary>Waits for the GL to finish what was queued and charges the time since the last mark to <paramref name="section"/>.</summary>
    public void Mark(int section)
    {
        Gl.Finish();
        double now = clock.Elapsed.TotalMilliseconds;
        total[section] += now - last;
        last = now;
        // What the rasteriser walked in the section: every pixel a triangle covers, whether the depth test keeps it or not.
        Gl.EndFragmentCount();
        fragments[section] += Gl.QueryResult(query);
        Gl.BeginFragmentCount(query);
    }

    public void EndFrame()
    {
        Gl.EndFragmentCount();
        Frames++;
    }

    public void Reset()
    {
        Array.Clear(total);
        Array.Clear(fragments);
        Frames = 0;
    }

    /// <summary>Mean milliseconds per frame in <paramref name="section"/>.</summary>
    public double Mean(int section) => Frames > 0 ? total[section] / Frames : 0;

    /// <summary>Mean fragments per frame the rasteriser walked in <paramref name="section"/>.</summary>
    public double MeanFragments(int section) => Frames > 0 ? fragments[section] / Frames : 0;

}
