using System.Text.RegularExpressions;
using Roadwise.Desktop.Diagnostics;

namespace Roadwise.Desktop.Tests;

/// <summary>The UI as drawn from its atlas with kept text layouts: the same picture as before, and texts that follow every change.</summary>
public sealed partial class UiDrawingWindowTests
{
    /// <summary>The bright pixels' box: where the label's glyphs were drawn.</summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Ink(Screenshot s, Func<Raylib_cs.Color, bool> ink)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, n = 0;
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                if (!ink(s[x, y])) continue;
                (x0, y0, x1, y1, n) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y), n + 1);
            }
        }
        return (x0, y0, x1, y1, n);
    }

    [WindowFact]
    public void AKeptTextFollowsItsTextSizeColourAndTheWindowSize()
    {
        var dir = DesktopProcess.TempDir("ui-text");
        var shots = Enumerable.Range(0, 5).Select(i => Path.Combine(dir, $"text-{i}.png")).ToArray();
        var script = Path.Combine(dir, "text.script");
        // The label changes its text at 0.5 s, its size at 1.0 s and its colour at 1.5 s; then the window grows.
        File.WriteAllLines(script, [$"0.25 screenshot {shots[0]}", $"0.75 screenshot {shots[1]}", $"1.25 screenshot {shots[2]}", $"1.75 screenshot {shots[3]}",
            "1.85 size 1920 1080", $"2.3 screenshot {shots[4]}", "2.4 quit"]);
        var run = DesktopProcess.Run("--scene", DiagnosticScenes.TextCheck.ToString(), "--frame-time", "0.02", "--data-dir", dir, "--script", script);
        Assert.True(run.ExitCode == 0, run.Output);
        static bool White(Raylib_cs.Color c) => c.R > 180 && c.G > 180 && c.B > 180;
        static bool Red(Raylib_cs.Color c) => c.R > 180 && c.G < 90 && c.B < 90;
        var s = shots.Select(p => new Screenshot(p)).ToArray();
        var eight = Ink(s[0], White);
        var two = Ink(s[1], White);
        var big = Ink(s[2], White);
        var red = Ink(s[3], Red);
        var grown = Ink(s[4], Red);
        float Width((int X0, int Y0, int X1, int Y1, int Count) b) => b.X1 - b.X0 + 1;
        float Height((int X0, int Y0, int X1, int Y1, int Count) b) => b.Y1 - b.Y0 + 1;
        // Eight characters, then two of them at the same size, then the same two twice as large.
        Assert.InRange(Width(eight) / Width(two), 3.5f, 4.5f);
        Assert.InRange(Height(two), Height(eight) - 3, Height(eight) + 3);
        Assert.InRange(Width(big) / Width(two), 1.8f, 2.2f);
        Assert.InRange(Height(big) / Height(two), 1.8f, 2.2f);
        // The colour change alone: the same glyphs, now red, and nothing white left.
        Assert.Equal((big.X0, big.Y0, big.X1, big.Y1), (red.X0, red.Y0, red.X1, red.Y1));
        Assert.True(Ink(s[3], White).Count < 10, "white glyphs left after the colour change");
        // 1920x1080: the canvas scales by 1.5 about the window's middle, glyphs with it.
        Assert.Equal((1920, 1080), (s[4].Width, s[4].Height));
        Assert.InRange(Width(grown) / Width(red), 1.4f, 1.6f);
        Assert.InRange((grown.X0 + grown.X1) * 0.5f, 950f, 970f);
        Assert.InRange((grown.Y0 + grown.Y1) * 0.5f, 530f, 550f);
        Directory.Delete(dir, recursive: true);
    }

    [WindowFact]
    public void TheCareerHudFromTheAtlasLooksAsItDoesFromItsOwnTexturesInAFewBatches()
    {
        // The cue, the minimap's picture between its icons, the speedometer, pedals, wheel and buttons: the
        // minimap's own texture breaks the atlas's batch twice, nothing else does.
        var (atlasBatches, ownBatches, differ, worst) = CompareWithAndWithoutAtlas("hud", []);
        Assert.InRange(atlasBatches, 1, 3);
        Assert.True(ownBatches > 10, $"only {ownBatches} batches without the atlas: the comparison shows nothing");
        // Icons sampled from the atlas's mip chain rather than their own: a level at their soft edges (some 250
        // pixels of the frame); a misplaced icon or glyph would differ by far more.
        Assert.True(worst <= 2 && differ < 1500, $"{differ} pixels differ, by up to {worst}");
    }

    [WindowFact]
    public void ThePausePanelsVeilAndPanelFromTheWhiteTexelLookTheSameInTwoBatches()
    {
        // The full-screen veil and the panel are large shapes drawn from the 1x1 white texture, the buttons and
        // labels from the atlas: two batches, the same picture.
        var (atlasBatches, ownBatches, differ, worst) = CompareWithAndWithoutAtlas("pause", ["0.5 keydown Escape", "0.6 keyup Escape"]);
        Assert.Equal(2, atlasBatches);
        Assert.True(ownBatches > atlasBatches, $"{ownBatches} batches without the atlas");
        Assert.True(worst <= 2 && differ < 500, $"{differ} pixels differ, by up to {worst}");
    }

    /// <summary>Career level 3 after 1.2 s (with a few scripted keys), drawn with and without the atlas.</summary>
    private static (int AtlasBatches, int OwnBatches, int Differ, int Worst) CompareWithAndWithoutAtlas(string name, string[] keys)
    {
        var dir = DesktopProcess.TempDir("ui-atlas-" + name);
        var shots = new[] { Path.Combine(dir, "atlas.png"), Path.Combine(dir, "own.png") };
        var batches = new int[2];
        for (int k = 0; k < 2; k++)
        {
            var script = Path.Combine(dir, $"run{k}.script");
            File.WriteAllLines(script, [.. keys, $"1.2 screenshot {shots[k]}", "1.3 quit"]);
            string[] args = ["--scene", "1", "--mode", "career", "--level", "3", "--frame-time", "0.02", "--seed", "7", "--data-dir", dir, "--script", script];
            var run = DesktopProcess.Run(k == 0 ? args : [.. args, "--ui-without-atlas"]);
            Assert.True(run.ExitCode == 0, run.Output);
            batches[k] = UiBatches(run.Output);
        }
        var x = new Screenshot(shots[0]);
        var y = new Screenshot(shots[1]);
        int differ = 0, worst = 0;
        for (int j = 0; j < x.Height; j++)
        {
            for (int i = 0; i < x.Width; i++)
            {
                var (p, q) = (x[i, j], y[i, j]);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 0) differ++;
                worst = Math.Max(worst, d);
            }
        }
        Directory.Delete(dir, recursive: true);
        return (batches[0], batches[1], differ, worst);
    }

    private static int UiBatches(string output)
    {
        var m = LastFrame().Match(output);
        Assert.True(m.Success, "no frame report in: " + output);
        return int.Parse(m.Groups[1].Value);
    }

    [GeneratedRegex(@"static meshes went up while drawing; (\d+) UI batches")]
    private static partial Regex LastFrame();
}
