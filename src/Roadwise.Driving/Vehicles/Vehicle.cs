using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Driving.Vehicles;

public enum BrakeMode
{
    /// <summary>Torque in proportion to the pedal; wheels may lock.</summary>
    Direct,
    /// <summary>A wheel's spin may not fall below (1 - maximum slip) of its rolling speed: ideal anti-lock.</summary>
    SlipLimited,
}

/// <summary>
/// The car model: four raycast wheels on a chassis, each with a spring-damper suspension and a combined-slip
/// tyre, driven, steered and braked from <see cref="IVehicleControls"/>. Forces are worked out in
/// FixedUpdate and integrated by the chassis' physics step. Wheels are listed front left, front right, rear
/// left, rear right.
/// </summary>
public sealed class Vehicle : Component, IVehicleControls
{
    /// <summary>Components that hand a car its inputs run at or below this in every phase, so a pedal pressed
    /// in a frame reaches the tyres in that frame's first fixed step.</summary>
    public const int InputOrder = -100;

    private const int WheelSubSteps = 10;
    /// <summary>Cosine of the steepest face a wheel stands on, about 60 degrees from the car's up.</summary>
    private const float MinGroundCos = 0.5f;
    /// <summary>A wheel's load at most, in multiples of its static load plus its spring fully compressed.</summary>
    private const float MaxLoadFactor = 6f;
    private const float StaticBlendSpeed = 2f;
    private const float ReboundRatio = 3f;
    /// <summary>Rolling speed of the wheel, rad/s, below which slip-limited brakes may lock (about 1 m/s).</summary>
    private const float AntiLockCutoff = 3.5f;
    private const float RollingResistance = 0.012f;
    /// <summary>Share of the handling bias that moves grip between the axles.</summary>
    private const float BiasGain = 0.5f;

    private readonly List<VehicleWheel> wheels = [];
    private IVehicleChassis? chassis;
    private bool centerDirty = true;
    private float steer, throttle, brake, handbrake;
    private float frontWeight = 0.6f;
    private float centerHeight = 0.5f;

    // ---- inputs ----
    public float SteerInput { get => steer; set => steer = Clamp(value, -1f, 1f, nameof(SteerInput)); }
    public float ThrottleInput { get => throttle; set => throttle = Clamp(value, -1f, 1f, nameof(ThrottleInput)); }
    public float BrakeInput { get => brake; set => brake = Clamp(value, 0f, 1f, nameof(BrakeInput)); }
    public float HandbrakeInput { get => handbrake; set => handbrake = Clamp(value, 0f, 1f, nameof(HandbrakeInput)); }

    // ---- settings ----
    /// <summary>Newtons at the contact patches at full throttle, shared between the driven wheels.</summary>
    public float MaxDriveForce { get; set; } = 4000f;

    /// <summary>
    /// How much the low gears multiply <see cref="MaxDriveForce"/> pulling away; power still caps the force at
    /// speed, so a heavy car with a modest force figure still accelerates as its power allows.
    /// </summary>
    public float GearPull { get; set; } = 1f;

    /// <summary>Watts; caps the drive force at speed (force at most power / speed).</summary>
    public float MaxPower { get; set; } = 75_000f;

    /// <summary>Share of the drive force for the front axle; the rear gets the rest. An axle with no driven wheel gets nothing.</summary>
    public float DriveBalance { get; set; } = 0.5f;

    /// <summary>0.5 neutral; lower moves grip rearwards (understeer), higher forwards (oversteer).</summary>
    public float HandlingBias { get; set; } = 0.5f;

    /// <summary>Scales every tyre's grip.</summary>
    public float TyreFriction { get; set; } = 1f;

    /// <summary>Anti-roll bar stiffness as a fraction of the spring rate.</summary>
    public float AntiRoll { get; set; } = 0.3f;

    /// <summary>Degrees of the steered wheels at full lock.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>Drag coefficient k of F = -k |v| v, kg/m.</summary>
    public float AeroDrag { get; set; } = 0.4f;

    /// <summary>Downforce coefficient of F = k vx^2, kg/m.</summary>
    public float AeroDownforce { get; set; }

    public bool TractionControl { get; set; }

    /// <summary>Total brake force of the car at full pedal, newtons at the contacts.</summary>
    public float BrakeForce { get; set; } = 14_000f;

    /// <summary>Front share of <see cref="BrakeForce"/>.</summary>
    public float BrakeBalance { get; set; } = 0.68f;

    /// <summary>Handbrake force on the rear axle, newtons at the contacts.</summary>
    public float HandbrakeForce { get; set; } = 9_000f;

