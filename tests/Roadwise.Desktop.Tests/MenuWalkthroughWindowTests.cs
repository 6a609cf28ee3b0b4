using Roadwise.Engine.Hosting;
using Roadwise.Engine.Storage;
using Roadwise.Game.Player;

namespace Roadwise.Desktop.Tests;

/// <summary>The menu walkthrough played in the real window with the mouse, then checked in the saved progress.</summary>
public sealed class MenuWalkthroughWindowTests
{
    // The script on game time, a menu frame (30 a second) each, so a loaded machine does not fold its taps
    // into one long frame ahead of the slides they wait for.
    private const string MenuFrame = "0.033333";

    [WindowFact]
    public void StoreCoinsGarageRimAndPaintThenTheSecondLevelPageWithLevel12Locked()
    {
        var dir = DesktopProcess.TempDir("walkthrough");
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        var source = File.ReadAllLines(Path.Combine(DesktopProcess.RepoRoot, "tools", "menu-walkthrough.script"));
        var script = Path.Combine(dir, "walkthrough.script");
        File.WriteAllLines(script, source.Select(l => l.Replace(" shots/", " " + shots + "/")));

        var run = DesktopProcess.Run("--script", script, "--frames", "100000", "--data-dir", dir, "--frame-time", MenuFrame);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.Contains("mode career", run.Output);

        // Leaving the garage saved both files: 150,000 from the store less a rim (3,000) and a paint (1,500).
        using var world = new HeadlessHost();
        DataFolder.Use(dir);
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Constants.encodePassword;
        var game = SaveGame.Load(Constants.gameDataFile, new GameData());
        var cars = SaveGame.Load(Constants.carDataFile, new List<CarDataSlots>());
        Assert.Equal(145_500, game.playerMoney);
        Assert.True(cars[0].rims[2], "rim 2 of car 0 bought");
        Assert.True(cars[0].colors[3], "paint 3 of car 0 bought");
        Assert.Equal(1, game.unlockedCareer); // so level 12 stays locked and its tap loads nothing

        var last = new Screenshot(Path.Combine(shots, "menu-12-level12-locked.png"));
        Assert.True(last.DistinctColors() > 50, "the last page is blank");
        Directory.Delete(dir, recursive: true);
    }
}
