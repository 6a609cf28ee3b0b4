using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Roadwise.Desktop.Tests;

/// <summary>Steady driving in the test-drive lot at 60 fps: how far the drawn car and camera move in each drawn frame.</summary>
/// <remarks>The car pulls away, then rolls on at an almost even speed, so an uneven frame can only be the drawing's.</remarks>
public sealed partial class SmoothMotionWindowTests
{
    [WindowFact]
    public void TheDrawnCarAndCameraMoveEvenlyFrameByFrame()
    {
        var dir = DesktopProcess.TempDir("smooth");
        var script = Path.Combine(dir, "drive.script");
        File.WriteAllLines(script, ["0.1 keydown W", "2.4 keyup W", "5.2 quit"]);
        // Every frame is fed exactly 1/60 s, so uneven steps on screen can only come from the drawing, not from a busy machine.
        var run = DesktopProcess.Run("--scene", "9", "--data-dir", dir, "--script", script, "--fps", "60",
            "--frame-time", (1.0 / 60).ToString(CultureInfo.InvariantCulture), "--trace-drawn", "Player");
        Assert.True(run.ExitCode == 0, run.Output);

        var frames = TraceLine().Matches(run.Output)
            .Select(m => (Frame: int.Parse(m.Groups[1].Value), Part: Point(m.Groups[2].Value), Camera: Point(m.Groups[3].Value), Stepped: Point(m.Groups[4].Value)))
            .Where(f => f.Frame >= 180 && f.Frame < 300)
            .ToList();
        Assert.Equal(120, frames.Count);

        var car = Moves(frames.Select(f => f.Part));
        var camera = Moves(frames.Select(f => f.Camera));
        var stepped = Moves(frames.Select(f => f.Stepped));
        float median = Median(car);
        Assert.True(median > 0.03f, $"the car hardly moves: {median} m per frame");
        AssertEven("car", car);
        AssertEven("camera", camera);
        // What the physics steps alone would show at 60 fps: a frame in six without motion.
        Assert.Contains(stepped, d => d < median * 0.1f);
        Directory.Delete(dir, recursive: true);
    }

    private static void AssertEven(string what, List<float> moves)
    {
        float median = Median(moves);
        for (int i = 0; i < moves.Count; i++)
        {
            Assert.True(moves[i] >= median * 0.5f && moves[i] <= median * 2f,
                $"{what}: frame {i} moved {moves[i]:F4} m against a median of {median:F4} m");
        }
    }

    private static List<float> Moves(IEnumerable<Vector3> points)
    {
        var list = points.ToList();
        return [.. list.Zip(list.Skip(1), Vector3.Distance)];
    }

    private static float Median(List<float> values) => values.Order().ElementAt(values.Count / 2);

    private static Vector3 Point(string text)
    {
        var p = text.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    [GeneratedRegex(@"drawn frame=(\d+) part=(\S+) camera=(\S+) stepped=(\S+)")]
    private static partial Regex TraceLine();
}