    public BrakeMode BrakeMode { get; set; } = BrakeMode.SlipLimited;
    public BrakeMode HandbrakeMode { get; set; } = BrakeMode.Direct;

    /// <summary>Largest slip ratio the brakes allow in slip-limited mode; 1 or more lets the wheels lock.</summary>
    public float MaxBrakeSlip { get; set; } = 0.12f;
    public float MaxHandbrakeSlip { get; set; } = 1f;

    /// <summary>Fraction of the weight on the front axle, which places the centre of mass between the axles.</summary>
    public float FrontWeight
    {
        get => frontWeight;
        set { frontWeight = Clamp(value, 0.05f, 0.95f, nameof(FrontWeight)); centerDirty = true; }
    }

    /// <summary>Height of the centre of mass in the car's local frame, metres.</summary>
    public float CenterOfMassHeight
    {
        get => centerHeight;
        set { centerHeight = Clamp(value, -5f, 5f, nameof(CenterOfMassHeight)); centerDirty = true; }
    }

    /// <summary>
    /// Natural frequency, rad/s, of the assist that turns the car back upright while fewer than three wheels
    /// touch (off a ramp's edge, in the air, on two wheels); 0 switches it off.
    /// </summary>
    public float RightingFrequency { get; set; } = 3.5f;

    public TyreModel Tyre { get; set; } = new();

    /// <summary>Strength of the slide assists while traction control is off (0 none, 1 full).</summary>
    public float DriftAssist { get; set; } = 1f;

    /// <summary>Per second: how strongly the slide assists damp a slide's swing.</summary>
    public float SlideDamping { get; set; } = 6f;

    /// <summary>Degrees of slide past which the slide assists act.</summary>
    public float DriftEngageAngle { get; set; } = 3f;

    /// <summary>The driver's side: rate limits, speed-dependent lock and pedal ramps between the inputs and the wheels.</summary>
    public DriverInputShaping Shaping { get; } = new();

    /// <summary>Metres per second the reverse gear runs out at.</summary>
    public float ReverseTopSpeed { get; set; } = 7.8f;

    /// <summary>Newtons the engine holds the car back with, off the throttle, at the redline.</summary>
    public float EngineBraking { get; set; } = 900f;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<VehicleWheel> Wheels => wheels;

    public VehicleWheel AddWheel(VehicleWheel wheel)
    {
        wheels.Add(wheel);
        centerDirty = true;
        return wheel;
    }

    // ---- readings ----
    public IVehicleChassis? Chassis => chassis ??= GetComponent<IVehicleChassis>();

    public float ForwardSpeed => Chassis is { } c ? Vector3.Dot(c.Velocity, Transform.Forward) : 0f;

    public float SlipAngle
    {
        get
        {
            if (Chassis is not { } c) return 0f;
            var up = Transform.Up;
            var v = c.Velocity - up * Vector3.Dot(c.Velocity, up);
            if (v.LengthSquared() < 0.25f) return 0f;
            float along = Vector3.Dot(v, Transform.Forward);
            float side = Vector3.Dot(v, Transform.Right);
            return MathF.Atan2(side, along) * EulerMath.Rad2Deg;
        }
    }

    /// <summary>
    /// Slip angle of the rear axle's middle, degrees, signed like <see cref="SlipAngle"/>. In an ordinary corner the
    /// body slips towards the turn because its middle swings round the rear axle, while the rear axle itself runs
    /// nearly straight; a slide shows at the rear axle.
    /// </summary>
    public float RearSlipAngle
    {
        get
        {
            if (Chassis is not { } c) return 0f;
            AxleZ(out _, out float rear);
            var point = Transform.Position + Vector3.Transform(new Vector3(0f, centerHeight, rear), Transform.Rotation);
            var up = Transform.Up;
            var pv = c.GetPointVelocity(point);
            var v = pv - up * Vector3.Dot(pv, up);
            if (v.LengthSquared() < 0.25f) return 0f;
            return MathF.Atan2(Vector3.Dot(v, Transform.Right), Vector3.Dot(v, Transform.Forward)) * EulerMath.Rad2Deg;
        }
    }

