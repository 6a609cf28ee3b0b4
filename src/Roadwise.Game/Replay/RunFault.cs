using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.Player;

namespace Roadwise.Game.Replay;

/// <summary>What a run's end was caused by, as precisely as the sensor that saw it can say.</summary>
public enum FaultKind { None, TrafficCar, ParkedCar, Barrier, Wall, Gate, Cone, Bollard, Obstacle, RedLight, WrongRoad, TimeUp }

/// <summary>
/// One rule broken: what, where the player's car was, and for the road rules the junction's place on the
/// route (1 for the first, 0 when it is not known) and the way the route goes there.
/// </summary>
public readonly record struct RunFault(FaultKind Kind, Vector3 Position, Vector3 Heading, int JunctionOnRoute = 0, TurnKind Expected = TurnKind.Straight, int CheckpointsLeft = 0)
{
    public bool IsCrash => Kind is >= FaultKind.TrafficCar and <= FaultKind.Obstacle;
}

/// <summary>
/// The first fault of each rule in a run, as the sensors report them. The run's manager picks the one its
/// priority names (a crash over a red light over a wrong road), so the panel explains the reason it shows.
/// </summary>
public sealed class RunFaults
{
    public RunFault? Crash { get; private set; }
    public RunFault? RedLight { get; private set; }
    public RunFault? WrongRoad { get; private set; }
    public RunFault? TimeUp { get; private set; }

    /// <summary>The fixed step (of the replay's count) each fault was seen in, for the replay's mark.</summary>
    public int FaultStep { get; private set; } = -1;

    public void Clear()
    {
        Crash = RedLight = WrongRoad = TimeUp = null;
        FaultStep = -1;
    }

    public void Report(RunFault fault)
    {
        switch (fault.Kind)
        {
            case FaultKind.RedLight: RedLight ??= fault; break;
            case FaultKind.WrongRoad: WrongRoad ??= fault; break;
            case FaultKind.TimeUp: TimeUp ??= fault; break;
            case FaultKind.None: return;
            default: Crash ??= fault; break;
        }
        if (FaultStep < 0) FaultStep = ReplayClock.Step;
    }

    /// <summary>The fault behind an outcome, if a sensor reported one.</summary>
    public RunFault? For(RunOutcome outcome) => outcome switch
    {
        RunOutcome.Crash => Crash,
        RunOutcome.RedLight => RedLight,
        RunOutcome.WrongRoad => WrongRoad,
        RunOutcome.TimeUp => TimeUp,
        _ => null,
    };
}

/// <summary>Counts the fixed steps of the world, so a fault and a recorded frame can be matched.</summary>
public static class ReplayClock
{
    private static readonly WorldStatic<int> step = new(static () => 0);

    public static int Step { get => step.Value; internal set => step.Value = value; }
}

/// <summary>Works out, from the object a sensor met, what the fault was and says it in the player's words.</summary>
public static class FaultText
{
    /// <summary>What the player's car hit, from the object that owns the collider it touched.</summary>
    public static FaultKind WhatWasHit(Collider other)
    {
        var owner = Sensor.OwnerOf(other);
        if (owner.Tag == Constants.trafficCarTag)
            return owner.GetComponent<TrafficCar>() is not null ? FaultKind.TrafficCar : FaultKind.ParkedCar;
        // A child collider (the boom gate's arm) names its part; its parent names the thing.
        for (var t = other.Transform; t is not null; t = t.Parent)
        {
            switch (t.GameObject.Name)
            {
                case "Barrier": return FaultKind.Barrier;
                case "Wall": return FaultKind.Wall;
                case "BoomGate" or "BoomGatePost" or "Arm": return FaultKind.Gate;
                case "Cone": return FaultKind.Cone;
                case "Bollard": return FaultKind.Bollard;
            }
        }
        return FaultKind.Obstacle;
    }

    /// <summary>The place on the route of a map junction (1 for the first the route crosses), or 0.</summary>
    public static int JunctionOnRoute(CareerPlan? plan, int junction)
    {
        if (plan is null || junction < 0) return 0;
        int n = 0, last = -1;
        foreach (var m in plan.Markers)
        {
            if (m.Kind is not (MarkerKind.MoveForward or MarkerKind.MoveLeft or MarkerKind.MoveRight) || m.Junction == last) continue;
            n++;
            last = m.Junction;
            if (m.Junction == junction) return n;
        }
        return 0;
    }

