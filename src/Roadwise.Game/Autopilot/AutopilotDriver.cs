using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.World;

namespace Roadwise.Game.Autopilot;

/// <summary>
/// A driver that plays a career or checkpoint level through the player's own controls. It reads the world as a
/// player sees it (its car's place and speed, the lights and the cars around it, the level's route), decides
/// where to steer and how fast to go, and moves its hands on the on-screen controls; it never writes to the car
/// model, the car's inputs or its body. It keeps its lane, keeps its distance, yields where the road says so,
/// stops for red and for a yellow it cannot clear, signals its turns before their hints, and stops in the
/// finish zone. A run with no progress for <see cref="DeadlockSeconds"/> ends as a failure with its reason.
/// </summary>
public sealed class AutopilotDriver : Component
{
    public const float DeadlockSeconds = 20f;

    /// <summary>Longest wait at one junction for a stream of moving cars before the run counts as stuck.</summary>
    public const float StreamSeconds = 60f;

    /// <summary>Braking the plan counts on; the brake pedal gives much more, which is the margin.</summary>
    public const float PlannedBraking = 2.5f;

    /// <summary>Behind a car ahead, bumper to bumper, when standing.</summary>
    public const float StandingGap = 3.5f;

    /// <summary>The signal goes on this far before the stop line, before the turn's hint zone begins.</summary>
    public const float SignalBefore = 45f;

    /// <summary>Room kept beside parked cars and obstacles.</summary>
    public const float SideClearance = 0.7f;

    /// <summary>Speed past a standing traffic car that is near the way but clear of it.</summary>
    public const float EdgingSpeed = 1.5f;

    /// <summary>Most speed past a parked car or an obstacle near the path, so the car tracks its sidestep closely (a car pulling out of a turn swings wide).</summary>
    public const float PassingSpeed = 6f;

    /// <summary>Metres the steering looks ahead in a turn and just before it.</summary>
    public const float TurnLook = 4.5f;

    /// <summary>What the run gave back when it ended; null while it runs.</summary>
    public AutopilotResult? Result { get; private set; }

    /// <summary>A demonstration gives back what the run paid and unlocked: the player did not drive it.</summary>
    public bool demonstration;

    /// <summary>Called once with the result.</summary>
    public Action<AutopilotResult>? finished;

    /// <summary>Seconds after the end at which the game quits (the command line's run); below 0, never.</summary>
    public float quitAfter = -1f;
    private float sinceEnd;

    /// <summary>What the driver waits for now, for the log and a deadlock's reason.</summary>
    public string Waiting => waiting.ToString();

    // Kept as parts and put into words only when read: formatting it every frame (a lane's name and all) cost
    // a tenth of a headless run.
    private WaitReason waiting = WaitReason.Plain("");

    public DrivePath? Path => path;

    /// <summary>The path point the car is at, and its distance along the path, for a trace.</summary>
    public int At => at;

    public float Along => at * DrivePath.Step;

    public float OffsetAt(int i) => i >= 0 && i < offsets.Length ? offsets[i] : 0f;

    /// <summary>The junction the driver looks at, for a trace.</summary>
    public string Note => noteStop is { } stop
        ? string.Create(CultureInfo.InvariantCulture, $"stop {noteIndex} line {noteLine:0.0} {stop.Approach.Signal?.StateOf(stop.Approach.SignalGroup)} {stop.Connector}")
        : "";
    private JunctionStop? noteStop;
    private int noteIndex;
    private float noteLine;

    // After every other component's late update, so the steering sources have applied this frame's input.
    protected override int ExecutionOrder => 10_000;

    private DrivePath? path;
    private ControlHands? hands;
    private Vehicle? car;
    private Rigidbody? body;
    private CarSpec carSpec = PlayerCars.Specs[0];
    private GameType mode;
    private int level;
    private float clock, bestAlong, lastProgress;
    private int at;
    private int moneyBefore, unlockedCareerBefore, unlockedCheckpointBefore;
    private float[] offsets = [];
    private bool[] passing = [];
    private readonly List<TrafficCar> trafficBuffer = [];
    private TrafficSpawner? spawner;
    private bool started;
    private bool lightAheadRed, queued, backing;
    private TrafficCar? standing, letPass;
    private float letPassFor;
    private float standoff;
    private Vector3 backFrom;

    /// <summary>How long the driver stands nose to nose with a traffic car that waits for it before backing out, and how far it backs.</summary>
    public const float StandoffSeconds = 4f, BackOutLength = 3f;
    private int yieldStop = -1;
    private float yieldWait;
    private readonly HashSet<int> committed = [];

    protected override void LateUpdate()
    {
        if (Result is not null)
        {
            sinceEnd += Time.UnscaledDeltaTime;
            if (quitAfter >= 0f && sinceEnd >= quitAfter) Application.Quit();
            return;
        }
        if (Time.TimeScale == 0f) return;
        if (!started && !Begin()) return;
        if (Result is not null) return;
        var run = GameManager_.instance!;
        if (run.Outcome != RunOutcome.None)
        {
            End(run);
            return;
        }
        clock += Time.DeltaTime;
        Drive();
    }

