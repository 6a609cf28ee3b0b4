using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Driving.Traffic;

/// <summary>
/// A car of the city traffic, placed by the <see cref="TrafficSpawner"/> and driven along lanes by the
/// <see cref="TrafficDriver"/>; the car keeps its own place on the road, its route a few lanes ahead and
/// its turn-signal lamps.
/// </summary>
public sealed class TrafficCar : Component
{
    public const string DefaultTag = "TrafficCar";
    public const int RouteCapacity = 4;
    private const float BlinkPeriod = 0.8f;

    internal readonly Lane?[] route = new Lane?[RouteCapacity];
    internal int routeCount;
    internal Lane? pass;
    internal float blinkClock;
    internal float stillTime;
    internal float laneChangeClock;
    /// <summary>Sideways offset left over from a lane change, eased away over a moment.</summary>
    internal Vector3 shift;
    private bool leftLit, rightLit, brakeLit;
    /// <summary>Slowing harder than this (m/s^2) lights the brake lamps; they go out again above the second figure.</summary>
    private const float BrakeOn = -0.8f, BrakeOff = -0.3f;

    public float Length { get; set; } = 4.3f;
    public float Width { get; set; } = 1.9f;

    /// <summary>This driver's share of the speed limit.</summary>
    public float SpeedFactor { get; set; } = 1f;

    /// <summary>The lamps blinking for a left and a right turn; either may be missing.</summary>
    public GameObject? SignalLeft { get; set; }
    public GameObject? SignalRight { get; set; }

    /// <summary>The brake lamps, lit while the car slows or stands; may be missing.</summary>
    public GameObject? BrakeLight { get; set; }
    public bool BrakeLampOn => brakeLit;

    public Lane? Lane => routeCount > 0 ? route[0] : null;

    /// <summary>Metres along <see cref="Lane"/> of the car's centre.</summary>
    public float Distance { get; internal set; }

    public float Speed { get; internal set; }
    public float Acceleration { get; internal set; }

    /// <summary>The turn the car is about to take or is taking, and whether its lamp on that side is lit now.</summary>
    public TurnKind Signalling { get; internal set; }
    public bool SignalLampOn => leftLit || rightLit;

    internal TrafficSpawner? owner;
    // A kinematic body, when the model has one, is moved through the physics so contacts see its speed.
    internal Rigidbody? body;
    internal bool placed;

    protected override void Awake()
    {
        SignalLeft ??= Transform.FindDeep("SignalLeft")?.GameObject;
        SignalRight ??= Transform.FindDeep("SignalRight")?.GameObject;
        BrakeLight ??= Transform.FindDeep("BrakeLight")?.GameObject;
        SetLamps(false, false);
        SetBrakeLamp(false);
    }

    internal void Place(Lane lane, float s, float speed)
    {
        body ??= GetComponent<Rigidbody>();
        routeCount = 1;
        route[0] = lane;
        for (int i = 1; i < RouteCapacity; i++) route[i] = null;
        Distance = s;
        Speed = speed;
        Acceleration = 0;
        pass = null;
        stillTime = 0;
        laneChangeClock = 0;
        shift = Vector3.Zero;
        Signalling = TurnKind.Straight;
        blinkClock = 0;
        placed = false;
        SetLamps(false, false);
        SetBrakeLamp(false);
    }

    internal void UpdateLamps(float dt)
    {
        // A driver standing at a light keeps the brake on; a moving one lights it only when slowing.
        bool braking = brakeLit
            ? Acceleration < BrakeOff || Speed < 0.5f
            : Acceleration < BrakeOn || Speed < 0.3f;
        if (braking != brakeLit) SetBrakeLamp(braking);
        if (Signalling == TurnKind.Straight)
        {
            if (leftLit || rightLit) SetLamps(false, false);
            blinkClock = 0;
            return;
        }
        blinkClock += dt;
        if (blinkClock >= BlinkPeriod) blinkClock -= BlinkPeriod;
        bool on = blinkClock < BlinkPeriod * 0.5f;
        bool l = on && Signalling == TurnKind.Left, r = on && Signalling == TurnKind.Right;
        if (l != leftLit || r != rightLit) SetLamps(l, r);
    }

    private void SetLamps(bool left, bool right)
    {
        leftLit = left;
        rightLit = right;
        SignalLeft?.SetActive(left);
        SignalRight?.SetActive(right);
    }

    private void SetBrakeLamp(bool on)
    {
        brakeLit = on;
        BrakeLight?.SetActive(on);
    }

    /// <summary>The car's ground outline: centre, forward and right unit axes (half sizes are Length/2, Width/2).</summary>
    public (Vector3 Center, Vector3 Forward, Vector3 Right) Footprint()
    {
        var f = Transform.Forward with { Y = 0 };
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
        return (Transform.Position, f, new Vector3(f.Z, 0, -f.X));
    }

    protected override void OnDisable() => owner?.Released(this);
}
