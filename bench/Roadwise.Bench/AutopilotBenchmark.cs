/*
 * Drives career and checkpoint levels with the autopilot, without drawing, and prints what came of
 * it. The three entry points turn their arguments into AutopilotOptions and hand them to
 * AutopilotRun.Run. Run times one career level, RunAll drives whole lists of levels in parallel
 * and prints a table, and Trace follows one career run through the callback it passes in. RunAll
 * can also collect a limit for each won checkpoint level and pass them to SetLimits, which edits
 * the level file found by FindLevelFile. The returned numbers are exit codes: 0 for success, 1 for
 * a lost run, 2 when the limits could not be written.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;

namespace Roadwise.Bench;

/// <summary>
/// `autopilot`: the driver on the longest career level with traffic, simulated seconds per wall second without
/// drawing. `autopilot-all [--mode career|checkpoint] [--set-time-limits]`: every level driven, as a table; with the option each checkpoint
/// level's time limit in levels.json is set so the driver finishes with about 22 % of the bar left.
/// </summary>
public static partial class AutopilotBenchmark
{
    /// <summary>The share of the time bar the driver should have left at the end.</summary>
    public const float TargetLeft = 0.22f;

    public static int Run(string[] args)
    {
        var career = LevelCatalogue.Career.levels;
        int level = 1;
        // Level numbers start at 1 and the list at 0, hence the shifts by one. The strict
        // comparison keeps the earliest level when two are equally long.
        for (int i = 0; i < career.Count; i++)
            if (career[i].plan!.Length > career[level - 1].plan!.Length) level = i + 1;
        // A number as the first argument replaces the longest level; anything that doesn't parse
        // leaves that choice in place.
        if (args.Length > 0 && int.TryParse(args[0], out int asked)) level = asked;
        // One run to compile, then the measured ones.
        AutopilotRun.Run(new AutopilotOptions(GameType.Career, level));
        for (int k = 0; k < 3; k++)
        {
            // The processor time too: on a shared machine it is less stretched by other load than the wall clock.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            // Counted over the whole process, so allocations on other threads are included; the
            // same call after the run gives the difference.
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            int gen0 = GC.CollectionCount(0);
            var watch = Stopwatch.StartNew();
            double built = 0;
            // The callback stores the time only while built is still 0, so it holds the delay up
            // to the first call and later calls leave it alone.
            var r = AutopilotRun.Run(new AutopilotOptions(GameType.Career, level), (_, _) => { if (built == 0) built = watch.Elapsed.TotalSeconds; });
            watch.Stop();
            double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            double megabytes = (GC.GetTotalAllocatedBytes(precise: true) - bytes) / 1e6;
            gen0 = GC.CollectionCount(0) - gen0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"career level {level} ({career[level - 1].plan!.Length:0} m) with traffic: {r.Seconds:0.0} simulated s in {watch.Elapsed.TotalSeconds:0.00} wall s = {r.Seconds / watch.Elapsed.TotalSeconds:0} simulated s per wall s (budget 300), {r.Seconds / cpuSeconds:0} per processor s; to the first frame {built:0.00} s; {megabytes:0.0} MB allocated, {gen0} collections; {r.Line}"));
        }
        return 0;
    }

    /// <summary>
    /// The exit code is 0 only if every driven level was won, unless limits are being set; then it
    /// is whatever SetLimits returns.
    /// </summary>
    public static int RunAll(string[] args)
    {
        bool setLimits = args.Contains("--set-time-limits");
        // --mode career|checkpoint drives only that mode's levels; --car N with that car, --fps N at a step of 1/N s.
        int m = Array.IndexOf(args, "--mode");
        // Each list below is skipped only when the other mode is named, so a missing or unknown
        // mode drives both.
        string only = m >= 0 && m + 1 < args.Length ? args[m + 1] : "";
        int car = IntOption(args, "--car", 0);
        float step = 1f / IntOption(args, "--fps", 60);
        var all = new List<(GameType Mode, int Level)>();
        if (only != "checkpoint")
        {
            for (int i = 1; i <= AutopilotRun.LevelCount(GameType.Career); i++) all.Add((GameType.Career, i));
        }
        if (only != "career")
        {
            for (int i = 1; i <= AutopilotRun.LevelCount(GameType.Checkpoint); i++) all.Add((GameType.Checkpoint, i));
        }
        var watch = Stopwatch.StartNew();
        // No time limit while measuring, so the driver's own time shows even where the limit is too short.
        var results = new AutopilotResult[all.Count];
        // Each run writes only its own slot, so no lock is needed and the table keeps the order of
        // the list whichever run ends first.
        Parallel.For(0, all.Count, i => results[i] = AutopilotRun.Run(new AutopilotOptions(all[i].Mode, all[i].Level) { IgnoreTimeLimit = setLimits, Car = car, FrameStep = step }));
        watch.Stop();
        Console.WriteLine("| level | length | turns | lights | driver's time | time limit | left | reward | result |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var limits = new Dictionary<int, int>();
        foreach (var r in results)
        {
            string name = $"{AutopilotDriver.ModeName(r.Mode)} {r.Level}";
            if (r.Mode == GameType.Career)
            {
                var plan = LevelCatalogue.Career.levels[r.Level - 1].plan!;
                int turns = plan.Markers.Count(m => m.Kind is MarkerKind.MoveLeft or MarkerKind.MoveRight);
                int lights = plan.Markers.Count(m => m.Kind == MarkerKind.LightRed);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {plan.Length:0} m | {turns} | {lights} | {r.Seconds:0.0} s | | | {r.Reward} | {Verdict(r)} |"));
            }
            else
            {
                var cp = LevelCatalogue.Checkpoint.cpLevels[r.Level - 1];
                // The driver's time has to fill 78 % of the bar, so it is divided by 0.78 and
                // rounded up: 60 s gives 76.9, so 77 s, which leaves 22 %. A lost run has no
                // usable time and keeps the level's present limit.
                int limit = r.Won ? (int)MathF.Ceiling(r.Seconds / (1f - TargetLeft)) : (int)cp.levelTime;
                // Lost levels get no entry, which is how SetLimits knows to leave their limits
                // alone.
                if (r.Won) limits[r.Level] = limit;
                float shown = setLimits ? limit : cp.levelTime;
                // Negative when the driver took longer than the limit shown; a limit of 0 gives 0
                // instead of a division by zero.
                float left = shown > 0 ? 1f - r.Seconds / shown : 0f;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {r.Length:0} m | {cp.cpPositions.Count} checkpoints | | {r.Seconds:0.0} s | {shown:0} s | {left * 100f:0} % | {r.Reward} | {Verdict(r)} |"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{all.Count} levels in {watch.Elapsed.TotalSeconds:0.0} s wall, {Environment.ProcessorCount} cores"));
        if (setLimits) return SetLimits(limits);
        return results.All(r => r.Won) ? 0 : 1;
    }

    /// <summary>`career-trace LEVEL [--car N] [--fps N] [--every S]`: one career run, a line of what the driver sees every S seconds.</summary>
    public static int Trace(string[] args)
    {
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        int car = IntOption(args, "--car", 0);
        float step = 1f / IntOption(args, "--fps", 60);
        int e = Array.IndexOf(args, "--every");
        // Unlike the integer options, a value here that isn't a number throws instead of falling
        // back.
        float every = e >= 0 && e + 1 < args.Length ? float.Parse(args[e + 1], CultureInfo.InvariantCulture) : 1f;
        float next = 0f, t = 0f;
        var r = AutopilotRun.Run(new AutopilotOptions(GameType.Career, level) { Car = car, FrameStep = step }, (host, d) =>
        {
            // Simulated time is summed here, one step for each callback, so it must stay ahead of
            // the early returns below.
            t += step;
            // next is still 0 only until the first trace line falls due, which keeps the stops and
            // offsets lists from repeating on later frames.
            if (next == 0f && d.Path is { } path && args.Contains("--stops"))
            {
                foreach (var stop in path.Stops)
                {
                    var con = stop.Connector;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stop at {stop.At:0} {con} {con.PointAt(0)} -> {con.PointAt(con.Length)} signal {stop.Approach.Signal is not null}"));
                    foreach (var k in con.Conflicts) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    conflicts {k} {k.PointAt(0)} -> {k.PointAt(k.Length)}"));
                }
            }
            if (next == 0f && d.Path is { } pp && args.Contains("--offsets"))
            {
                for (int i = 0; i < pp.Points.Count; i++)
                {
                    // Goes on only at the first point of a shifted stretch: the offset here is not
                    // 0 and the one before it is, or there is none before.
                    if (d.OffsetAt(i) == 0f || (i > 0 && d.OffsetAt(i - 1) != 0f)) continue;
                    int k = i;
                    float most = 0f;
                    // Runs to the end of the stretch and keeps the offset of greatest size with
                    // its sign. Afterwards k is one past the last shifted point.
                    while (k < pp.Points.Count && d.OffsetAt(k) != 0f) { most = MathF.Abs(d.OffsetAt(k)) > MathF.Abs(most) ? d.OffsetAt(k) : most; k++; }
                    // Points count as half a metre apart: a stretch over points 40 to 59 ends with
                    // k at 60 and prints as 20.0..30.0 m.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"offset {i * 0.5f:0.0}..{k * 0.5f:0.0} m, most {most:0.00} m, from {pp.Points[i]}"));
                }
            }
            if (args.Contains("--near") && Roadwise.Game.Career.InstantiateManager.instance?.currentCar is { } me && Roadwise.Game.Career.GameManager_.instance?.Outcome != Roadwise.Game.Career.RunOutcome.None)
            {
                foreach (var col in host.FindObjectsOfType<Roadwise.Engine.Physics.Collider>())
                {
                    var q = col.Transform.Position;
                    if (Vector3.Distance(q, me.Transform.Position) < 7f && !col.IsTrigger)
                        Console.WriteLine($"near {col.GameObject.Name} tag {col.GameObject.Tag} parent {col.Transform.Parent?.GameObject.Name} at {q}");
                }
                // The callback shares this variable, so emptying it makes the list of near
                // colliders print once. It also turns off the other options tested inside the
                // callback, such as --cars; the step and interval were read before the run and
                // stay.
                args = [];
            }
            if (t < next) return;
            // Moved on by the interval and not set from t, so the lateness of one line doesn't add
            // up over the run. This comes before the check for a car, so a moment without one uses
            // up its line.
            next += every;
            var c = Roadwise.Game.Career.InstantiateManager.instance?.currentCar;
            if (c is null) return;
            var p = c.Transform.Position;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t,6:0.0} ({p.X,6:0.0},{p.Z,6:0.0}) v {c.ForwardSpeed,5:0.0} along {d.Along,6:0.0} off {d.OffsetAt(d.At),4:0.0} | {d.Waiting} | {d.Note}"));
            if (args.Contains("--cars") && host.FindObjectOfType<Roadwise.Driving.Traffic.TrafficSpawner>() is { } sp)
            {
                foreach (var o in sp.Cars)
                {
                    var q = o.Transform.Position;
                    // Only active cars within 45 m of the player's car are listed, measured in a
                    // straight line.
                    if (o.IsActiveAndEnabled && Vector3.Distance(q, p) < 45f)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"        car {o.Lane} at {o.Distance:0.0}/{o.Lane?.Length:0} v {o.Speed:0.0} signal {o.Signalling} ({q.X:0.0},{q.Z:0.0})"));
                }
            }
        });
        Console.WriteLine(r.Line);
        return r.Won ? 0 : 1;
    }

    /// <summary>
    /// Gives the fallback when the option is absent, is the last argument, or is followed by
    /// something that isn't an integer.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static string Verdict(AutopilotResult r) => r.Won ? "won" : $"lost ({r.Reason})";

    /// <summary>Rewrites the checkpoint levels' "levelTime" in the level file, leaving everything else as it stands.</summary>
    private static int SetLimits(Dictionary<int, int> limits)
    {
        var file = FindLevelFile();
        if (file is null)
        {
            Console.Error.WriteLine("levels.json not found above the working folder");
            return 2;
        }
        string text = File.ReadAllText(file);
        // Only the text from the first "checkpoint" key onwards is searched, so entries before it
        // can't be changed even if they carry the same level numbers.
        int at = text.IndexOf("\"checkpoint\"", StringComparison.Ordinal);
        if (at < 0) return 2;
        string head = text[..at], tail = text[at..];
        tail = LevelTime().Replace(tail, m =>
        {
            int level = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // Group 1 is all the text before the old number and is put back unchanged: with a
            // limit of 77 for level 7, a levelTime of 90.5 becomes 77. A level without an entry
            // gets its own text back.
            return limits.TryGetValue(level, out int t) ? $"{m.Groups[1].Value}{t}" : m.Value;
        });
        File.WriteAllText(file, head + tail);
        Console.WriteLine($"set {limits.Count} checkpoint time limits in {file}");
        return 0;
    }

    /// <summary>
    /// Matches only this key order and spacing, with a level name made of digits. An entry laid out
    /// differently is passed over silently, so keep this in step with the file's format.
    /// </summary>
    [GeneratedRegex("(\"levelName\": \"(\\d+)\", \"levelTime\": )\\d+(\\.\\d+)?")]
    private static partial Regex LevelTime();

    /// <summary>
    /// Climbs from the working folder to the root and takes the first match, so the command works
    /// from any folder below the repository's top; null means no parent had the file.
    /// </summary>
    private static string? FindLevelFile()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "src", "Roadwise.Game", "World", "Levels", "levels.json");
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