    private bool Begin()
    {
        var levelBuilder = InstantiateManager.instance;
        var run = GameManager_.instance;
        var store = SaveManager.instance;
        var controls = FindObjectOfType<KeyboardDriving>();
        if (levelBuilder?.currentCar is null || run is null || store is null || controls is null || levelBuilder.Map is null) return false;
        car = levelBuilder.currentCar;
        body = levelBuilder.carRigidbody;
        carSpec = PlayerCars.Specs[Math.Clamp(store.ownedCarIndex, 0, PlayerCars.Specs.Length - 1)];
        mode = GameMode.gameType;
        level = levelBuilder.PlayedLevel;
        hands = new ControlHands(controls, GameLoop.Current!.Input);
        hands.KeepPlayerOff(true);
        spawner = FindObjectOfType<TrafficSpawner>();
        (moneyBefore, unlockedCareerBefore, unlockedCheckpointBefore) = (store.playerMoney, store.unlockedCareer, store.unlockedCheckpoint);
        try
        {
            if (mode == GameType.Career)
            {
                var plan = levelBuilder.levelData.levels[levelBuilder.levelIndex].plan
                    ?? throw new InvalidOperationException($"career level {level} has no route");
                path = RoutePlanner.Career(plan, levelBuilder.Map.Network);
            }
            else
            {
                var cps = levelBuilder.cpData.cpLevels[levelBuilder.levelIndex].cpPositions.Select(m => m.Position).ToList();
                path = RoutePlanner.Checkpoint(levelBuilder.Map.Network, car.Transform.Position, car.Transform.Forward, cps, CheckpointDriving.Obstacles());
            }
        }
        catch (InvalidOperationException e)
        {
            // A level the planner cannot drive is a lost run with its reason, not a crash of the game.
            started = true;
            Finish(new AutopilotResult(mode, level, false, "no route: " + e.Message, 0, clock));
            return true;
        }
        (offsets, passing) = ObstacleOffsets(path, carSpec);
        FindSweptWays(path, levelBuilder.Map.Network);
        started = true;
        Log.Info($"autopilot: {ModeName(mode)} level {level}, {path.Length:0} m, {path.Stops.Count} junctions, layout {hands.Layout}");
        return true;
    }

    private void End(GameManager_ run)
    {
        hands?.Release();
        var store = SaveManager.instance!;
        bool won = run.Outcome == RunOutcome.Won;
        int reward = store.playerMoney - moneyBefore;
        float timeLeft = 0;
        if (mode == GameType.Checkpoint && run.timerImg is not null) timeLeft = run.timerImg.FillAmount * (InstantiateManager.instance?.levelTime ?? 0f);
        Finish(new AutopilotResult(mode, level, won, won ? null : ReasonOf(run.Outcome) + Where(run.Outcome), reward, clock)
        {
            GreenLights = run.trafficLightCount,
            Signals = run.signalCount,
            Checkpoints = run.checkpointCount,
            TimeLimit = InstantiateManager.instance?.levelTime ?? 0f,
            TimeLeft = timeLeft,
            Length = path?.Length ?? 0f,
        });
    }

    private void Finish(AutopilotResult result)
    {
        Result = result;
        hands?.Release();
        hands?.KeepPlayerOff(false);
        if (demonstration && SaveManager.instance is { } store)
        {
            // The player watched; the run keeps nothing, and no video multiplies it.
            store.playerMoney = moneyBefore;
            store.PlayerMoney = moneyBefore;
            store.unlockedCareer = unlockedCareerBefore;
            store.unlockedCheckpoint = unlockedCheckpointBefore;
            store.SaveGameData();
            if (GameManager_.instance is { } run)
            {
                run.tenXCareer?.GameObject.SetActive(false);
                run.tenXCp?.GameObject.SetActive(false);
            }
        }
        Log.Info(result.Line);
        finished?.Invoke(result);
    }

    /// <summary>Where a crash happened and how near the closest traffic car was, so a lost run can be found again.</summary>
    private string Where(RunOutcome outcome)
    {
        if (outcome != RunOutcome.Crash || car is null) return "";
        var pos = car.Transform.Position;
        float nearest = float.MaxValue;
        TrafficCar? closest = null;
        if (spawner is not null)
        {
            foreach (var other in spawner.Cars)
            {
                float d = Vector3.Distance(other.Transform.Position, pos);
                if (other.IsAlive() && d < nearest) (nearest, closest) = (d, other);
            }
        }
        string traffic = "";
        if (closest is not null)
        {
            // Where it was in the car's own frame (ahead, to the right) and where it was going, so the cause can be read off.
            var rel = closest.Transform.Position - pos;
            var fwd = Flat(car.Transform.Forward);
            traffic = string.Create(CultureInfo.InvariantCulture,
                $", nearest traffic car {nearest:0.0} m ({Vector3.Dot(rel, fwd):0.0} ahead, {Vector3.Dot(rel, Right(fwd)):0.0} right, {closest.Lane}, {closest.Speed:0.0} m/s)");
        }
        string what = GameManager_.instance?.faults.For(outcome) is { } fault ? $" into {fault.Kind}" : "";
        return $"{what} at {Format(pos)}{traffic}";
    }

    private static string ReasonOf(RunOutcome outcome) => outcome switch
    {
        RunOutcome.Crash => "crash",
        RunOutcome.RedLight => "red light",
        RunOutcome.WrongRoad => "wrong road",
        RunOutcome.TimeUp => "time out",
        _ => outcome.ToString(),
    };

    public static string ModeName(GameType mode) => mode == GameType.Checkpoint ? "checkpoint" : "career";

    // ---- driving ----

