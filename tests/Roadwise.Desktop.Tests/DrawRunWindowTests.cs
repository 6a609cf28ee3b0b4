using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Roadwise.Desktop.Diagnostics;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// Big meshes drawn one after another with one program and texture bound for the run: each still takes its own
/// placement, colour and texture when those change between frames, and one culled out of the view comes back.
/// </summary>
public sealed partial class DrawRunWindowTests
{
    [WindowFact]
    public void DrawsInARunEachTakeTheirOwnPlacementColourAndTexture()
    {
        var dir = DesktopProcess.TempDir("draw-run");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        float before = DrawRunCheck.ChangeAt - 0.2f, gone = DrawRunCheck.ChangeAt + 0.2f, back = DrawRunCheck.ReturnAt + 0.3f;
        var script = Path.Combine(dir, "run.script");
        File.WriteAllLines(script,
        [
            FormattableString.Invariant($"{before:F2} screenshot {Shot("before")}"),
            FormattableString.Invariant($"{gone:F2} screenshot {Shot("gone")}"),
            FormattableString.Invariant($"{back:F2} screenshot {Shot("back")}"),
            FormattableString.Invariant($"{back + 0.1f:F2} quit"),
        ]);
        var run = DesktopProcess.Run("--scene", DiagnosticScenes.DrawRun.ToString(), "--frame-time", "0.02", "--script", script, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        var at = Report().Matches(run.Output).ToDictionary(m => m.Groups["name"].Value,
            m => (X: int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), Y: int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture)));
        Assert.True(at.Count == 5, "no block positions in: " + run.Output);

        Color Pixel(Screenshot s, string block) => s[at[block].X, at[block].Y];
        var first = new Screenshot(Shot("before"));
        var middle = new Screenshot(Shot("gone"));
        var last = new Screenshot(Shot("back"));
        // (shot, block, expected colour of the block's face: red, green, blue, magenta, yellow, or "none")
        (Screenshot Shot, string Shown, string Block, string Colour)[] cases =
        [
            (first, "before", "Moved", "red"),
            (first, "before", "Recoloured", "green"),
            (first, "before", "Retextured", "magenta"),
            (first, "before", "Kept", "magenta"),
            (first, "before", "Lifted", "none"),
            (middle, "gone", "Moved", "none"),
            (middle, "gone", "Recoloured", "blue"),
            (middle, "gone", "Retextured", "yellow"),
            (middle, "gone", "Kept", "magenta"),
            (last, "back", "Moved", "none"),
            (last, "back", "Lifted", "red"),
            (last, "back", "Recoloured", "blue"),
            (last, "back", "Retextured", "yellow"),
            (last, "back", "Kept", "magenta"),
        ];
        foreach (var (shot, shown, block, colour) in cases)
        {
            var c = Pixel(shot, block);
            Assert.True(Kind(c) == colour, $"{shown}: {block} is drawn {c} ({Kind(c)}), expected {colour}");
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The block colours by their strongest channels; the sky and ground behind them are pale blue-grey ("none").</summary>
    private static string Kind(Color c)
    {
        int hi = 140, lo = 90;
        if (c.R > hi && c.G < lo && c.B < lo) return "red";
        if (c.G > hi && c.R < lo && c.B < lo) return "green";
        if (c.B > hi && c.R < lo && c.G < lo) return "blue";
        if (c.R > hi && c.B > hi && c.G < lo) return "magenta";
        if (c.R > hi && c.G > hi && c.B < lo) return "yellow";
        return c.B > c.R && c.B > 150 && c.G > 150 ? "none" : "unknown";
    }

    [GeneratedRegex(@"(?<name>Moved|Recoloured|Retextured|Kept|Lifted) (?<x>\d+),(?<y>\d+)")]
    private static partial Regex Report();
}
