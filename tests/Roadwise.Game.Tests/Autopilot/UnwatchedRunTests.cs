using System.Globalization;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Career;
using Roadwise.Game.Career.Cues;
using Roadwise.Game.Flow;
using Roadwise.Game.Tests.Career;

namespace Roadwise.Game.Tests.Autopilot;

/// <summary>What a driven run without a window leaves out, and the shortcuts the driver takes, change nothing it decides.</summary>
public class UnwatchedRunTests
{
    [Fact]
    public void ARunWithoutAWindowLeavesTheMinimapAsItStartedWhileTheCarDrives()
    {
        int? first = null;
        int last = 0, turnCueChanges = 0;
        string? cue = null;
        float along = 0f;
        AutopilotRun.Run(new AutopilotOptions(GameType.Career, 3) { MaxSeconds = 12f }, (host, d) =>
        {
            var hud = host.FindObjectOfType<CueHud>();
            if (hud?.Minimap?.Texture is not { } t) return;
            first ??= t.Version;
            last = t.Version;
            along = d.Along;
            // The cue's text is the rules' business too (a test reads it): it still follows the car.
            string now = host.FindObjectOfType<NextTurnCue>()!.Shown;
            if (now != cue) (cue, turnCueChanges) = (now, turnCueChanges + 1);
        });
        Assert.True(along > 40f, $"the driver got {along} m");
        Assert.NotNull(first);
        Assert.Equal(first, last);
        Assert.True(turnCueChanges > 5, $"the next-turn cue changed {turnCueChanges} times");
    }

    [Fact]
    public void AWatchedDemonstrationRepaintsTheMinimapAsTheCarDrives()
    {
        using var r = new Run(GameType.Career, 3);
        r.Seconds(0.1f);
        AutopilotRequest.Demonstrate();
        r.F.Host.Step(2);
        var map = r.F.Host.FindObjectOfType<CueHud>()!.Minimap!;
        int before = map.Texture!.Version;
        r.F.Host.StepSeconds(5f, 1f / 30f);
        Assert.True(r.F.Host.FindObjectOfType<AutopilotDriver>()!.Along > 20f);
        Assert.True(map.Texture.Version - before > RouteMinimap.RefreshRate, $"repainted {map.Texture.Version - before} times in 5 s");
    }

    /// <summary>Every frame's place, speed and what the driver waits for, with or without its shortcuts through the traffic.</summary>
    private static (List<string> Frames, string Line) Drive(int level, int fps, bool everyCar)
    {
        var frames = new List<string>();
        var r = AutopilotRun.Run(new AutopilotOptions(GameType.Career, level) { FrameStep = 1f / fps, Loaded = host => host.FindObjectOfType<AutopilotDriver>()!.lookAtEveryCar = everyCar }, (host, d) =>
        {
            if (InstantiateManager.instance?.currentCar is not { } car) return;
            var p = car.Transform.Position;
            frames.Add(string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Z:R} {car.ForwardSpeed:R} {d.At} {d.Waiting}"));
        });
        return (frames, r.Line);
    }

    // Long levels with parked cars and cones to sidestep and traffic all the way.
    [Theory]
    [InlineData(20, 60)]
    [InlineData(17, 30)]
    public void TheDriverSeesTheTrafficAsWhenItLooksAtEveryCarAtEveryPoint(int level, int fps)
    {
        var full = Drive(level, fps, everyCar: true);
        var quick = Drive(level, fps, everyCar: false);
        Assert.Contains(" won", quick.Line);
        Assert.Contains(full.Frames, f => f.Contains("a car ahead", StringComparison.Ordinal));
        Assert.Equal(full.Line, quick.Line);
        Assert.Equal(full.Frames.Count, quick.Frames.Count);
        for (int i = 0; i < full.Frames.Count; i++) Assert.True(full.Frames[i] == quick.Frames[i], $"frame {i}: {full.Frames[i]} / {quick.Frames[i]}");
    }
}