    private void Drive()
    {
        var p = path!;
        var pos = car!.Transform.Position;
        var forward = Flat(car.Transform.Forward);
        float v = car.ForwardSpeed;
        at = p.Nearest(pos, at, 60, out float offPath);
        float along = at * DrivePath.Step;
        float half = carSpec.Length * 0.5f;
        float nose = along + half;

        if (along > bestAlong + 1f)
        {
            bestAlong = along;
            lastProgress = clock;
        }
        if (clock - lastProgress > DeadlockSeconds)
        {
            var lane = p.LaneAt(at);
            Finish(new AutopilotResult(mode, level, false, $"deadlock: no progress for {DeadlockSeconds:0} s, {Waiting} at {Format(pos)} on {lane?.ToString() ?? "open ground"}, {offPath:0.0} m off the path", 0, clock)
            { Length = p.Length });
            return;
        }

        // Speed: the bends ahead, then everything the car must stop for.
        float target = float.MaxValue;
        waiting = WaitReason.Plain("nothing");
        int horizon = Math.Min(p.Points.Count - 1, at + (int)(90f / DrivePath.Step));
        for (int j = at; j <= horizon; j++)
        {
            float d = MathF.Max(0f, (j - at) * DrivePath.Step - half);
            // Career roads are narrowed by parked cars and cones in traffic; the port's posts and gates are planned round.
            float cap = mode == GameType.Career && j < passing.Length && passing[j] ? MathF.Min(p.SpeedCap[j], PassingSpeed) : p.SpeedCap[j];
            target = MathF.Min(target, MathF.Sqrt(cap * cap + 2f * PlannedBraking * d));
        }
        if (target < v - 0.5f) waiting = WaitReason.Plain("a bend");
        Junctions(p, nose, v, ref target);
        Traffic(p, along, half, v, ref target);
        bool finishing = Goal(p, along, ref target);

        // A red light always turns green again: waiting for it, or in the queue before it, is not being stuck;
        // nor is a queue behind a traffic car ahead on our own lane, which never waits for a car behind it.
        if (waiting.Kind == WaitKind.RedLight || lightAheadRed || queued) lastProgress = clock;
        // Nor is giving way to a stream of moving cars, which thins out as a light upstream turns; only up to a
        // point, so a stream that never ends is still a failure with its reason.
        if (waiting.Kind is WaitKind.RightOfWay or WaitKind.Across && waiting.Speed > 1.5f && yieldWait < StreamSeconds) lastProgress = clock;
        if (BackOut(pos, v)) return;
        Steer(p, pos, forward, v, out float steer);
        bool stop = target < 0.05f;
        bool gas = !stop && v < target - 0.25f;
        bool brake = v > target + 0.6f || (stop && v > 0.02f) || (stop && finishing);
        bool handbrake = stop && MathF.Abs(v) < 0.6f;
        hands!.Drive(gas, brake, handbrake, steer);
        Signal(p, nose);
        // Throttle held and the car does not move: it hangs on something. Cleared once it is truly under way.
        if (gas && MathF.Abs(v) < 0.3f) hungUp += Time.DeltaTime;
        else if (MathF.Abs(v) > 1f) hungUp = 0f;
    }

    /// <summary>Seconds on the throttle without moving after which the car counts as hung up.</summary>
    public const float HungUpSeconds = 1f;

    private float hungUp;

    /// <summary>
    /// A traffic car standing in our way because we stand in its way (it stops for a car near its lane ahead)
    /// waits as long as we do: after a while, back out of its way in reverse, as a player would, and go on.
    /// True while backing.
    /// </summary>
    private bool BackOut(Vector3 pos, float v)
    {
        var controller = hands!.Controller;
        if (!backing && letPass is { } passing)
        {
            // Backed out: stand until the car we let go has gone by, or it would stop for us again.
            letPassFor += Time.DeltaTime;
            bool gone = !passing.IsActiveAndEnabled || Vector3.Distance(passing.Transform.Position with { Y = 0 }, pos with { Y = 0 }) > 8f;
            if (gone || letPassFor > 10f)
            {
                letPass = null;
            }
            else
            {
                waiting = WaitReason.Plain("letting a traffic car by");
                lastProgress = clock;
                hands.Drive(false, true, MathF.Abs(v) < 0.6f, 0f);
                return true;
            }
        }
        if (!backing)
        {
            bool facing = standing is { Lane: { } lane } other && other.Speed < 0.3f
                && lane.Project(pos, out float lateral) > other.Distance && lateral < 3.2f;
            standoff = facing && MathF.Abs(v) < 0.2f ? standoff + Time.DeltaTime : 0f;
            if (standoff < StandoffSeconds || controller is null) return false;
            backing = true;
            backFrom = pos;
            letPass = standing;
        }
        waiting = WaitReason.Plain("backing out of a traffic car's way");
        lastProgress = clock;
        bool clear = Vector3.Distance(pos with { Y = 0 }, backFrom with { Y = 0 }) > BackOutLength;
        bool inReverse = controller?.gear == true;
        if (!clear)
        {
            if (!inReverse) { hands.Drive(false, MathF.Abs(v) > 0.05f, false, 0f); hands.Tap(hands.GearButton); return true; }
            hands.Drive(MathF.Abs(v) < 1.2f, false, false, 0f);
            return true;
        }
        // Far enough: stop, back to drive, and go on.
        if (MathF.Abs(v) > 0.05f) { hands.Drive(false, true, false, 0f); return true; }
        if (inReverse) { hands.Drive(false, true, false, 0f); hands.Tap(hands.GearButton); return true; }
        backing = false;
        standoff = 0f;
        letPassFor = 0f;
        return false;
    }

