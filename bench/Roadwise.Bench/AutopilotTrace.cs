using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Physics;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;

namespace Roadwise.Bench;

/// <summary>
/// `autopilot-trace checkpoint|career N [--every S] [--step S] [--car N] [--data-dir DIR]`: drives one level headless and prints, every few
/// simulated seconds, where the car is against its path, how fast and how it steers; at the end, the colliders
/// around the place the run ended, so a stranding can be found on the map.
/// </summary>
public static class AutopilotTrace
{
    public static int Run(string[] args)
    {
        var mode = args.Length > 0 && args[0] == "career" ? GameType.Career : GameType.Checkpoint;
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        float every = Option(args, "--every", 0.5f), step = Option(args, "--step", 1f / 60f);
        float next = 0f, clock = 0f;
        int track = 0;
        bool shown = false;
        Vector3 last = default;
        var r = AutopilotRun.Run(new AutopilotOptions(mode, level) { FrameStep = step, Car = (int)Option(args, "--car", 0f), DataDir = Text(args, "--data-dir"), IgnoreTimeLimit = args.Contains("--no-limit") }, (host, driver) =>
        {
            clock += step;
            if (InstantiateManager.instance?.currentCar is not { } car || driver.Path is not { } path) return;
            if (car.GameObject.GetComponent<ContactLog>() is null) car.GameObject.AddComponent<ContactLog>();
            if (!shown && args.Contains("--path"))
            {
                shown = true;
                var obstacles = CheckpointDriving.Obstacles();
                for (int k = 0; k < path.Points.Count; k += 4)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"path {k * DrivePath.Step,6:0.0} ({path.Points[k].X,7:0.0}, {path.Points[k].Z,7:0.0}) cap {path.SpeedCap[k]:0.0} clear {RoutePlanner.Clearance(path.Points[k], path.Points[k], obstacles):0.0} {path.LaneAt(k)?.ToString() ?? "open"}{(path.Goals.Any(g => MathF.Abs(g - k * DrivePath.Step) < 1f) ? "  <- checkpoint" : "")}"));
            }
            last = car.Transform.Position;
            if (driver.Result is not null) Around(last);
            if (clock < next) return;
            next += every;
            // Searched on from the last place, as the driver does, so a path that passes a place twice reads right.
            int i = track = path.Nearest(last, track, 60, out float off);
            var f = car.Transform.Forward;
            float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clock,6:0.0} s  ({last.X,7:0.0}, {last.Z,7:0.0}) hdg {heading,5:0}  v {car.ForwardSpeed,5:0.0} cap {path.SpeedCap[i],4:0.0}  along {i * DrivePath.Step,6:0.0}/{path.Length:0}  off {off,4:0.0}  steer {car.SteerInput,5:0.00}  {path.LaneAt(i)?.ToString() ?? "open"}  {driver.Waiting}"));
        });
        Console.WriteLine(r.Line);
        return r.Won ? 0 : 1;
    }

    /// <summary>The solid colliders within 4 m of where the run ended, with their places and sizes.</summary>
    private static void Around(Vector3 p)
    {
        var found = new List<Collider>();
        Physics.OverlapBox(p + new Vector3(0, 1f, 0), new Vector3(4f, 1f, 4f), Quaternion.Identity, found);
        foreach (var c in found)
        {
            var b = c.Bounds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  near the end: {c.GameObject.Name} [{c.GameObject.Tag}] from ({b.Min.X:0.0}, {b.Min.Y:0.0}, {b.Min.Z:0.0}) to ({b.Max.X:0.0}, {b.Max.Y:0.0}, {b.Max.Z:0.0})"));
        }
    }

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static float Option(string[] args, string name, float fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? float.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>Prints what the car touches that stands above a kerb: a clean drive touches nothing.</summary>
    private sealed class ContactLog : Roadwise.Engine.Core.Component
    {
        protected override void OnCollisionEnter(Collision collision)
        {
            var b = collision.Collider.Bounds;
            if (b.Max.Y < 0.35f) return;
            var p = Transform.Position;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  touched {collision.Collider.GameObject.Name} at ({p.X:0.0}, {p.Z:0.0})"));
        }
    }
}
