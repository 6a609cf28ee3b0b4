using System.Diagnostics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;

namespace Roadwise.Bench;

/// <summary>
/// Whether a save makes a frame long: at the menu and then in the free-drive city, both progress files are
/// saved inside every 20th frame (as the menu does when a play scene starts, and a run does at its end), and
/// the frames with a save are set against those without. The saves go to the save writer's thread as in the
/// game; "a save" is what the frame itself spends on one. <c>bench save-frames [--window] [--frames N]</c>.
/// </summary>
public static class SaveFramesBenchmark
{
    private const int WarmUp = 300, SaveEvery = 20;

    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        int frames = 1200;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        // As the game runs them: on the save writer's thread (the window turns that on itself).
        SaveWriter.InBackgroundForNewWorlds = true;
        using var bench = new BenchWorld(window, GameScenes.MenuScene, warmUp: false);
        var menu = new Phase("menu");
        var city = new Phase("free-drive city with traffic");
        var driver = new Saver(frames, menu, city);
        bench.Run(driver, () => driver.Done);

        Console.WriteLine($"saves inside frames, {(window ? "drawn at 1280x720" : "headless")}, {frames} frames per scene after {WarmUp} warm-up, both files saved every {SaveEvery}th frame:");
        SaveWriter.Flush();
        Console.WriteLine($"  {SaveWriter.BackgroundWrites} files written on the save writer's thread");
        foreach (var p in (Phase[])[menu, city])
        {
            if (p.Saves.Count == 0) { Console.WriteLine($"  {p.Name}: no save store in the scene"); continue; }
            Console.WriteLine($"  {p.Name}: a save {Median(p.Saves):F2} ms median, {p.Saves.Max():F2} ms max over {p.Saves.Count}; " +
                              $"frames with a save median {Median(p.WithSave):F2} ms, max {p.WithSave.Max():F2}; without median {Median(p.Without):F2} ms, " +
                              $"p99 {Percentile(p.Without, 0.99):F2}, max {p.Without.Max():F2} (budget: no frame over 16 ms because of a save)");
        }
        return 0;
    }

    private static double Median(List<double> v) => Percentile(v, 0.5);

    private static double Percentile(List<double> v, double q)
    {
        var s = v.Order().ToArray();
        return s.Length == 0 ? double.NaN : s[(int)Math.Min(s.Length - 1, Math.Ceiling(s.Length * q) - 1)];
    }

    private sealed class Phase(string name)
    {
        public string Name { get; } = name;
        public List<double> Saves { get; } = [];
        public List<double> WithSave { get; } = [];
        public List<double> Without { get; } = [];
    }

    /// <summary>Times each frame from one input phase to the next; the save runs in the input phase of its frame.</summary>
    private sealed class Saver(int frames, Phase menu, Phase city) : IFrameSystem
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;
        private int frame;
        private bool savedLastFrame;

        public bool Done => frame >= 2 * (WarmUp + frames);

        public void OnInput()
        {
            double now = clock.Elapsed.TotalMilliseconds;
            double took = now - last;
            last = now;
            int inPhase = frame % (WarmUp + frames);
            var phase = frame < WarmUp + frames ? menu : city;
            if (inPhase > WarmUp) (savedLastFrame ? phase.WithSave : phase.Without).Add(took);
            savedLastFrame = false;
            if (frame == WarmUp + frames) SceneManager.LoadScene(FreeDriveScenes.City);
            frame++;
            if (inPhase < WarmUp || inPhase % SaveEvery != 0 || SaveManager.instance is not { } store) return;
            double start = clock.Elapsed.TotalMilliseconds;
            store.SaveGameData();
            store.SaveCars();
            phase.Saves.Add(clock.Elapsed.TotalMilliseconds - start);
            savedLastFrame = true;
        }
    }
}