    private void Steer(DrivePath p, Vector3 pos, Vector3 forward, float v, out float steer)
    {
        var lane = p.LaneAt(at);
        float look = lane is null ? 5f : Math.Clamp(4f + 0.7f * v, 6f, 14f);
        // Short on a turn, and from just before it, or the car cuts the corner (a long look cuts right turns onto the pavement).
        for (int k = 0; k <= (int)(look / DrivePath.Step); k += 2)
            if (p.LaneAt(at + k) is { IsConnector: true } c && c.Turn != TurnKind.Straight) { look = TurnLook; break; }
        // The rear axle follows the path; aim from it.
        var rear = pos - forward * (carSpec.WheelBase * 0.5f);
        int j = Math.Min(p.Points.Count - 1, at + (int)((look + carSpec.WheelBase * 0.5f) / DrivePath.Step));
        var aim = Shifted(p, j);
        var d = Flat(aim - rear);
        float ld = MathF.Max(1f, (aim - rear).Length());
        float alpha = DrivePath.Angle(forward, d);
        float curvature = 2f * MathF.Sin(alpha) / ld;
        float angle = MathF.Atan(curvature * carSpec.WheelBase) * EulerMath.Rad2Deg;
        float lockNow = MathF.Max(1f, car!.Shaping.LockAt(car.MaxSteerAngle, MathF.Abs(v)));
        steer = Math.Clamp(angle / lockNow, -1f, 1f);
    }

    // The shifted path, worked out once for the offsets it was made from: the traffic check asks for some sixty
    // points for every car near us in every frame.
    private Vector3[] shifted = [];
    private float[]? shiftedFor;
    private DrivePath? shiftedPath;

    /// <summary>Every traffic car against every point, nothing worked out ahead: what the tests hold the shortcuts to.</summary>
    internal bool lookAtEveryCar;

    private Vector3 Shifted(DrivePath p, int j)
    {
        if (lookAtEveryCar) return ShiftedPoint(p, j);
        if (shiftedFor != offsets || shiftedPath != p || shifted.Length != p.Points.Count)
        {
            var all = new Vector3[p.Points.Count];
            for (int i = 0; i < all.Length; i++) all[i] = ShiftedPoint(p, i);
            (shifted, shiftedFor, shiftedPath) = (all, offsets, p);
        }
        return shifted[j];
    }

    private Vector3 ShiftedPoint(DrivePath p, int j)
    {
        var point = p.Points[j];
        float o = offsets.Length > j ? offsets[j] : 0f;
        if (o == 0f) return point;
        var dir = Flat(p.Points[Math.Min(p.Points.Count - 1, j + 1)] - p.Points[Math.Max(0, j - 1)]);
        return point + Right(dir) * o;
    }

    /// <summary>Lights and right of way at each junction ahead.</summary>
    private void Junctions(DrivePath p, float nose, float v, ref float target)
    {
        lightAheadRed = false;
        for (int k = 0; k < p.Stops.Count; k++)
        {
            var stop = p.Stops[k];
            float toLine = stop.At - nose;
            if (toLine > 90f) break;
            if (committed.Contains(k))
            {
                InJunction(stop, toLine, v, ref target);
                continue;
            }
            if (toLine < -0.3f) continue;
            if (!lightAheadRed && stop.Approach.Signal is { } seen && seen.StateOf(stop.Approach.SignalGroup) != SignalState.Green) lightAheadRed = true;
            bool canStop = v * v / (2f * 6f) < toLine + 0.3f;
            (noteStop, noteIndex, noteLine) = (stop, k, toLine);
            WaitReason? why = null;
            if (stop.Approach.Signal is { } light && !MayPassLight(light, stop.Approach.SignalGroup, toLine, v, p.SpeedCap[p.IndexOf(stop.At + 3f)])) why = WaitReason.RedLight;
            else if (toLine < 40f && MustYield(stop, toLine, v, out _) is { } other)
                why = new WaitReason(WaitKind.RightOfWay, "right of way", other.Lane, other.Speed, 0f, other.Transform.Position);
            if (why is not { } reason)
            {
                // Once within a car length of the line, the decision holds.
                if (toLine < 1.5f) committed.Add(k);
                continue;
            }
            if (!canStop && reason.Kind == WaitKind.RedLight)
            {
                // Too late to stop before the line: go on and clear it.
                committed.Add(k);
                continue;
            }
            float room = toLine - 0.4f;
            float allowed = room <= 0.2f ? 0f : MathF.Sqrt(2f * PlannedBraking * room);
            if (allowed < target)
            {
                target = allowed;
                waiting = reason;
            }
            if (reason.Kind == WaitKind.RightOfWay && yieldStop == k)
            {
                yieldWait += Time.DeltaTime;
            }
            else if (reason.Kind == WaitKind.RightOfWay) { yieldStop = k; yieldWait = 0; }
            break;
        }
    }

