using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Roadwise.Bench;

/// <summary>
/// The whole performance table in one run: every play scene and the menu drawn at both window sizes, the
/// career and traffic simulation without drawing, scene loads and resident memory, and start to the menu's
/// first frame. Each measurement runs in a process of its own (a window, its caches and its heap start clean),
/// one after another. Run it under <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c> as
/// <c>bench table [--frames N] [--loads N] [--sizes 1280x720,1920x1080] [--game DIR]</c>; <c>--game</c> is an
/// installed build's folder to time the start from (else the repository's Release build of the game).
/// </summary>
public static partial class TableBenchmark
{
    private readonly record struct Scene(string Name, string[] Args);

    private static readonly Scene[] Scenes =
    [
        new("menu", ["--scene", "0"]),
        new("career level 3, 30 traffic cars", ["--scene", "1", "--mode", "career", "--level", "3"]),
        new("checkpoint level 1", ["--scene", "1", "--mode", "checkpoint", "--level", "1"]),
        new("drift lot, sliding in its smoke", ["--scene", "2", "--script", RepositoryFile(Path.Combine("tools", "drift-smoke.script"))]),
        new("stunt park", ["--scene", "3"]),
    ];

    public static int Run(string[] args)
    {
        string frames = "600", loads = "20";
        string[] sizes = ["1280x720", "1920x1080"];
        string? game = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = args[i + 1];
            if (args[i] == "--loads") loads = args[i + 1];
            if (args[i] == "--sizes") sizes = args[i + 1].Split(',');
            if (args[i] == "--game") game = args[i + 1];
        }
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"performance table, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {Load()} at the start");
        Console.WriteLine();
        Console.WriteLine("| scene | size | median ms | p99 ms | world draws | UI batches | bytes/frame | gen-2 | resident peak MB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        double peakRss = 0;
        foreach (var scene in Scenes)
        {
            foreach (var size in sizes)
            {
                var output = Bench(["window", .. scene.Args, "--size", size, "--frames", frames]);
                var row = TableRow().Match(output);
                // A display busy with many clients can refuse a window now and then: one more try.
                if (!row.Success) row = TableRow().Match(output = Bench(["window", .. scene.Args, "--size", size, "--frames", frames]));
                if (!row.Success)
                {
                    Console.WriteLine($"| {scene.Name} | {size} | failed: {LastLine(output)} | | | | | | |");
                    continue;
                }
                string F(string key) => row.Groups[key].Value;
                peakRss = Math.Max(peakRss, double.Parse(F("rss"), CultureInfo.InvariantCulture));
                Console.WriteLine($"| {scene.Name} | {size} | {F("median")} | {F("p99")} | {F("draws")} | {F("ui")} | {F("bytes")} | {F("gen2")} | {F("rss")} |");
            }
        }
        Console.WriteLine("(budget: median 8 ms, p99 16 ms; no gen-2 collection and under 1 KB a frame in steady play; frames counted after a 240-frame warm-up)");
        Console.WriteLine();

        var career = Bench(["career", "--level", "3", "--seconds", "120"]);
        var traffic = Bench(["traffic", "--seconds", "120"]);
        Console.WriteLine($"simulation without drawing, career level 3: {Grab(SimRate(), career)} simulated s per wall s ({Grab(CareerCars(), career)} traffic cars); free-drive city traffic: {Grab(SimRate(), traffic)} (budget 300)");

        var loadsOut = Bench(["scene-loads", "--window", "--loads", loads]);
        if (!FirstLoad().IsMatch(loadsOut)) Console.WriteLine($"scene loads failed: {LastLine(loadsOut)}");
        foreach (Match m in FirstLoad().Matches(loadsOut))
            Console.WriteLine($"load menu -> scene {m.Groups["scene"].Value}: first {m.Groups["first"].Value} ms (budget 500), {m.Groups["later"].Value}");
        Console.WriteLine($"memory over {loads} loads in the window: {Grab(Growth(), loadsOut)}");
        Console.WriteLine($"resident peak across the scene runs above: {peakRss:F0} MB (budget 300)");

        Console.WriteLine($"start to the menu's first frame ({(game is null ? "the repository's Release build" : game)}): {StartToMenu(game)}");
        Console.WriteLine($"table made in {clock.Elapsed.TotalMinutes:F1} min; load {Load()} at the end");
        return 0;
    }

    /// <summary>A file of the repository the bench was built in, found from the bench's build folder up.</summary>
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return relative;
    }

    /// <summary>Runs this bench with <paramref name="args"/> in a process of its own and returns what it printed.</summary>
    private static string Bench(string[] args)
    {
        var self = typeof(TableBenchmark).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost(), [self, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game ships without tiered compilation; measured with it, a two-minute simulation ran mostly in
        // unoptimised code (58 against 367 simulated s per wall s on one core).
        info.Environment["DOTNET_TieredCompilation"] = "0";
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>The median of five starts of the game at the menu, each ended after its first drawn frame.</summary>
    private static string StartToMenu(string? game)
    {
        string? exe = game is null ? null : Path.Combine(game, "Roadwise");
        var dll = RepositoryFile(Path.Combine("src", "Roadwise.Desktop", "bin", "Release", "net10.0", "Roadwise.dll"));
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "roadwise-table-start-" + Guid.NewGuid().ToString("N")[..8]);
            string[] gameArgs = ["--scene", "0", "--frames", "1", "--data-dir", data];
            var info = exe is not null && File.Exists(exe)
                ? new ProcessStartInfo(exe, gameArgs)
                : new ProcessStartInfo(DotnetHost(), [dll, .. gameArgs]);
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            info.UseShellExecute = false;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode == 0) times.Add(sw.Elapsed.TotalMilliseconds);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        if (times.Count == 0) return "failed";
        times.Sort();
        return $"median {times[times.Count / 2]:F0} ms, {times[0]:F0}-{times[^1]:F0} over {times.Count} starts (process start to exit after the first frame; budget 1500)";
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "?";

    private static string Grab(Regex r, string text) => r.Match(text) is { Success: true } m ? m.Groups[1].Value : "?";

    private static string LastLine(string text) => text.Trim().Split('\n')[^1].Trim();

    [GeneratedRegex(@"table-row median=(?<median>[\d.]+) p99=(?<p99>[\d.]+) draws=(?<draws>\d+) ui=(?<ui>\d+) bytes=(?<bytes>-?\d+) gen2=(?<gen2>\d+) rss=(?<rss>\d+)")]
    private static partial Regex TableRow();

    [GeneratedRegex(@"(\d+) simulated seconds per wall second")]
    private static partial Regex SimRate();

    [GeneratedRegex(@"benchmark: (\d+) traffic cars")]
    private static partial Regex CareerCars();

    [GeneratedRegex(@"menu -> scene (?<scene>\d+): first (?<first>\d+) ms \(budget 500\), (?<later>[^;]*);")]
    private static partial Regex FirstLoad();

    [GeneratedRegex(@"growth from (.*)")]
    private static partial Regex Growth();
}
