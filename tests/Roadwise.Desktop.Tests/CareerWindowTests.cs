using System.Text.RegularExpressions;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Game.Career;
using Roadwise.Game.Player;

namespace Roadwise.Desktop.Tests;

/// <summary>Career level 1 played in the real window from the menu to the won panel, then checked in the saved progress.</summary>
public sealed partial class CareerWindowTests
{
    [GeneratedRegex(@"won: (\d+) lights, (\d+) signals")]
    private static partial Regex Recorded();

    [WindowFact]
    public void CareerLevelOneFromTheMenuToTheWonPanelPaysAndUnlocksTheSecond()
    {
        var dir = DesktopProcess.TempDir("career1");
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        var source = File.ReadAllLines(Path.Combine(DesktopProcess.RepoRoot, "tools", "career-level1.script"));
        var script = Path.Combine(dir, "career1.script");
        File.WriteAllLines(script, source.Select(l => l.Replace(" shots/", " " + shots + "/")));
        var recorded = Recorded().Match(string.Join('\n', source));
        Assert.True(recorded.Success, "the script says what its recording won");
        int lights = int.Parse(recorded.Groups[1].Value), signals = int.Parse(recorded.Groups[2].Value);

        // A fixed frame time, so each physics step meets the keys the recording pressed; no traffic to meet.
        // About 2,600 drawn frames: 70-110 s under a loaded software renderer, so it gets more than the default.
        var run = DesktopProcess.Run(new DesktopProcess.RunSettings(TimeoutSeconds: 300), "--script", script, "--frames", "100000", "--data-dir", dir, "--frame-time", "0.02", "--traffic", "0", "--seed", "7");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        int total = CareerRules.Career(lights, signals, 100).Total;
        Assert.Contains($"career level 1 won: {total} coins", run.Output);

        using var world = new HeadlessHost();
        DataFolder.Use(dir);
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Constants.encodePassword;
        var game = SaveGame.Load(Constants.gameDataFile, new GameData());
        Assert.Equal(total, game.playerMoney);
        Assert.Equal(2, game.unlockedCareer);

        foreach (var name in new[] { "career-junction-hint", "career-won" })
        {
            var shot = new Screenshot(Path.Combine(shots, name + ".png"));
            Assert.True(shot.DistinctColors() > 50, $"{name} is blank");
        }
        // The won panel sits dark in the middle over the dimmed street.
        var won = new Screenshot(Path.Combine(shots, "career-won.png"));
        Assert.True(won.Region(450, 200, 830, 420).Average(Screenshot.Luma) < 70, "no dark result panel in the middle");
        Directory.Delete(dir, recursive: true);
    }
}
