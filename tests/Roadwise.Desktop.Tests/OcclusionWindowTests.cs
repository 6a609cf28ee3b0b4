using System.Globalization;
using System.Text.RegularExpressions;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// Leaving out the city's meshes that nearer ones hide changes no pixel: career level 1 driven through its
/// streets and turns, frame for frame the same with the hidden meshes drawn and without.
/// </summary>
public sealed partial class OcclusionWindowTests
{
    private static readonly float[] ShotTimes = [6f, 9f, 12f, 15f, 18f, 21f, 24f, 27f];
    private const float QuitAt = 27.5f;

    [WindowFact]
    public void LeavingHiddenMeshesOutChangesNoPixelOfADriveThroughTheCity()
    {
        // Side by side: each is some 1,400 frames drawn by the software renderer.
        var culledRun = Task.Run(() => Drive("culled"));
        var drawnRun = Task.Run(() => Drive("drawn", "--draw-hidden"));
        var culled = culledRun.GetAwaiter().GetResult();
        var drawn = drawnRun.GetAwaiter().GetResult();
        Assert.Equal(0, drawn.Hidden);
        // The drive must leave something out, or the comparison shows nothing.
        Assert.True(culled.Hidden > 0, "no mesh was left out at the last frame");
        foreach (float t in ShotTimes)
        {
            var a = new Screenshot(culled.Shot(t));
            var b = new Screenshot(drawn.Shot(t));
            int differing = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                    if (!a[x, y].Equals(b[x, y])) differing++;
            }
            Assert.True(differing == 0, $"{differing} pixels differ at {t} s");
        }
    }

    private sealed record Run(string Dir, int Hidden)
    {
        public string Shot(float t) => Path.Combine(Dir, FormattableString.Invariant($"at-{t:F0}.png"));
    }

    private static Run Drive(string name, params string[] extra)
    {
        var dir = DesktopProcess.TempDir("occlusion-" + name);
        // The recorded win of career level 1, cut short, with a screenshot every few seconds of the drive.
        var lines = File.ReadAllLines(Path.Combine(DesktopProcess.RepoRoot, "tools", "career-level1.script"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => (Time: float.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture), Line: l))
            .Where(e => e.Time < QuitAt && !e.Line.Contains(" screenshot ", StringComparison.Ordinal))
            .Concat(ShotTimes.Select(t => (Time: t, Line: FormattableString.Invariant($"{t:F3} screenshot {Path.Combine(dir, $"at-{t:F0}.png")}"))))
            .Append((Time: QuitAt, Line: FormattableString.Invariant($"{QuitAt:F2} quit")))
            .OrderBy(e => e.Time)
            .Select(e => e.Line);
        var script = Path.Combine(dir, "drive.script");
        File.WriteAllLines(script, lines);
        var run = DesktopProcess.Run(new DesktopProcess.RunSettings(TimeoutSeconds: 420), ["--script", script, "--frame-time", "0.02", "--traffic", "0", "--seed", "7", "--data-dir", dir, .. extra]);
        Assert.Equal(0, run.ExitCode);
        var m = LastFrame().Match(run.Output);
        Assert.True(m.Success, "no frame report in: " + run.Output);
        return new Run(dir, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"the last drew \d+ world draw calls, \d+ triangles, (\d+) meshes left out as hidden")]
    private static partial Regex LastFrame();
}
