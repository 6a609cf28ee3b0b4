using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.Tweening;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;

namespace Roadwise.Game.Career;

/// <summary>What the road-rule sensors share: who touched, and whether it came the route's way.</summary>
public static class Sensor
{
    /// <summary>The object a collider belongs to as a whole: its body's object (a car's cabin collider carries no tag of its own).</summary>
    public static GameObject OwnerOf(Collider other) => other.AttachedRigidbody?.GameObject ?? other.GameObject;

    public static bool IsPlayer(Collider other) => OwnerOf(other).Tag == Constants.playerTag;

    /// <summary>
    /// True when the body moves along the zone's forward (the route's direction); a body barely moving counts
    /// by the way its nose points.
    /// </summary>
    public static bool Along(Collider other, Transform zone)
    {
        var forward = zone.Forward;
        forward.Y = 0;
        var body = other.AttachedRigidbody;
        if (body is null) return false;
        var v = body.Velocity;
        v.Y = 0;
        if (v.LengthSquared() > 0.25f) return Vector3.Dot(v, forward) > 0f;
        var nose = OwnerOf(other).Transform.Forward;
        return Vector3.Dot(nose, forward) > 0f;
    }

    public static bool PlayerAlong(Collider other, Transform zone) => IsPlayer(other) && Along(other, zone);
}

/// <summary>On a light's green phase: passing it counts a green light, once.</summary>
public class LightGreen : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Sensor.PlayerAlong(other, Transform) || GameManager_.instance is not { } run) return;
        run.trafficLightCount++;
        Destroy(GameObject);
    }
}

/// <summary>On a light's red phase: driving into it runs the red.</summary>
public class LightRed : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Sensor.PlayerAlong(other, Transform) || GameManager_.instance is not { } run) return;
        run.isRedLight = true;
        run.faults.Report(FaultReports.RedLight(this, other));
        Destroy(GameObject);
    }
}

/// <summary>Over an exit the route does not take.</summary>
public class RoadCheck : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Sensor.PlayerAlong(other, Transform) || GameManager_.instance is not { } run) return;
        run.isOutOfRoad = true;
        run.faults.Report(FaultReports.WrongRoad(Transform, other));
    }
}

/// <summary>On the player's car: in a career run, touching a traffic car or an obstacle is a crash.</summary>
public class CarCollision : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (GameMode.gameType != GameType.Career || GameManager_.instance is not { } run) return;
        var tag = Sensor.OwnerOf(collision.Collider).Tag;
        if (tag == Constants.obstacleTag || tag == Constants.trafficCarTag || collision.Tag == Constants.obstacleTag)
        {
            run.isCarHit = true;
            run.faults.Report(new RunFault(FaultText.WhatWasHit(collision.Collider), Transform.Position, Transform.Forward));
        }
    }
}

/// <summary>
/// Before a boom gate, one on each side: the arm (along its +x) swings up while the player is under it or
/// near, and comes down once the last part of the car has left both sides' zones.
/// </summary>
public class Barrier : Component
{
    public const float OpenAngle = 80f, SwingTime = 2f;
    public GameObject? barrier;

    // Both sides' sensors of one gate share the count, so the arm stays up while the car is in either.
    private static readonly WorldStatic<Dictionary<GameObject, int>> shared = new(static () => []);
    private static Dictionary<GameObject, int> inside => shared.Value;

    private int Count
    {
        get => barrier is not null && inside.TryGetValue(barrier, out int n) ? n : 0;
        set
        {
            if (barrier is null) return;
            if (value <= 0) inside.Remove(barrier);
            else inside[barrier] = value;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (barrier is null || Sensor.OwnerOf(other).Tag != "Player") return;
        Count++;
        Swing(OpenAngle);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (barrier is null || Sensor.OwnerOf(other).Tag != "Player") return;
        int left = --Count;
        if (left <= 0) Swing(0f);
    }

    protected override void OnDestroy()
    {
        if (barrier is not null) inside.Remove(barrier);
    }

    private void Swing(float to)
    {
        // A new swing replaces the running one, from wherever the arm is.
        Tweener.CancelAll(barrier!);
        Tweener.RotateZ(barrier!.Transform, to, SwingTime).SetEase(Ease.OutQuart);
    }
}

/// <summary>On the checkpoint marker: driving into it reaches the checkpoint, once until the car has left it.</summary>
public class CheckpointPoint : Component
{
    public const float SpinTime = 2.5f;
    public bool next = true;

    protected override void Start()
    {
        next = true;
        Tweener.RotateAroundY(Transform, 360f, SpinTime).SetRepeat(-1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Sensor.IsPlayer(other) || !next) return;
        next = false;
        GameManager_.instance?.NextPoint();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Sensor.IsPlayer(other)) next = true;
    }
}

/// <summary>The checkpoint marker's inner ring, turning once a second.</summary>
public class CpInnerAnim : Component
{
    protected override void Start() => Tweener.RotateZ(Transform, 360f, 1f).SetRepeat(-1);
}

/// <summary>A road arrow whose texture scrolls along its x axis, two widths a second.</summary>
public class ArrowAnim : Component
{
    public Material? mat;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material is null) return;
        mat = new Material(renderer.Material);
        renderer.Material = mat;
        var m = mat;
        Tweener.Value(GameObject, 0f, 10f, 5f).SetRepeat(-1).SetOnUpdate(v => m.SetTextureOffset(Material.MainTex, new Vector2(v, 0f)));
    }
}

/// <summary>The hint zones before a junction: shown on the first entry the route's way, gone when left.</summary>
public abstract class HintZone : Component
{
    public bool once = true;
    private bool shown;

    protected override void Start() => once = true;

    protected abstract void Show(UIGame hud);
    protected abstract void Hide(UIGame hud);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!once || !Sensor.PlayerAlong(other, Transform) || UIGame.instance is not { } hud) return;
        once = false;
        shown = true;
        Show(hud);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // A car that came in the wrong way was never shown the hint, so its leaving ends nothing.
        if (!shown || !Sensor.IsPlayer(other)) return;
        if (UIGame.instance is { } hud) Hide(hud);
        Destroy(GameObject);
    }
}

public class MoveForward : HintZone
{
    protected override void Show(UIGame hud) => hud.MoveForwardOn();
    protected override void Hide(UIGame hud) => hud.MoveForwardOff();
}

public class MoveLeft : HintZone
{
    protected override void Show(UIGame hud) => hud.MoveRightLeftOn(true);
    protected override void Hide(UIGame hud) => hud.MoveRightLeftOff();
}

public class MoveRight : HintZone
{
    protected override void Show(UIGame hud) => hud.MoveRightLeftOn(false);
    protected override void Hide(UIGame hud) => hud.MoveRightLeftOff();
}

/// <summary>The two volumes of the finish zone: the car's front must reach the front one and its back the back one.</summary>
public class TriggerFront : Component
{
    public static bool isColliding { get => flag.Value; set => flag.Value = value; }
    private static readonly WorldStatic<bool> flag = new(static () => false);

    protected override void Start() => isColliding = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Sensor.IsPlayer(other)) isColliding = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Sensor.IsPlayer(other)) isColliding = false;
    }
}

public class TriggerBack : Component
{
    public static bool isColliding { get => flag.Value; set => flag.Value = value; }
    private static readonly WorldStatic<bool> flag = new(static () => false);

    protected override void Start() => isColliding = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Sensor.IsPlayer(other)) isColliding = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Sensor.IsPlayer(other)) isColliding = false;
    }
}