    /// <summary>Centre of mass in the car's local frame, from <see cref="FrontWeight"/> and <see cref="CenterOfMassHeight"/>.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            AxleZ(out float front, out float rear);
            return new Vector3(0f, centerHeight, rear + frontWeight * (front - rear));
        }
    }

    public int GroundedWheels
    {
        get
        {
            int n = 0;
            foreach (var w in wheels) if (w.IsGrounded) n++;
            return n;
        }
    }

    public float IdleRpm { get; set; } = 850f;
    public float RedlineRpm { get; set; } = 6500f;

    /// <summary>Road speed at the redline in each gear, m/s.</summary>
    public float[] GearTopSpeeds { get; set; } = [11f, 19f, 28f, 38f, 50f];

    public float EngineRpm { get; private set; }
    public int Gear { get; private set; }

    public VehicleVisuals? Visuals => GetComponent<VehicleVisuals>();
    public VehicleAudio? Audio => GetComponent<VehicleAudio>();

    public void ResetUpright()
    {
        if (Chassis is not { } c) return;
        var fwd = Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        if (flat.LengthSquared() < 1e-4f) flat = new Vector3(Transform.Up.X, 0f, Transform.Up.Z) * (fwd.Y > 0 ? -1f : 1f);
        float yaw = flat.LengthSquared() < 1e-8f ? 0f : MathF.Atan2(flat.X, flat.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var pos = Transform.Position;
        // Stand the wheels on the ground below if there is any, else just lift the car.
        float hang = 0f;
        foreach (var w in wheels) hang = MathF.Max(hang, w.RestDrop + w.Radius - w.LocalPosition.Y);
        if (c.CastRay(pos + Vector3.UnitY * 3f, -Vector3.UnitY, 50f, out var hit)) pos.Y = hit.Point.Y + hang + 0.3f;
        else pos.Y += 0.3f;
        c.Place(pos, rot);
        foreach (var w in wheels) w.ClearState();
        Shaping.Reset();
        EngineRpm = IdleRpm;
        Gear = 0;
    }

    /// <summary>Spins every wheel at the car's forward speed, for a car placed already moving (a teleport keeps the history clean).</summary>
    public void MatchWheelsToSpeed()
    {
        float speed = ForwardSpeed;
        foreach (var w in wheels) w.SpinRate = speed / w.Radius;
    }

    protected override void Awake()
    {
        if (GetComponent<IVehicleChassis>() is null && GetComponent<Rigidbody>() is not null) GameObject.AddComponent<RigidbodyChassis>();
    }

    protected override void Start() => EngineRpm = IdleRpm;

    /// <summary>
    /// One step of the car model of <paramref name="dt"/> seconds, for measuring it at another step size (the
    /// chassis must then be stepped by the caller, and the component disabled so the frame does not step it too).
    /// </summary>
    public void Simulate(float dt)
    {
        if (Chassis is { } c && wheels.Count > 0) Step(c, dt);
    }

    protected override void FixedUpdate()
    {
        if (Chassis is not { } c || wheels.Count == 0) return;
        Step(c, Time.FixedDeltaTime);
    }

    private void Step(IVehicleChassis c, float dt)
    {
        UpdateStaticLoads(c);
        Shaping.Step(steer, throttle, this.brake, MaxSteerAngle, ForwardSpeed, SlipAngle, dt, RearSlipAngle);
        var rot = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float mass = c.Mass;
        int n = wheels.Count;

        // Suspension first: every wheel's compression feeds the anti-roll bars.
        Span<float> suspension = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            var mount = Transform.TransformPoint(w.LocalPosition);
            w.IsGrounded = CastGround(c, mount, -up, w.SuspensionTravel + w.Radius, out var hit);
            if (!w.IsGrounded)
            {
                w.Compression = 0f;
                w.Load = 0f;
                w.landing = true;
                w.lastNormal = Vector3.Zero;
                suspension[i] = 0f;
                continue;
            }
            w.Contact = hit;
            if (w.lastNormal != Vector3.Zero && Vector3.Dot(w.lastNormal, hit.Normal) < StrikeTurnCos) StrikeEdge(c, hit, up, mass / n, dt);
            w.lastNormal = hit.Normal;
            w.Compression = Math.Clamp(w.SuspensionTravel - (hit.Distance - w.Radius), 0f, w.SuspensionTravel);
            // Closing speed along the ground's normal: on a tilted body the ray's own axis would read the
            // forward speed as compression.
            float closing = -Vector3.Dot(c.GetPointVelocity(hit.Point), hit.Normal) / MathF.Max(Vector3.Dot(up, hit.Normal), 0.2f);
            var spring = w.Suspension;
            float target = w.TargetCompression;
            // The static corner load is the base, so the car rests at its target whatever the spring; it fades
            // in over the first part of the travel so touching down does not jolt.
            float preload = target > 1e-4f ? w.staticLoad * MathF.Min(1f, w.Compression / target) : w.staticLoad;
            float damper = closing > 0f ? spring.Damper : spring.Damper * ReboundRatio;
            float f = preload + spring.Spring * (w.Compression - target) + damper * closing;
            float bump = w.Compression >= w.SuspensionTravel - 1e-4f && closing > 0f
                ? mass / n * closing / dt // bump stop: cancel the closing speed
                : 0f;
            // No more than a bottomed spring can give: a kerb's edge or a ramp's foot is the body's business,
            // not a kick of hundreds of kilonewtons through one wheel. Coming down from the air the bump stop
            // may still stop the wheel's share of the body, or a hard landing drives the wheels through the
            // ground wherever no body collider catches the car.
            if (closing <= 0f) w.landing = false;
            float most = MaxLoadFactor * (w.staticLoad + spring.Spring * w.SuspensionTravel);
            suspension[i] = Math.Clamp(f + bump, 0f, w.landing ? MathF.Max(most, bump) : most);
        }
        for (int axle = 0; axle + 1 < n; axle += 2)
        {
            var l = wheels[axle];
            var r = wheels[axle + 1];
            float roll = AntiRoll * 0.5f * (l.Suspension.Spring + r.Suspension.Spring) * (l.Compression - r.Compression);
            if (l.IsGrounded) suspension[axle] += roll;
            if (r.IsGrounded) suspension[axle + 1] -= roll;
        }
        float totalLoad = 0f;
        for (int i = 0; i < n; i++)
        {
            wheels[i].Load = wheels[i].IsGrounded ? MathF.Max(0f, suspension[i]) : 0f;
            totalLoad += wheels[i].Load;
        }

        float speed = Vector3.Dot(c.Velocity, fwd);
        float drive = DriveForceAt(speed);
        int frontDriven = 0, rearDriven = 0;
        for (int i = 0; i < n; i++)
            if (wheels[i].IsDriven) { if (i < 2) frontDriven++; else rearDriven++; }
        float steerAngle = Shaping.SteerAngle * EulerMath.Deg2Rad;
        float brake = Shaping.Brake;
        float bias = (HandlingBias - 0.5f) * BiasGain;
        DriftAssistStep(c, speed, dt);
        // The braked wheels between them hold the whole car, not just the weight over them.
        float heldLoad = 0f;
        for (int i = 0; i < n; i++)
            if (wheels[i].IsGrounded && (brake > 0f && BrakeForce > 0f || i >= 2 && handbrake > 0f && HandbrakeForce > 0f)) heldLoad += wheels[i].Load;

        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            bool front = i < 2;
            w.SteerAngle = w.IsSteered ? steerAngle : 0f;
            w.DriveForce = !w.IsDriven ? 0f
                : front ? drive * DriveBalance / frontDriven
                : drive * (1f - DriveBalance) / rearDriven;
            float brakeForce = brake * BrakeForce * (front ? BrakeBalance : 1f - BrakeBalance) / 2f;
            float handForce = front ? 0f : handbrake * HandbrakeForce / 2f;
            float grip = TyreFriction * (front ? 1f + bias : 1f - bias);
            if (!front) grip *= drift.RearGrip;
            float share = totalLoad > 0f ? w.Load / totalLoad : 0f;
            float heldShare = heldLoad > 0f ? w.Load / heldLoad : share;
            WheelStep(c, w, up, rot, share, heldShare, grip, brakeForce, handForce, dt);
            if (w.IsGrounded) suspension[i] = w.Load;
        }
        for (int i = 0; i < n; i++)
            if (wheels[i].IsGrounded) c.AddForceAtPosition(wheels[i].Contact.Normal * suspension[i], wheels[i].Contact.Point);

        if (RightingFrequency > 0f && GroundedWheels < 3) Right(c, rot, up);
        if (drift.YawTorque != 0f) c.AddTorque(up * drift.YawTorque);

        var v = c.Velocity;
        c.AddForce(-AeroDrag * v.Length() * v);
        if (AeroDownforce != 0f) c.AddForce(-up * (AeroDownforce * speed * speed));
        UpdateRevs(speed);
    }

    private void WheelStep(IVehicleChassis c, VehicleWheel w, Vector3 up, Quaternion rot, float share, float heldShare, float grip,
        float brakeForce, float handForce, float dt)
    {
        float r = w.Radius;
        float inertia = MathF.Max(w.Inertia, 0.05f);
        var steerRot = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle);
        var heading = Vector3.Transform(Vector3.UnitZ, steerRot);

        if (!w.IsGrounded)
        {
            // In the air only the engine, the brakes and bearing friction act on the spin.
            float spin = w.SpinRate + dt * (w.DriveForce * r) / inertia;
            float hold = dt * ((brakeForce + handForce) * r + 2f) / inertia;
            spin = MathF.Abs(spin) <= hold ? 0f : spin - MathF.Sign(spin) * hold;
            w.SpinRate = Math.Clamp(spin, -MaxSpin(w), MaxSpin(w));
            w.SpinAngle = WrapAngle(w.SpinAngle + w.SpinRate * dt);
            w.SlipRatio = w.SlipAngle = w.ForwardForce = w.SideForce = 0f;
            return;
        }

        var n = w.Contact.Normal;
        var along = heading - n * Vector3.Dot(heading, n);
        along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n));
        var across = Vector3.Cross(n, along);
        var pv = c.GetPointVelocity(w.Contact.Point);
        // What a push at the contact moves: a tall car rolls about its centre of mass as well as sliding, so
        // its contact is lighter sideways than its mass. Stopping the contact with the mass alone overshoots,
        // and the car rocks on its springs for ever.
        var lever = w.Contact.Point - Transform.TransformPoint(c.LocalCenterOfMass);
        float massAlong = ContactMass(c, rot, lever, along), massAcross = ContactMass(c, rot, lever, across);
        float effectiveMass = massAcross * share;
        float heldMass = massAlong * heldShare;
        float vx = Vector3.Dot(pv, along);
        float vy = Vector3.Dot(pv, across);
        float den = MathF.Max(MathF.Abs(vx), 1f);
        float slipAngle = MathF.Atan(vy / den);
        float load = w.Load * w.Contact.Grip;

        float torque = w.DriveForce * r;
        float brakeTorque = brakeForce * r;
        float handTorque = handForce * r;
        float h = dt / WheelSubSteps;
        float spinRate = w.SpinRate;
        float sumFx = 0f, sumFy = 0f;
        bool tractionCut = false, limited = false;
        // The spin is stepped in short sub-steps with the tyre's stiffness taken implicitly: at 0.02 s an
        // explicit update of a light wheel against a stiff tyre rings and explodes at low speed.
        for (int s = 0; s < WheelSubSteps; s++)
        {
            float sr = (spinRate * r - vx) / den;
            TyreForces(w, sr, slipAngle, vy / den, load, grip, out float fx, out float fy);
            const float eps = 0.002f;
            TyreForces(w, sr + eps, slipAngle, vy / den, load, grip, out float fx2, out _);
            float stiffness = MathF.Max(0f, (fx2 - fx) / eps) * r / den;
            float t = torque;
            if (TractionControl && w.IsDriven && t * sr > 0f)
            {
                // Judged on the combined slip: a driven tyre already sliding sideways gets no more torque, so
                // power in a fast bend does not swing the tail round.
                float sa = slipAngle / (Tyre.PeakSlipAngle * EulerMath.Deg2Rad);
                float ss = sr / Tyre.PeakSlipRatio;
                float over = MathF.Sqrt(ss * ss + sa * sa) - 1f;
                if (over > 0f)
                {
                    t *= MathF.Max(0f, 1f - over);
                    tractionCut = true;
                }
            }
            float effInertia = inertia + h * r * stiffness;
            float free = spinRate + h * (t - r * fx) / effInertia;
            spinRate = ApplyBrake(free, vx / r, h / effInertia, brakeTorque, BrakeMode, MaxBrakeSlip, ref limited);
            spinRate = ApplyBrake(spinRate, vx / r, h / effInertia, handTorque, HandbrakeMode, MaxHandbrakeSlip, ref limited);
            sumFx += fx;
            sumFy += fy;
        }
        float forceX = sumFx / WheelSubSteps;
        float forceY = sumFy / WheelSubSteps;
        // Rolling resistance as a friction that stops the wheel rolling rather than a drag that only slows it,
        // or a car let go on the flat creeps on for seconds.
        forceX -= MathF.Sign(vx) * MathF.Min(RollingResistance * load, massAlong * share * MathF.Abs(vx) / dt);

        // Near rest blend towards the force that stops the contact within this step and holds it against
        // gravity: velocity-proportional tyre forces alone jitter and creep there. The contact's motion is
        // stopped through its contact mass, gravity's pull is held with the whole share of the body's mass.
        var g = c.Gravity;
        var gt = g - n * Vector3.Dot(g, n);
        float stopY = effectiveMass * vy / dt + c.Mass * share * Vector3.Dot(gt, across);
        float stopX = heldMass * vx / dt + c.Mass * heldShare * Vector3.Dot(gt, along);
        float maxStatic = Tyre.FrictionAt(load) * grip * load;
        float staticY = Math.Clamp(-stopY, -maxStatic, maxStatic);
        float planar = MathF.Sqrt(vx * vx + vy * vy);
        float blend = Math.Clamp(1f - planar / StaticBlendSpeed, 0f, 1f);
        forceY = forceY + (staticY - forceY) * blend;
        bool held = spinRate == 0f && (brakeTorque + handTorque) > 0f;
        if (held)
        {
            float holdable = MathF.Min(maxStatic, (brakeTorque + handTorque) / r);
            float staticX = Math.Clamp(-stopX, -holdable, holdable);
            forceX = forceX + (staticX - forceX) * blend;
        }
        // No tyre force may push the contact past standstill within one step.
        float limitY = MathF.Abs(stopY);
        forceY = Math.Clamp(forceY, -limitY, limitY);
        if (held)
        {
            float limitX = MathF.Abs(stopX);
            forceX = Math.Clamp(forceX, -limitX, limitX);
        }

        w.SpinRate = Math.Clamp(spinRate, -MaxSpin(w), MaxSpin(w));
        w.SpinAngle = WrapAngle(w.SpinAngle + w.SpinRate * dt);
        w.SlipRatio = (w.SpinRate * r - vx) / den;
        w.SlipAngle = slipAngle * EulerMath.Rad2Deg;
        w.ForwardForce = forceX;
        w.SideForce = forceY;
        w.TractionCut = tractionCut;
        w.BrakeLimited = limited;
        c.AddForceAtPosition(along * forceX + across * forceY, w.Contact.Point);
    }

    /// <summary>
    /// With traction control off the driver means to slide, and the car helps: past an engage angle a slide
    /// that is still growing gets a small push about the vertical, and while the slide is held on the throttle
    /// the rear tyres let go a little, so a car with little drive force can keep its tail out. The
    /// counter-steer itself is the driver's side (<see cref="DriverInputShaping"/>).
    /// </summary>
    private void DriftAssistStep(IVehicleChassis c, float speed, float dt)
    {
        drift.RearGrip = 1f;
        drift.YawTorque = 0f;
        float slip = SlipAngle;
        float growth = (MathF.Abs(slip) - MathF.Abs(drift.LastSlip)) / dt;
        float swing = (slip - drift.LastSlip) / dt * EulerMath.Deg2Rad;
        drift.LastSlip = slip;
        if (TractionControl || DriftAssist <= 0f || speed < 4f || GroundedWheels < 3) return;
        float size = MathF.Abs(slip);
        float throttle = MathF.Max(Shaping.Throttle, 0f);
        if (size > DriftEngageAngle)
        {
            // Less rear grip the more throttle, up to a third: the slide is the throttle's to hold.
            float fade = Math.Clamp((size - DriftEngageAngle) / 5f, 0f, 1f);
            // Only while the slide is not already running away, and never past 35 degrees.
            float holding = Math.Clamp(1f - growth / 20f, 0f, 1f) * Math.Clamp((35f - size) / 5f, 0f, 1f);
            // A car driven mostly at the front cannot swing its tail on the throttle, so its rear lets go more.
            float frontDrive = wheels.Count > 0 && wheels[0].IsDriven ? DriveBalance : 0f;
            drift.RearGrip = 1f - (0.35f + 0.25f * frontDrive) * DriftAssist * throttle * fade * holding;
            if (growth > 0f && size < 25f)
                drift.YawTorque = -MathF.Sign(slip) * DriftAssist * 0.3f * c.InertiaTensor.Y * fade;
            // A slide swinging past 30 degrees is slowed, so one late counter-steer does not end in a spin.
            if (size > 30f)
                drift.YawTorque = MathF.Sign(slip) * DriftAssist * 0.15f * (size - 30f) * c.InertiaTensor.Y;
            // The slide's swing is damped, so full-key corrections settle instead of throwing the tail from side to side.
            drift.YawTorque += DriftAssist * SlideDamping * swing * c.InertiaTensor.Y * fade;
        }
        else if (handbrake > 0.5f && MathF.Abs(Shaping.Steer) > 0.5f)
        {
            // A handbrake flick swings the tail out the way the wheel is turned.
            drift.YawTorque = MathF.Sign(Shaping.Steer) * DriftAssist * 0.9f * c.InertiaTensor.Y;
        }
    }

    private struct DriftState
    {
        public float RearGrip, YawTorque, LastSlip;
    }

    private DriftState drift = new() { RearGrip = 1f };

    /// <summary>
    /// Pitch and roll pulled towards level as a damped spring of <see cref="RightingFrequency"/>, scaled by the
    /// body's own moments; yaw is left alone, so the car lands pointing where it flew.
    /// </summary>
    private void Right(IVehicleChassis c, Quaternion rot, Vector3 up)
    {
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float sin = axis.Length();
        float angle = MathF.Atan2(sin, Vector3.Dot(up, Vector3.UnitY));
        var error = sin > 1e-6f ? axis / sin * angle : Vector3.Zero;
        var inv = Quaternion.Inverse(rot);
        var localError = Vector3.Transform(error, inv);
        var localW = Vector3.Transform(c.AngularVelocity, inv);
        // It fades out as the car stops: one beached on a ramp's edge or a kerb must be free to tip off it.
        float wn = RightingFrequency * Math.Clamp((c.Velocity.Length() - 0.5f) / 2f, 0f, 1f);
        var inertia = c.InertiaTensor;
        var local = new Vector3(
            inertia.X * (wn * wn * localError.X - 2f * wn * localW.X), 0f,
            inertia.Z * (wn * wn * localError.Z - 2f * wn * localW.Z));
        c.AddTorque(Vector3.Transform(local, rot));
    }

    /// <summary>
    /// The wheel's ray, passing through faces too steep to stand on (a kerb's side, a ramp's end, a wall):
    /// those belong to the body's collider, and a wheel that stood on one would push the car sideways.
    /// </summary>
    /// <summary>
    /// A tyre meeting the face of a step (a kerb) loses part of its speed into that face, as the rubber and the
    /// suspension's links take the blow: the faster into the face, the more is lost, so a kerb met square on
    /// costs more than one met at a glancing angle. The suspension alone cannot do it: climbing the face it
    /// pushes back by the same impulse whatever the angle, since a steeper approach spends less time on it.
    /// A face that does not top out within a tyre's reach is a slope the car drives up (a ramp, a bank), not a
    /// step: no blow there.
    /// </summary>
    private static void StrikeEdge(IVehicleChassis c, GroundHit hit, Vector3 up, float share, float dt)
    {
        var across = hit.Normal - up * Vector3.Dot(hit.Normal, up);
        float lean = across.Length();
        if (lean < StrikeMinLean) return;
        var back = across / lean;
        float into = -Vector3.Dot(c.GetPointVelocity(hit.Point), back);
        if (into <= 0.5f) return;
        // Where the face tops out: a level top a little above, a tyre's reach on.
        if (!c.CastRay(hit.Point - back * StrikeReach + up * 0.5f, -up, 1f, out var top)) return;
        float rise = 0.5f - top.Distance;
        if (Vector3.Dot(top.Normal, up) < 0.97f || rise is < 0.02f or > StrikeMaxRise) return;
        c.AddForceAtPosition(back * (share * StrikeLoss * into / dt), hit.Point);
    }

    /// <summary>The share of a wheel's speed into a step's face that the blow takes.</summary>
    public const float StrikeLoss = 0.12f;
    // The ground's normal turning by over about 15 degrees in a step; a face leaning over 15 degrees from up.
    private const float StrikeTurnCos = 0.966f, StrikeMinLean = 0.26f;
    // How far past the first touch a step's top is looked for, and the highest step a tyre strikes rather than stops at.
    private const float StrikeReach = 0.4f, StrikeMaxRise = 0.3f;

    private static bool CastGround(IVehicleChassis c, Vector3 origin, Vector3 down, float length, out GroundHit hit)
    {
        float travelled = 0f;
        for (int tries = 0; tries < 3; tries++)
        {
            if (!c.CastRay(origin, down, length - travelled, out hit)) return false;
            if (-Vector3.Dot(hit.Normal, down) >= MinGroundCos)
            {
                hit.Distance += travelled;
                return true;
            }
            const float skip = 0.01f;
            travelled += hit.Distance + skip;
            origin = hit.Point + down * skip;
            if (travelled >= length) break;
        }
        hit = default;
        return false;
    }

    /// <summary>The body's mass as seen by a push along <paramref name="direction"/> at a lever from its centre of mass.</summary>
    private static float ContactMass(IVehicleChassis c, Quaternion rot, Vector3 lever, Vector3 direction)
    {
        var arm = Vector3.Transform(Vector3.Cross(lever, direction), Quaternion.Inverse(rot));
        var inertia = c.InertiaTensor;
        float k = 1f / c.Mass + arm.X * arm.X / inertia.X + arm.Y * arm.Y / inertia.Y + arm.Z * arm.Z / inertia.Z;
        return 1f / k;
    }

    private void TyreForces(VehicleWheel w, float slipRatio, float slipAngle, float sideSlip, float load, float grip, out float fx, out float fy)
    {
        Tyre.Force(slipRatio, slipAngle, load, grip, out fx, out fy);
        // The wheel's own curves add to the tyre; at zero they add nothing, so grip is never counted twice.
        fx += MathF.Sign(slipRatio) * w.ForwardFriction.Evaluate(slipRatio) * load;
        fy -= MathF.Sign(sideSlip) * w.SidewaysFriction.Evaluate(sideSlip) * load;
    }

    /// <summary>
    /// Slows the spin towards zero by at most the brake's torque over the sub-step, never past zero; in
    /// slip-limited mode it lets go at the spin of the largest allowed slip.
    /// </summary>
    private static float ApplyBrake(float spin, float rolling, float stepPerInertia, float torque, BrakeMode mode, float maxSlip, ref bool limited)
    {
        if (torque <= 0f || spin == 0f) return spin;
        float slowed = MathF.Abs(spin) <= torque * stepPerInertia ? 0f : spin - MathF.Sign(spin) * torque * stepPerInertia;
        // Like a real anti-lock system it lets go near standstill, so a braked car holds on a slope.
        if (mode != BrakeMode.SlipLimited || MathF.Abs(rolling) < AntiLockCutoff) return slowed;
        float floor = (1f - maxSlip) * rolling;
        if (spin > 0f && floor > slowed)
        {
            limited = true;
            return MathF.Min(spin, floor);
        }
        if (spin < 0f && floor < slowed)
        {
            limited = true;
            return MathF.Max(spin, floor);
        }
        return slowed;
    }

    private float DriveForceAt(float speed)
    {
        float throttle = Shaping.Throttle;
        float f = MaxDriveForce * GearPull * throttle;
        float v = MathF.Abs(speed);
        if (MaxPower > 0f && v * MathF.Abs(f) > MaxPower) f = MathF.Sign(f) * MaxPower / v;
        // Reverse is a low gear: its pull runs out towards its top speed.
        if (throttle < 0f && speed < 0f) f *= Math.Clamp((ReverseTopSpeed + speed) / 1.5f, 0f, 1f);
        if (MathF.Abs(throttle) < 0.05f && v > 0.5f)
        {
            // Off the throttle the engine holds the car back, the harder the higher it revs; it fades out at a
            // crawl so it never fights the brakes holding a stopped car.
            float revs = Math.Clamp((EngineRpm - IdleRpm) / MathF.Max(RedlineRpm - IdleRpm, 1f), 0f, 1f);
            float fade = Math.Clamp((v - 0.5f) / 1.5f, 0f, 1f);
            f -= MathF.Sign(speed) * EngineBraking * revs * fade;
        }
        return f;
    }

    private float MaxSpin(VehicleWheel w) => GearTopSpeeds.Length > 0 ? GearTopSpeeds[^1] * 1.6f / w.Radius : 300f;

    private void UpdateRevs(float speed)
    {
        float wheelSpeed = 0f;
        int driven = 0;
        foreach (var w in wheels)
            if (w.IsDriven) { wheelSpeed += MathF.Abs(w.SpinRate) * w.Radius; driven++; }
        wheelSpeed = driven > 0 ? wheelSpeed / driven : MathF.Abs(speed);
        var gears = GearTopSpeeds;
        if (gears.Length == 0) { EngineRpm = IdleRpm; return; }
        Gear = Math.Clamp(Gear, 0, gears.Length - 1);
        if (Gear < gears.Length - 1 && wheelSpeed > gears[Gear] * 0.92f) Gear++;
        else if (Gear > 0 && wheelSpeed < gears[Gear - 1] * 0.55f) Gear--;
        float rpm = wheelSpeed / gears[Gear] * RedlineRpm;
        // Off the throttle the engine falls back towards idle; on it the note rises a little with load.
        float load = MathF.Abs(Shaping.Throttle);
        EngineRpm = Math.Clamp(MathF.Max(rpm, IdleRpm + load * 1200f * (1f - MathF.Min(1f, wheelSpeed / 5f))), IdleRpm, RedlineRpm);
    }

    private void UpdateStaticLoads(IVehicleChassis c)
    {
        if (centerDirty)
        {
            centerDirty = false;
            c.LocalCenterOfMass = CenterOfMass;
        }
        float weight = c.Mass * c.Gravity.Length();
        int n = wheels.Count;
        int front = Math.Min(n, 2), rear = n - front;
        // With the front fraction given, the corner loads follow from the axle counts alone.
        for (int i = 0; i < n; i++)
        {
            wheels[i].staticLoad = rear == 0 ? weight / front
                : i < 2 ? weight * frontWeight / front : weight * (1f - frontWeight) / rear;
        }
    }

    private void AxleZ(out float front, out float rear)
    {
        front = rear = 0f;
        int nf = 0, nr = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (i < 2) { front += wheels[i].LocalPosition.Z; nf++; }
            else { rear += wheels[i].LocalPosition.Z; nr++; }
        }
        front = nf > 0 ? front / nf : 0f;
        rear = nr > 0 ? rear / nr : front;
    }

    private static float WrapAngle(float a) => a % (2f * MathF.PI);

    private static float Clamp(float value, float min, float max, string name)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(name, value, "input is not a number");
        return Math.Clamp(value, min, max);
    }
}