    /// <summary>
    /// Past the line the way is still watched: traffic takes no notice of the player, so a car may come into the
    /// crossing after we went. If it will be there when we get there and we can still stop short of its way,
    /// stop short; once in its way, go on.
    /// </summary>
    private void InJunction(JunctionStop stop, float toLine, float v, ref float target)
    {
        if (toLine < -stop.Connector.Length || MustYield(stop, toLine, v, out var theirs) is not { } other || theirs is null) return;
        float room = toLine + CrossingSpan(stop.Connector, theirs).In - carSpec.Length * 0.5f - 0.6f;
        // A car that hung on something (a kerb's corner on a tight turn) and has just come free may be standing
        // anywhere in the junction: it stays put for a car coming rather than pull out in front of it.
        bool freed = MathF.Abs(v) < 1f && hungUp > HungUpSeconds && other.Speed > 1.5f;
        if (!freed && (room < 0.3f || v * v / (2f * 6f) > room)) return;
        float allowed = freed ? 0f : MathF.Sqrt(2f * PlannedBraking * (room - 0.3f));
        if (allowed < target)
        {
            target = allowed;
            waiting = new WaitReason(WaitKind.Across, "a car coming across", other.Lane, other.Speed, 0f, default);
            // Standing in the junction is no deadlock of ours while the stream goes by.
            yieldWait += Time.DeltaTime;
        }
    }

    /// <summary>Green now and still not red when the whole car is past the light's sensor.</summary>
    private static bool MayPassLight(TrafficLight light, int group, float toLine, float v, float turnSpeed)
    {
        var now = light.StateOf(group);
        if (now == SignalState.Red) return false;
        float clear = LevelMaker.LightAfterStop + LevelMaker.LightLength * 0.5f + 6f;
        // To the line at the pace it has (gathering speed at about 1.5 m/s^2 from a standstill), then through
        // the sensor at the pace the turn allows.
        float pace = MathF.Max(v, 3f);
        float t = v > 4f ? MathF.Max(0f, toLine) / pace : (-v + MathF.Sqrt(v * v + 2f * 1.5f * MathF.Max(0f, toLine + clear))) / 1.5f;
        if (v > 4f) t += clear / MathF.Max(2f, MathF.Min(pace, turnSpeed));
        float redIn = 0;
        for (; redIn < 40f; redIn += 0.1f)
            if (light.StateAt(group, light.CycleClock + redIn) == SignalState.Red) break;
        // A yellow that is showing is a reason to stop unless the car is already committed.
        if (now == SignalState.Yellow && toLine > 3f) return t + 0.5f < redIn && v > 6f;
        return t + 1.5f < redIn;
    }

    /// <summary>
    /// A traffic car that will be where our way through the junction crosses its way while we would be there,
    /// or null. Traffic goes by its own rules and does not give way to the player, so this holds at every
    /// junction: crossing cars at an unsignalled one, oncoming ones turning across us (or we across them) at a
    /// light, and a car cutting across from the lane beside ours. The turn a car will take is read from its
    /// signal lamps, as a player would. A car standing before the crossing is not waited for: traffic stops for
    /// a car on its way, though only once we are on one of its lanes, so a standing car may still pull out.
    /// </summary>
    private TrafficCar? MustYield(JunctionStop stop, float toLine, float v, out Lane? crossing)
    {
        crossing = null;
        var c = stop.Connector;
        if (c.Conflicts.Count == 0 || spawner is null) return null;
        // A long wait (a stream of cars) narrows the margin to what the timing really needs.
        float margin = yieldWait > 12f ? 0.4f : 1.2f;
        float turnSpeed = c.Turn == TurnKind.Straight ? 8f : DrivePath.TurnSpeed;
        foreach (var other in spawner.Cars)
        {
            if (!other.IsActiveAndEnabled || other.Lane is not { } lane) continue;
            Lane? theirs;
            float before;
            if (lane.IsConnector)
            {
                if (lane.Junction != c.Junction || !Crosses(c, lane)) continue;
                // Out of our own lane, it is ahead of us: following it is the gap's business.
                if (lane.Previous.Count > 0 && lane.Previous[0] == stop.Approach) continue;
                theirs = lane;
                before = -other.Distance;
            }
            else if (lane.Junction == c.Junction)
            {
                // Beside us on our own road it is no crossing car; once it cuts across on a connector it is.
                if (lane == stop.Approach || lane.Road == stop.Approach.Road && lane.Road >= 0) continue;
                if (lane.Signal is not null && lane.SignalAtEnd == SignalState.Red) continue;
                theirs = WillCross(lane, other.Signalling, c);
                if (theirs is null) continue;
                before = lane.Length - other.Distance;
            }
            else
            {
                // A fast car a junction further back, coming straight on towards ours: its lamps speak of that
                // junction, not ours, so any way it may take here counts.
                if (other.Speed < 6f || other.Signalling != TurnKind.Straight) continue;
                if (StraightOn(lane) is not ({ } over, { } on) || on.Junction != c.Junction || on.Road == stop.Approach.Road) continue;
                if (on.Signal is not null && on.SignalAtEnd == SignalState.Red) continue;
                theirs = AnyWayAcross(on, c);
                if (theirs is null) continue;
                before = lane.Length - other.Distance + over.Length + on.Length;
            }
            var (theirIn, theirOut) = CrossingSpan(theirs, c);
            float dIn = before + theirIn - other.Length * 0.5f;
            float dOut = before + theirOut + other.Length * 0.5f;
            if (dOut < 0f) continue;
            float vo = other.Speed;
            if (vo < 1.5f && dIn > 1.5f) continue;
            // After a fair wait, a car far enough to brake gently is let see us: traffic stops for a car across its
            // way. Not one heading into the lane we turn into: it sees us only once we are in that lane, late.
            bool merging = theirs.Next.Count > 0 && c.Next.Count > 0 && theirs.Next[0].To == c.Next[0].To;
            if (!merging && yieldWait > 8f && dIn > vo * vo / (2f * TrafficDriver.ComfortBraking) + 10f) continue;
            float tIn = dIn <= 0f ? 0f : dIn / MathF.Max(vo, 0.1f);
            float tOut = vo < 0.5f ? float.MaxValue : dOut / vo;
            if (tIn > 14f) continue;
            var (ourIn, ourOut) = CrossingSpan(c, theirs);
            float usIn = TimeToCover(MathF.Max(0f, toLine + ourIn - carSpec.Length * 0.5f), v, turnSpeed);
            float usOut = TimeToCover(toLine + ourOut + carSpec.Length * 0.5f, v, turnSpeed);
            if (tIn < usOut + margin && tOut > usIn - margin)
            {
                crossing = theirs;
                return other;
            }
        }
        return null;
    }

