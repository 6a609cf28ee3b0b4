using System.Text.RegularExpressions;
using Roadwise.Game.Scenes;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// The world's draw calls per frame in each scene stay under a ceiling a little above what the batching gives
/// today: a content change that draws its parts one by one (a map's props no longer merged, a car made of
/// parts too big for the batcher) shows up here before it shows up in the frame time. A scene's static meshes
/// all go to the GPU at its first frame, none in a frame the camera first turns to them.
/// </summary>
public sealed partial class DrawCallWindowTests
{
    [WindowTheory]
    [InlineData(GameScenes.MenuScene, 10)]
    [InlineData(FreeDriveScenes.City, 52)]
    [InlineData(FreeDriveScenes.Drift, 36)]
    [InlineData(FreeDriveScenes.Stunt, 36)]
    [InlineData(FreeDriveScenes.Checkpoint, 38)]
    public void ASceneDrawsItsWorldInFewCalls(int scene, int ceiling)
    {
        var dir = DesktopProcess.TempDir($"draws-{scene}");
        // A fixed seed: the runs place their pickups and spawns at random, and what stands in view changes the count.
        var run = DesktopProcess.Run("--scene", scene.ToString(), "--frames", "40", "--frame-time", "0.016667", "--seed", "7", "--data-dir", dir);
        Assert.Equal(0, run.ExitCode);
        var m = LastFrame().Match(run.Output);
        Assert.True(m.Success, "no frame report in: " + run.Output);
        int draws = int.Parse(m.Groups[1].Value);
        Assert.InRange(draws, 1, ceiling);
        Assert.Equal("0", m.Groups[2].Value);
    }

    [WindowFact]
    public void TheDriftLotSlidingInItsSmokeDrawsThePuffsAndMarksInBatches()
    {
        var dir = DesktopProcess.TempDir("draws-smoke");
        // Full throttle in a tight circle with the handbrake pulled now and then: some 50 puffs and marks in
        // view, one draw each when they are not batched.
        var script = Path.Combine(DesktopProcess.RepoRoot, "tools", "drift-smoke.script");
        var run = DesktopProcess.Run("--scene", FreeDriveScenes.Drift.ToString(), "--frames", "600", "--frame-time", "0.016667", "--seed", "7",
            "--script", script, "--data-dir", dir);
        Assert.Equal(0, run.ExitCode);
        var m = LastFrame().Match(run.Output);
        Assert.True(m.Success, "no frame report in: " + run.Output);
        Assert.InRange(int.Parse(m.Groups[1].Value), 1, 28);
        // Circling, the camera sweeps the whole lot.
        Assert.Equal("0", m.Groups[2].Value);
    }

    [GeneratedRegex(@"the last drew (\d+) world draw calls, \d+ triangles, \d+ meshes left out as hidden; (\d+) static meshes went up while drawing")]
    private static partial Regex LastFrame();
}