    /// <summary>The way the route goes at a map junction (straight on where the plan does not say).</summary>
    public static TurnKind ExpectedTurn(CareerPlan? plan, int junction)
    {
        if (plan is null) return TurnKind.Straight;
        foreach (var m in plan.Markers)
        {
            if (m.Junction != junction) continue;
            if (m.Kind == MarkerKind.MoveLeft) return TurnKind.Left;
            if (m.Kind == MarkerKind.MoveRight) return TurnKind.Right;
            if (m.Kind == MarkerKind.MoveForward) return TurnKind.Straight;
        }
        return TurnKind.Straight;
    }

    /// <summary>The junction of the wrong-road zone nearest to a point, as the level maker laid them, or -1.</summary>
    public static int WrongRoadJunction(CareerPlan? plan, Vector3 zone)
    {
        if (plan is null) return -1;
        int best = -1;
        float bestDistance = 4f;
        foreach (var m in plan.Markers)
        {
            if (m.Kind != MarkerKind.RoadCheck) continue;
            float d = Vector3.Distance(m.Position, zone);
            if (d < bestDistance) (best, bestDistance) = (m.Junction, d);
        }
        return best;
    }

    /// <summary>North, east, south or west for a direction on the ground (+z is north).</summary>
    public static string Compass(Vector3 d)
    {
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return "";
        if (MathF.Abs(d.Z) >= MathF.Abs(d.X)) return d.Z > 0 ? "北" : "南";
        return d.X > 0 ? "东" : "西";
    }

    public static string Turn(TurnKind turn) => turn switch { TurnKind.Left => "左转", TurnKind.Right => "右转", _ => "直行" };

    /// <summary>The line under the lost panel's reason: which light, which road, what was hit.</summary>
    public static string Describe(RunFault fault)
    {
        string junction = fault.JunctionOnRoute > 0
            ? string.Create(CultureInfo.InvariantCulture, $"第 {fault.JunctionOnRoute} 个路口")
            : "路口";
        string compass = Compass(fault.Heading);
        return fault.Kind switch
        {
            FaultKind.TrafficCar => "撞上了路上的一辆车",
            FaultKind.ParkedCar => "撞上了路边停着的车",
            FaultKind.Barrier => "撞上了路障",
            FaultKind.Wall => "撞上了墙",
            FaultKind.Gate => "撞上了道闸",
            FaultKind.Cone => "撞上了锥桶",
            FaultKind.Bollard => "撞上了路桩",
            FaultKind.Obstacle => "撞上了障碍物",
            FaultKind.RedLight => compass.Length > 0 ? $"{junction}向{compass}是红灯，你闯了过去" : $"{junction}是红灯，你闯了过去",
            FaultKind.WrongRoad => $"{junction}应该{Turn(fault.Expected)}，你开上了别的路",
            FaultKind.TimeUp => fault.CheckpointsLeft > 0
                ? string.Create(CultureInfo.InvariantCulture, $"还差 {fault.CheckpointsLeft} 个检查点")
                : "没能及时到达终点",
            _ => "",
        };
    }
}

/// <summary>The faults the road-rule sensors report, with the junction they belong to on the level's route.</summary>
public static class FaultReports
{
    private static CareerPlan? Plan
    {
        get
        {
            var level = InstantiateManager.instance;
            if (level is null || level.levelIndex < 0 || level.levelIndex >= level.levelData.levels.Count) return null;
            return level.levelData.levels[level.levelIndex].plan;
        }
    }

    private static (Vector3 Position, Vector3 Heading) CarOf(Collider other)
    {
        var t = Sensor.OwnerOf(other).Transform;
        var v = other.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        return (t.Position, v.LengthSquared() > 0.25f ? v : t.Forward);
    }

    public static RunFault RedLight(Component sensor, Collider other)
    {
        var (p, heading) = CarOf(other);
        int junction = sensor.GetComponent<PhaseLink>()?.junction ?? -1;
        return new RunFault(FaultKind.RedLight, p, heading, FaultText.JunctionOnRoute(Plan, junction));
    }

    public static RunFault WrongRoad(Transform zone, Collider other)
    {
        var (p, heading) = CarOf(other);
        var plan = Plan;
        int junction = FaultText.WrongRoadJunction(plan, zone.Position);
        return new RunFault(FaultKind.WrongRoad, p, heading, FaultText.JunctionOnRoute(plan, junction), FaultText.ExpectedTurn(plan, junction));
    }
}
