using System.Globalization;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Autopilot;

/// <summary>How a driven level ended, with the figures the level table shows.</summary>
public sealed record AutopilotResult(GameType Mode, int Level, bool Won, string? Reason, int Reward, float Seconds)
{
    public int GreenLights { get; init; }
    public int Signals { get; init; }
    public int Checkpoints { get; init; }
    public float TimeLimit { get; init; }
    public float TimeLeft { get; init; }
    public float Length { get; init; }

    /// <summary>The one line the command line prints: "result: career 7 won, reward 730, 84.2 s" or "result: checkpoint 12 lost (time out) at 61.0 s".</summary>
    public string Line => Won
        ? string.Create(CultureInfo.InvariantCulture, $"result: {AutopilotDriver.ModeName(Mode)} {Level} won, reward {Reward}, {Seconds:0.0} s")
        : string.Create(CultureInfo.InvariantCulture, $"result: {AutopilotDriver.ModeName(Mode)} {Level} lost ({Reason}) at {Seconds:0.0} s");
}

/// <summary>Asks the next career or checkpoint scene built to be driven by the autopilot.</summary>
public static class AutopilotRequest
{
    public sealed record Ask(bool Demonstration, Action<AutopilotResult>? Finished, float QuitAfter = -1f);

    private static readonly WorldStatic<Ask?> requested = new(static () => null, worldsStartFromProcessValue: true);

    /// <summary>For every world of the process (the command line's).</summary>
    public static void Set(Ask ask) => requested.ProcessValue = ask;

    /// <summary>For this world only.</summary>
    public static void SetHere(Ask ask) => requested.Value = ask;

    /// <summary>Called by the play scene's builder: puts the driver in the scene when one was asked for, once.</summary>
    public static AutopilotDriver? AttachIfRequested()
    {
        var ask = requested.Value;
        if (ask is null) return null;
        requested.Value = null;
        var driver = new GameObject("Autopilot").AddComponent<AutopilotDriver>();
        driver.demonstration = ask.Demonstration;
        driver.finished = ask.Finished;
        driver.quitAfter = ask.QuitAfter;
        return driver;
    }

    public const string DemonstrationCaption = "观看演示";

    /// <summary>A "watch a demonstration" button on the lost panel and on both won panels' button rows.</summary>
    public static void AddDemonstrationButtons(UIGame hud)
    {
        UINode.Of(hud.gameOver).PlainButton("Demonstration", DemonstrationCaption, Demonstrate, 220, 56, 26, b => b.At(0, -235));
        UINode.Of(hud.completedCareerBtns).PlainButton("Demonstration", DemonstrationCaption, Demonstrate, 200, 60, 26, b => b.At(330, -45));
        UINode.Of(hud.completedCpBtns).PlainButton("Demonstration", DemonstrationCaption, Demonstrate, 200, 60, 26, b => b.At(330, -45));
    }

    /// <summary>The result panels' "watch a demonstration": the same level again, driven, keeping nothing it pays.</summary>
    public static void Demonstrate()
    {
        SetHere(new Ask(Demonstration: true, Finished: null));
        LeavePlay.Restart();
    }
}

/// <summary>What to drive headless: a level, the car, the control layout, the frame step and the seed.</summary>
public sealed record AutopilotOptions(GameType Mode, int Level)
{
    public int Car { get; init; }
    public ControlType Layout { get; init; } = ControlType.LeftWheel;
    public float FrameStep { get; init; } = 1f / 60f;
    public int Seed { get; init; } = 1;
    public bool Traffic { get; init; } = true;

    /// <summary>Where the run's progress lives; a fresh temporary folder (a new player) when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>The checkpoint time bar stands still, so the driver's own time shows even past a limit too short (for setting the limits).</summary>
    public bool IgnoreTimeLimit { get; init; }

    /// <summary>Simulated seconds after which a run that neither ended nor stalled is cut off.</summary>
    public float MaxSeconds { get; init; } = 900f;

    /// <summary>Called once the level is loaded, before its first frame (a test damages the level here).</summary>
    public Action<HeadlessHost>? Loaded { get; init; }
}

/// <summary>Drives one level in a world of its own without a window: for the tests, the command line and the bench.</summary>
public static class AutopilotRun
{
    public static int LevelCount(GameType mode) => mode == GameType.Checkpoint ? LevelCatalogue.Checkpoint.cpLevels.Count : LevelCatalogue.Career.levels.Count;

    /// <summary>Drives the level and reports how it ended; a level outside the catalogue is lost without driving.</summary>
    public static AutopilotResult Run(AutopilotOptions o, Action<HeadlessHost, AutopilotDriver>? everyFrame = null)
    {
        int count = LevelCount(o.Mode);
        if (o.Level < 1 || o.Level > count)
            return new AutopilotResult(o.Mode, o.Level, false, $"no level {o.Level}: the catalogue has 1 to {count}", 0, 0);

        string? temporary = o.DataDir is null ? Path.Combine(Path.GetTempPath(), "roadwise-autopilot-" + Guid.NewGuid().ToString("N")) : null;
        using var host = new HeadlessHost();
        try
        {
            DataFolder.Use(o.DataDir ?? temporary!);
            PublisherSdk.Reset(adLoadSeconds: 0);
            Rng.Seed(o.Seed);
            Screen.Width = 1280;
            Screen.Height = 720;
            // No window: the HUD's pictures are never looked at (its texts and the run's rules still run).
            Screen.Drawn = false;
            GameScenes.Register(host.Loop);
            ControlType.Store(o.Layout);
            var store = host.Build(GameScenes.ProgressStore);
            store.ownedCarIndex = o.Car;
            if (o.Mode == GameType.Career) store.unlockedCareer = Math.Max(store.unlockedCareer, o.Level);
            else store.unlockedCheckpoint = o.Level;
            PlayRequest.SetHere(o.Mode, o.Level);
            AutopilotDriver? driver = null;
            AutopilotRequest.SetHere(new AutopilotRequest.Ask(false, null));
            host.Load(CareerScene.BuildIndex);
            o.Loaded?.Invoke(host);
            driver = host.FindObjectOfType<AutopilotDriver>()
                ?? throw new InvalidOperationException("the play scene did not take the autopilot");
            // Read by the run when it starts, in the next frame: a bar this long never runs out.
            if (o.IgnoreTimeLimit && InstantiateManager.instance is { } levelBuilder) levelBuilder.levelTime = 1e6f;
            if (host.FindObjectOfType<TrafficSpawner>(includeInactive: true) is { } spawner)
            {
                spawner.Seed = o.Seed;
                if (!o.Traffic) spawner.Count = 0;
            }
            int frames = (int)(o.MaxSeconds / o.FrameStep);
            for (int i = 0; i < frames && driver.Result is null; i++)
            {
                host.Step(1, o.FrameStep);
                everyFrame?.Invoke(host, driver);
            }
            return driver.Result ?? new AutopilotResult(o.Mode, o.Level, false, $"not over after {o.MaxSeconds:0} s", 0, o.MaxSeconds);
        }
        finally
        {
            host.Dispose();
            if (temporary is not null)
            {
                try { Directory.Delete(temporary, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