    /// <summary>Seconds to cover <paramref name="d"/> metres from <paramref name="v"/>, gathering speed gently up to <paramref name="top"/>.</summary>
    private static float TimeToCover(float d, float v, float top)
    {
        const float a = 1.5f;
        v = MathF.Max(0f, v);
        if (v >= top) return d / MathF.Max(top, 0.5f);
        float gather = (top * top - v * v) / (2f * a);
        if (d <= gather) return (-v + MathF.Sqrt(v * v + 2f * a * d)) / a;
        return (top - v) / a + (d - gather) / top;
    }

    private readonly Dictionary<(int, int, float), (float, float)> spans = [];

    /// <summary>Where along <paramref name="a"/> it comes within <paramref name="width"/> (two car widths) of <paramref name="b"/>: the stretch the two ways share.</summary>
    private (float In, float Out) CrossingSpan(Lane a, Lane b, float width = 3f)
    {
        if (spans.TryGetValue((a.Id, b.Id, width), out var span)) return span;
        float first = float.MaxValue, last = 0f;
        for (float s = 0; s <= a.Length; s += 0.5f)
        {
            b.Project(a.PointAt(s), out float d);
            if (d < width)
            {
                first = MathF.Min(first, s);
                last = s;
            }
        }
        span = first == float.MaxValue ? (0f, a.Length) : (first, last);
        spans[(a.Id, b.Id, width)] = span;
        return span;
    }

    /// <summary>The road lane a car on <paramref name="lane"/> reaches by going straight over the junction at its end.</summary>
    private static (Lane? Over, Lane? On) StraightOn(Lane lane)
    {
        foreach (var link in lane.Next)
            if (link.To is { IsConnector: true, Turn: TurnKind.Straight } c && c.Next.Count > 0) return (c, c.Next[0].To);
        return (null, null);
    }

    private Lane? AnyWayAcross(Lane approach, Lane ours)
    {
        foreach (var link in approach.Next)
            if (Crosses(ours, link.To)) return link.To;
        return null;
    }

    /// <summary>The connector a car on <paramref name="approach"/> will take across ours, judged by its lamps; null when its way does not cross ours.</summary>
    private Lane? WillCross(Lane approach, TurnKind signalling, Lane ours)
    {
        bool any = false;
        foreach (var link in approach.Next)
        {
            var next = link.To;
            if (!next.IsConnector) continue;
            bool matches = signalling == TurnKind.Straight ? next.Turn == TurnKind.Straight : next.Turn == signalling;
            if (matches) any = true;
            if (matches && Crosses(ours, next)) return next;
        }
        // A lamp we cannot match to a way: any way it may take counts.
        return any ? null : AnyWayAcross(approach, ours);
    }

    /// <summary>Whether their way through the junction meets ours: the network's conflicts, and the ways our car's own sweep reaches.</summary>
    private bool Crosses(Lane ours, Lane theirs) => Contains(ours.Conflicts, theirs) || (swept.TryGetValue(ours.Id, out var near) && Contains(near, theirs));

    // By our connector: the junction's other ways that come within reach of the path the car really drives
    // there (moved off a kerb, or a wide car on a tight turn), which the network does not count as crossing ours.
    private readonly Dictionary<int, List<Lane>> swept = [];

    /// <summary>Room between our car's side and a traffic car's middle on another way for the two not to meet.</summary>
    private const float SweepRoom = 1.2f;

    private void FindSweptWays(DrivePath p, RoadNetwork network)
    {
        foreach (var stop in p.Stops)
        {
            var c = stop.Connector;
            if (swept.ContainsKey(c.Id)) continue;
            var near = new List<Lane>();
            int from = p.IndexOf(stop.At), to = p.IndexOf(stop.ExitAt);
            float reach = carSpec.Width * 0.5f + SweepRoom;
            foreach (var other in network.Lanes)
            {
                if (!other.IsConnector || other.Junction != c.Junction || other == c || Contains(c.Conflicts, other)) continue;
                // Ways out of our own lane and ways into the lane we join are the gap's business.
                if (other.Previous.Count > 0 && other.Previous[0] == stop.Approach) continue;
                if (other.Next.Count > 0 && c.Next.Count > 0 && other.Next[0].To == c.Next[0].To) continue;
                for (int j = from; j <= to; j += 2)
                {
                    // Only where the car leaves its way's line: on the line, the network's conflicts hold.
                    if (MathF.Abs(OffsetAt(j)) < 0.3f) continue;
                    var q = Shifted(p, j);
                    other.Project(q, out float d);
                    if (d < reach) { near.Add(other); break; }
                }
            }
            swept[c.Id] = near;
        }
    }

