using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career;

/// <summary>
/// A driver that only presses the player's keys (W, S, A, D, Q, E, Space), reading the level's route, the lights
/// and its own car, wins a career level: stops at red, signals its turns, stands still in the finish zone.
/// </summary>
public class KeyDriverTests
{
    private sealed class KeyDriver(Run run, CareerPlan plan, MapInfo map)
    {
        private readonly List<Vector3> path = Densify(plan.Route);
        private int at;
        private readonly HashSet<Key> held = [];
        private float clock;
        private Vector3? lastForward;

        /// <summary>Every key event with its time from the scene's start, as a desktop input script plays it.</summary>
        public List<string> Script { get; } = [];

        private static List<Vector3> Densify(List<Lane> lanes)
        {
            var pts = new List<Vector3>();
            for (int i = 0; i < lanes.Count; i++)
            {
                // A lane change (two road lanes in a row): the path is the lane changed to, which the car steers onto.
                if (i + 1 < lanes.Count && !lanes[i].IsConnector && !lanes[i + 1].IsConnector) continue;
                for (float s = 0; s < lanes[i].Length; s += 0.5f) pts.Add(lanes[i].PointAt(s));
            }
            return pts;
        }

        private void Set(Key k, bool on)
        {
            if (on && held.Add(k))
            {
                run.F.Host.KeyDown(k);
                Script.Add($"{clock - 0.01f:0.00} keydown {k}");
            }
            else if (!on && held.Remove(k))
            {
                run.F.Host.KeyUp(k);
                Script.Add($"{clock - 0.01f:0.00} keyup {k}");
            }
        }

        private float AlongTo(Vector3 target)
        {
            int best = at;
            float bd = float.MaxValue;
            for (int i = at; i < path.Count; i++)
            {
                float d = Vector2.Distance(new Vector2(path[i].X, path[i].Z), new Vector2(target.X, target.Z));
                if (d < bd) { bd = d; best = i; }
            }
            // Markers across a road stand on its inner lane: within a road's width of the path counts.
            return bd < 6f ? (best - at) * 0.5f : float.MaxValue;
        }

        /// <summary>Metres along the path ahead to the first point within <paramref name="width"/> of <paramref name="p"/>, or <paramref name="range"/>.</summary>
        private float AheadOnPath(Vector3 p, float width, float range)
        {
            int end = Math.Min(path.Count, at + (int)(range / 0.5f));
            for (int i = at + 4; i < end; i++)
                if (Vector2.Distance(new Vector2(path[i].X, path[i].Z), new Vector2(p.X, p.Z)) < width) return (i - at) * 0.5f;
            return range;
        }

        /// <summary>
        /// Distance to the start of the next connector the route takes that crosses other lanes, while a traffic
        /// car is on one of them or within 30 m of entering one; else far.
        /// </summary>
        private float StopBeforeCrossing(TrafficSpawner spawner, float v)
        {
            foreach (var lane in plan.Route)
            {
                if (!lane.IsConnector || lane.Conflicts.Count == 0) continue;
                float s = AlongTo(lane.PointAt(0f));
                if (s > 30f || s < 1f) continue;
                foreach (var other in spawner.Cars)
                {
                    if (!other.IsAlive() || other.Lane is not { } on) continue;
                    foreach (var c in lane.Conflicts)
                    {
                        bool onIt = on == c;
                        bool coming = !onIt && on.Next.Any(n => n.To == c) && on.Length - other.Distance < 30f;
                        if (onIt || coming) return s;
                    }
                }
                return float.MaxValue;
            }
            return float.MaxValue;
        }

