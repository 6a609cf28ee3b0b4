using System.Text.RegularExpressions;
using Roadwise.Desktop.Diagnostics;

namespace Roadwise.Desktop.Tests;

public sealed partial class LampWindowTests
{
    /// <summary>
    /// Brake lamps are small parts drawn in the shared batch with the bodies, but unlit: in night-like light the
    /// drawn lamp is bright red while the body beside it is dark, on a player car and a traffic car alike.
    /// </summary>
    [WindowFact]
    public void BatchedBrakeLampsStayBrightInTheDark()
    {
        var dir = DesktopProcess.TempDir("lamps");
        var shot = Path.Combine(dir, "lamps.png");
        var run = DesktopProcess.Run("--scene", DiagnosticScenes.LampCheck.ToString(), "--frames", "10", "--screenshot", shot, "--data-dir", dir);
        Assert.True(run.ExitCode == 0, run.Output);
        var image = new Screenshot(shot);
        var cars = CarLine().Matches(run.Output);
        Assert.True(cars.Count == 2, $"expected where two cars' lamps are drawn:\n{run.Output}");
        foreach (Match car in cars)
        {
            var lamp = image[int.Parse(car.Groups["lx"].Value), int.Parse(car.Groups["ly"].Value)];
            var body = image[int.Parse(car.Groups["bx"].Value), int.Parse(car.Groups["by"].Value)];
            string name = car.Groups["name"].Value;
            Assert.True(lamp.R > 200 && lamp.G < 70 && lamp.B < 70, $"{name}'s brake lamp is drawn {lamp}, not bright red");
            Assert.True(Screenshot.Luma(body) < 40 && body.R * 3 < lamp.R, $"{name}'s body beside the lamp is {body}: the light is not dark, or the lamp is shaded like it");
        }
        Directory.Delete(dir, recursive: true);
    }

    [GeneratedRegex(@"(?<name>\w+) lamp (?<lx>\d+),(?<ly>\d+) body (?<bx>\d+),(?<by>\d+)")]
    private static partial Regex CarLine();
}