    private static bool Contains(IReadOnlyList<Lane> lanes, Lane lane)
    {
        for (int i = 0; i < lanes.Count; i++) if (lanes[i] == lane) return true;
        return false;
    }

    /// <summary>Keeps its distance from any traffic car on the path ahead.</summary>
    private void Traffic(DrivePath p, float along, float half, float v, ref float target)
    {
        queued = false;
        standing = null;
        if (spawner is null) return;
        var pos = car!.Transform.Position;
        int first = at + (int)(half / DrivePath.Step);
        int last = Math.Min(p.Points.Count - 1, at + (int)(60f / DrivePath.Step));
        // The ground the points looked at cover: a car that cannot reach any of them is passed over at once.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int j = first; j <= last; j += 2)
        {
            var s = Shifted(p, j);
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minZ, s.Z), MathF.Max(maxZ, s.Z));
        }
        foreach (var other in spawner.Cars)
        {
            if (!other.IsActiveAndEnabled) continue;
            var q = other.Transform.Position;
            if (Vector3.DistanceSquared(q with { Y = 0 }, pos with { Y = 0 }) > 65f * 65f) continue;
            // A point inside the outline below lies within its half-diagonal of the car's middle (a little spare for rounding).
            float reach = MathF.Sqrt(Square(carSpec.Width * 0.5f + other.Width * 0.5f + 0.5f) + Square(other.Length * 0.5f + 0.3f)) + 0.1f;
            if (!lookAtEveryCar && (q.X < minX - reach || q.X > maxX + reach || q.Z < minZ - reach || q.Z > maxZ + reach)) continue;
            // Against the car's own outline, turned as it stands: a car angled across a junction reaches well past its middle.
            var ofwd = Flat(other.Transform.Forward);
            var oright = Right(ofwd);
            float across = carSpec.Width * 0.5f + other.Width * 0.5f + 0.5f, lengthways = other.Length * 0.5f + 0.3f;
            // A car standing beside the way, clear of the car's own width, often stands for us (traffic stops for a
            // car near its lane ahead): edge past it slowly rather than wait for each other.
            float tight = other.Speed < 0.5f ? carSpec.Width * 0.5f + other.Width * 0.5f + 0.15f : across;
            int hit = -1;
            bool touches = false;
            for (int j = first; j <= last; j += 2)
            {
                var rel = Shifted(p, j) - q;
                rel.Y = 0;
                float side = MathF.Abs(Vector3.Dot(rel, oright)), ahead = MathF.Abs(Vector3.Dot(rel, ofwd));
                if (side < across && ahead < lengthways && hit < 0) hit = j;
                if (side < tight && ahead < lengthways) { touches = true; break; }
            }
            if (hit < 0) continue;
            if (!touches)
            {
                if (EdgingSpeed < target)
                {
                    target = EdgingSpeed;
                    waiting = new WaitReason(WaitKind.Edging, "edging past a standing car", other.Lane, 0f, 0f, default);
                }
                continue;
            }
            // The first point inside the outline lies its margin (0.3 m) past the other's bumper.
            float gap = (hit - at) * DrivePath.Step - half + 0.3f - StandingGap;
            var dir = Flat(p.Points[Math.Min(last, hit + 1)] - p.Points[Math.Max(0, hit - 1)]);
            float lead = MathF.Max(0f, other.Speed * Vector3.Dot(Flat(other.Transform.Forward), dir));
            float allowed = gap <= 0f ? 0f : MathF.Sqrt(lead * lead + 2f * PlannedBraking * gap);
            // Follow at a time gap too, not only a standing one.
            allowed = MathF.Min(allowed, lead + MathF.Max(0f, gap - v * 0.8f) * 0.5f + 0.3f);
            if (gap <= 0f) allowed = 0f;
            if (allowed < target)
            {
                target = allowed;
                waiting = new WaitReason(WaitKind.Ahead, "a car ahead", other.Lane, other.Speed, gap, default);
                queued = other.Lane is { IsConnector: false } lane && lane == p.LaneAt(at) && other.Distance > lane.Project(pos, out _);
                standing = gap < 1f ? other : null;
            }
        }
    }

    /// <summary>The finish zone: brings the car to a stand with its middle on the zone's middle. True once stopping there.</summary>
    private bool Goal(DrivePath p, float along, ref float target)
    {
        if (mode != GameType.Career || p.Goals.Count == 0) return false;
        float to = p.Goals[0] - along;
        if (to > 60f) return false;
        float allowed = to < 0.25f ? 0f : MathF.Min(MathF.Sqrt(2f * 1.2f * to), to < 6f ? 1.6f : float.MaxValue);
        if (allowed < target)
        {
            target = allowed;
            waiting = WaitReason.Plain("the finish");
        }
        return to < 1.5f;
    }

    private void Signal(DrivePath p, float nose)
    {
        var hud = UIGame.instance;
        if (hud is null || mode != GameType.Career || hands!.Tapping) return;
        TurnKind wanted = TurnKind.Straight;
        foreach (var stop in p.Stops)
        {
            if (stop.ExitAt < nose - carSpec.Length) continue;
            if (stop.At - nose > SignalBefore) break;
            wanted = stop.Connector.Turn;
            break;
        }
        bool left = hud.buttonPressedLeft, right = hud.buttonPressedRight;
        if (wanted == TurnKind.Left && !left) hands.Tap(hud.signalLeftButton);
        else if (wanted == TurnKind.Right && !right) hands.Tap(hud.signalRightButton);
        else if (wanted == TurnKind.Straight && left) hands.Tap(hud.signalLeftButton);
        else if (wanted == TurnKind.Straight && right) hands.Tap(hud.signalRightButton);
    }

    // ---- parked cars and obstacles ----

    /// <summary>
    /// How far to the side of the path to drive at each point to pass the level's parked cars and obstacles with
    /// room, eased in and out along the road.
    /// </summary>
    private static (float[] Offsets, bool[] Passing) ObstacleOffsets(DrivePath p, CarSpec driven)
    {
        int n = p.Points.Count;
        var lo = new float[n];
        var hi = new float[n];
        var near = new bool[n];
        Array.Fill(lo, float.NegativeInfinity);
        Array.Fill(hi, float.PositiveInfinity);
        float halfWidth = driven.Width * 0.5f;
        bool any = false;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var box in FindObjectsOfType<BoxCollider>())
        {
            if (box.IsTrigger || !IsObstacle(box.GameObject)) continue;
            var t = box.Transform;
            var half = box.Size * 0.5f;
            corners[0] = t.TransformPoint(box.Center + new Vector3(-half.X, 0, -half.Z));
            corners[1] = t.TransformPoint(box.Center + new Vector3(half.X, 0, -half.Z));
            corners[2] = t.TransformPoint(box.Center + new Vector3(half.X, 0, half.Z));
            corners[3] = t.TransformPoint(box.Center + new Vector3(-half.X, 0, half.Z));
            float eMin = float.MaxValue, eMax = float.MinValue, sMin = float.MaxValue, sMax = float.MinValue;
            foreach (var c in corners)
            {
                int j = p.Nearest(c, 0, n, out float dist);
                if (dist > 6f) { eMin = float.MaxValue; break; }
                var dir = Flat(p.Points[Math.Min(n - 1, j + 1)] - p.Points[Math.Max(0, j - 1)]);
                float e = Vector3.Dot(c - p.Points[j], Right(dir));
                eMin = MathF.Min(eMin, e);
                eMax = MathF.Max(eMax, e);
                sMin = MathF.Min(sMin, j);
                sMax = MathF.Max(sMax, j);
            }
            if (eMin == float.MaxValue) continue;
            float need = halfWidth + SideClearance;
            int nearFrom = Math.Max(0, (int)sMin - (int)(driven.Length / DrivePath.Step) - 6), nearTo = Math.Min(n - 1, (int)sMax + 6);
            if (eMin < need + 1.5f && eMax > -need - 1.5f)
            {
                for (int j = nearFrom; j <= nearTo; j++) near[j] = true;
            }
            if (eMin > need || eMax < -need) continue;
            any = true;
            // The path is where the rear axle goes: the whole car must be beside the obstacle, from its nose
            // reaching it to its tail leaving it.
            int from = Math.Max(0, (int)sMin - (int)((driven.Length * 0.5f + driven.WheelBase * 0.5f + 1f) / DrivePath.Step));
            int to = Math.Min(n - 1, (int)sMax + (int)((driven.Length * 0.5f - driven.WheelBase * 0.5f + 1.5f) / DrivePath.Step));
            // Pass on the side that needs the smaller move.
            bool passLeft = eMin + eMax > 0;
            for (int j = from; j <= to; j++)
            {
                if (passLeft) hi[j] = MathF.Min(hi[j], eMin - need);
                else lo[j] = MathF.Max(lo[j], eMax + need);
            }
        }
        var o = new float[n];
        if (!any) return (o, near);
        for (int j = 0; j < n; j++) o[j] = lo[j] > hi[j] ? lo[j] : Math.Clamp(0f, lo[j], hi[j]);
        // Ease: at most a metre sideways per 4 m along, both ways.
        const float slope = DrivePath.Step * 0.25f;
        for (int j = 1; j < n; j++) o[j] = Toward(o[j], o[j - 1], slope);
        for (int j = n - 2; j >= 0; j--) o[j] = Toward(o[j], o[j + 1], slope);
        return (o, near);
    }

    /// <summary>Keeps the larger move of the two where they meet.</summary>
    private static float Toward(float value, float neighbour, float slope)
    {
        if (MathF.Abs(neighbour) - slope > MathF.Abs(value) && MathF.Sign(neighbour) != 0 && (value == 0 || MathF.Sign(value) == MathF.Sign(neighbour)))
            return neighbour - MathF.Sign(neighbour) * slope;
        return value;
    }

    private static bool IsObstacle(GameObject go)
    {
        // A boom gate's arm spans the street and lifts for the car: steering round it runs onto the pavement.
        if (CheckpointDriving.IsGateArm(go)) return false;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            // A parked car is built like a traffic car but is never given a lane: it stands where the level put it.
            if (o.GetComponent<TrafficCar>() is { Lane: not null } || o.CompareTag(Constants.playerTag)) return false;
            if (o.CompareTag(Constants.trafficCarTag) || o.CompareTag(Constants.obstacleTag)) return true;
        }
        return false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }

    private static Vector3 Right(Vector3 dir) => new(dir.Z, 0f, -dir.X);

    private static float Square(float x) => x * x;

    internal static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Z:0.0})");

}