        public void Step(float dt, float now)
        {
            clock = now;
            var car = InstantiateManager.instance!.carRigidbody!;
            var p = car.Transform.Position;
            var f = car.Transform.Forward;
            f.Y = 0;
            f = Vector3.Normalize(f);
            float v = Vector3.Dot(car.Velocity, f);
            for (int i = at, end = Math.Min(path.Count, at + 40); i < end; i++)
                if (Vector3.DistanceSquared(path[i] with { Y = 0 }, p with { Y = 0 }) < Vector3.DistanceSquared(path[at] with { Y = 0 }, p with { Y = 0 })) at = i;
            float look = Math.Clamp(3f + 0.6f * v, 4.5f, 9f);
            int ti = Math.Min(path.Count - 1, at + (int)(look / 0.5f));
            var d = path[ti] - p;
            d.Y = 0;
            float angle = MathF.Atan2(Vector3.Dot(Headings.RightOf(f), d), Vector3.Dot(f, d));
            // As a player does, let go a little early while the car is already swinging round towards the aim:
            // at full lock the steering would otherwise overshoot and weave.
            if (lastForward is { } lf && dt > 0f)
                angle -= 0.3f * MathF.Atan2(Vector3.Dot(Headings.RightOf(lf), f), Vector3.Dot(lf, f)) / dt;
            lastForward = f;
            Set(Key.D, angle > 0.04f);
            Set(Key.A, angle < -0.04f);

            float target = 7f;
            // Slow for the turn ahead.
            for (int i = at; i < Math.Min(path.Count - 2, at + 30); i++)
            {
                var a = Vector3.Normalize((path[i + 1] - path[i]) with { Y = 0 });
                var b = Vector3.Normalize((path[Math.Min(path.Count - 1, i + 8)] - path[i + 1]) with { Y = 0 });
                if (Vector3.Dot(a, b) < 0.97f) target = 4f;
            }
            // Lights: stop short of a sensor unless its light stays green until the car is through.
            foreach (var m in plan.Markers)
            {
                if (m.Kind != MarkerKind.LightRed || map.Lights[m.Junction] is not { } light) continue;
                // From the nose, half a long car ahead of the centre; the sensor's near edge is a metre before its middle.
                float s = AlongTo(m.Position) - 3.5f;
                if (s > 40f) continue;
                float through = (s + 8f) / MathF.Max(v, 2f);
                bool go = light.StateOf(m.Group) == SignalState.Green && light.StateAt(m.Group, light.CycleClock + through) == SignalState.Green;
                if (!go && s > -2f) target = MathF.Min(target, MathF.Max(0f, (s - 1f) * 0.6f));
            }
            // The signal for the next turn, before its hint.
            var hint = plan.Markers.Where(m => m.Kind is MarkerKind.MoveLeft or MarkerKind.MoveRight)
                .Select(m => (m, s: AlongTo(m.Position))).Where(x => x.s < 45f).OrderBy(x => x.s).FirstOrDefault();
            var hud = run.Hud;
            // A tap: down this step, up the next.
            Set(Key.Q, false);
            Set(Key.E, false);
            if (hint.m is { } h)
            {
                if (h.Kind == MarkerKind.MoveLeft && !hud.buttonPressedLeft) Set(Key.Q, true);
                if (h.Kind == MarkerKind.MoveRight && !hud.buttonPressedRight) Set(Key.E, true);
            }
            // Traffic: keep a gap to any car on the path ahead; before a turn across other lanes, wait while a
            // traffic car on a lane it crosses (or one leading into it) is near.
            if (run.F.Host.FindObjectOfType<TrafficSpawner>() is { } spawner)
            {
                foreach (var other in spawner.Cars)
                {
                    if (!other.IsAlive()) continue;
                    float gap = AheadOnPath(other.Transform.Position, 2.2f, 35f);
                    if (gap < 35f) target = MathF.Min(target, MathF.Max(0f, (gap - 9f) * 0.5f));
                }
                float stop = StopBeforeCrossing(spawner, v);
                if (stop < 30f) target = MathF.Min(target, MathF.Max(0f, (stop - 2f) * 0.6f));
            }
            // The finish: slow to a stop on its middle.
            float fs = AlongTo(plan.Finish.Position);
            if (fs < 30f) target = MathF.Min(target, MathF.Max(0f, fs * 0.5f));
            bool stopping = target < 0.3f;
            Set(Key.W, !stopping && v < target - 0.3f);
            Set(Key.S, v > target + 1f || (stopping && v > 0.3f));
            Set(Key.Space, stopping && v <= 0.3f);
        }
    }

    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, false)]
    [InlineData(1, 2, true)]   // with the level's traffic running around the car
    [InlineData(2, 3, true)]
    [InlineData(3, 4, true)]
    [InlineData(13, 5, false)] // cones, barriers and parked cars by the kerb of its roads
    [InlineData(20, 6, false)]
    public void TheFirstCareerLevelsAreWonOnTheKeys(int level, int turns, bool traffic)
    {
        using var r = new Run(GameType.Career, level, unlocked: level, money: 0, traffic: traffic);
        // The traffic spawns as the level's first frame starts: seeded before it, the run is the same each time.
        r.F.Host.Build(() =>
        {
            Rng.Seed(11);
            return 0;
        });
        r.Seconds(0.2f);
        var plan = LevelCatalogue.Career.levels[level - 1].plan!;
        var driver = new KeyDriver(r, plan, InstantiateManager.instance!.Map!);
        var noted = new HashSet<Vector3>();
        float time = 0;
        for (; time < 420f && r.Manager.updateControl; time += 0.04f)
        {
            driver.Step(0.04f, 0.2f + time);
            // Where the car passes the level's obstacles and parked cars, as comments in the recorded script.
            var at = InstantiateManager.instance!.carRigidbody!.Transform.Position;
            foreach (var o in plan.Obstacles.Select(o => o.Position).Concat(plan.ParkedCars.Select(c => c.Position)))
                if (Vector3.Distance(o, at) < 14f && noted.Add(o)) driver.Script.Add($"# {0.2f + time:0.00} passing the obstacle or parked car at {o.X:0}, {o.Z:0}");
            r.Seconds(0.04f);
        }
        var p = InstantiateManager.instance!.carRigidbody!.Transform.Position;
        if (Environment.GetEnvironmentVariable("ROADWISE_DRIVER_SCRIPT") is { Length: > 0 } dir)
            File.WriteAllLines(Path.Combine(dir, $"career{level}{(traffic ? "-traffic" : "")}.txt"), [$"# won: {r.Manager.trafficLightCount} lights, {r.Manager.signalCount} signals, {r.Store.playerMoney} coins", .. driver.Script]);
        if (traffic) Assert.True(r.F.Host.FindObjectOfType<TrafficSpawner>()!.Cars.Count >= 20, "traffic ran");
        Assert.True(r.Manager.Outcome == RunOutcome.Won, $"outcome {r.Manager.Outcome} at {p} after {time:0.0} s, speed {InstantiateManager.instance!.carRigidbody!.Velocity.Length():0.0}, lights {r.Manager.trafficLightCount}, signals {r.Manager.signalCount}");
        Assert.Equal(turns, r.Manager.signalCount);
        Assert.Equal(level + 1, r.Store.unlockedCareer);
        Assert.True(r.Manager.trafficLightCount > 0);
        Assert.Equal(r.Manager.trafficLightCount * 120 + turns * 50 + InstantiateManager.instance.levelBonus, r.Store.playerMoney);
    }
}
