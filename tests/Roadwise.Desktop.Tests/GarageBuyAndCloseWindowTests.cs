using Roadwise.Engine.Storage;
using Roadwise.Game.Player;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// A rim bought in the garage and the window closed right there (its close, not the quit dialog): the next
/// start on the same data folder has the rim and the coins it cost are gone, in the files and on the label.
/// </summary>
public sealed class GarageBuyAndCloseWindowTests
{
    // The script on game time, a menu frame (30 a second) each, so a loaded machine does not fold its taps
    // into one long frame ahead of the slides they wait for.
    private const string MenuFrame = "0.033333";

    // The coin count in the top bar, in window pixels (top-left origin) of a 1280x720 window.
    private const int LabelLeft = 880, LabelTop = 22, LabelRight = 1180, LabelBottom = 68;

    private static float LabelDifference(Screenshot a, Screenshot b)
    {
        var pa = a.Region(LabelLeft, LabelTop, LabelRight, LabelBottom).ToArray();
        var pb = b.Region(LabelLeft, LabelTop, LabelRight, LabelBottom).ToArray();
        Assert.Equal(pa.Length, pb.Length);
        return pa.Zip(pb, (x, y) => MathF.Abs(Screenshot.Luma(x) - Screenshot.Luma(y))).Average();
    }

    private static int BrightPixels(Screenshot s) => s.Region(LabelLeft, LabelTop, LabelRight, LabelBottom).Count(c => Screenshot.Luma(c) > 200);

    [WindowFact]
    public void ARimBoughtThenTheWindowClosedInTheGarageKeepsBothAfterARestart()
    {
        var dir = DesktopProcess.TempDir("buy-close");
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        var source = File.ReadAllLines(Path.Combine(DesktopProcess.RepoRoot, "tools", "garage-buy-close.script"));
        var script = Path.Combine(dir, "buy.script");
        File.WriteAllLines(script, source.Select(l => l.Replace(" shots/", " " + shots + "/")));

        var run = DesktopProcess.Run("--script", script, "--frames", "100000", "--data-dir", dir, "--frame-time", MenuFrame);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        var restartScript = Path.Combine(dir, "restart.script");
        var restarted = Path.Combine(shots, "buy-03-restarted.png");
        File.WriteAllLines(restartScript, [$"1.5 screenshot {restarted}", "1.7 quit"]);
        var again = DesktopProcess.Run("--script", restartScript, "--frames", "100000", "--data-dir", dir, "--frame-time", MenuFrame);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.DoesNotContain("[error]", again.Output);

        DataFolder.Use(dir);
        SaveGame.Encode = true;
        SaveGame.EncodePassword = Constants.encodePassword;
        var game = SaveGame.Load(Constants.gameDataFile, new GameData());
        var cars = SaveGame.Load(Constants.carDataFile, new List<CarDataSlots>());
        Assert.Equal(150_000 - 3_000, game.playerMoney); // the small pack less rim 2
        Assert.True(cars[0].rims[2], "rim 2 of car 0 bought");
        Assert.Equal(2, cars[0].rimIndex);

        // The label after the restart reads as it did right after the purchase, not as before it.
        var before = new Screenshot(Path.Combine(shots, "buy-01-before.png"));
        var bought = new Screenshot(Path.Combine(shots, "buy-02-bought.png"));
        var after = new Screenshot(restarted);
        Assert.True(BrightPixels(after) > 100, "no coin count on the label after the restart");
        float same = LabelDifference(bought, after), changed = LabelDifference(before, after);
        Assert.True(same * 4 < changed, $"label after the restart differs from the bought one by {same:0.00}, from the one before by {changed:0.00}");
        Directory.Delete(dir, recursive: true);
    }
}
