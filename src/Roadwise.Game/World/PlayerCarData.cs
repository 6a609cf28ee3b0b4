using System.Numerics;

namespace Roadwise.Game.World;

public enum DriveLayout { FrontWheel, RearWheel, AllWheel }

/// <summary>A player car's shape, handling and camera view, the data <see cref="PlayerCars"/> builds from.</summary>
public sealed record CarSpec
{
    public required string Key { get; init; }

    // ---- shape (metres): the lower body, the cabin on it, and the extras that make the car read at a glance ----
    public float Length { get; init; } = 4.0f;
    public float Width { get; init; } = 1.72f;
    public float BodyHeight { get; init; } = 0.62f;
    /// <summary>Height of the body's underside above the ground at rest.</summary>
    public float Clearance { get; init; } = 0.22f;
    public float CabinLength { get; init; } = 2.0f;
    public float CabinHeight { get; init; } = 0.55f;
    /// <summary>Cabin centre along the car, positive forward.</summary>
    public float CabinOffset { get; init; } = -0.2f;
    public float CabinInset { get; init; } = 0.1f;
    public float WheelBase { get; init; } = 2.5f;
    public float Track { get; init; } = 1.48f;
    public float WheelRadius { get; init; } = 0.29f;
    public float WheelWidth { get; init; } = 0.2f;
    public bool Spoiler { get; init; }
    public bool RoofSign { get; init; }
    public bool OpenBed { get; init; }
    public bool BullBar { get; init; }
    public bool WedgeNose { get; init; }

    // ---- handling ----
    public float Mass { get; init; } = 1100f;
    /// <summary>Pitch, yaw and roll moments for this mass.</summary>
    public Vector3 Inertia { get; init; } = new(1700f, 1800f, 450f);
    public float DriveForce { get; init; } = 4000f;
    public float Power { get; init; } = 75_000f;
    /// <summary>Low-gear multiple of the drive force, so acceleration follows the power (see Vehicle.GearPull).</summary>
    public float GearPull { get; init; } = 1f;
    public DriveLayout Drive { get; init; } = DriveLayout.FrontWheel;
    /// <summary>Front share of the drive force for all-wheel drive.</summary>
    public float AllWheelBalance { get; init; } = 0.4f;
    public float HandlingBias { get; init; } = 0.45f;
    public float FrontWeight { get; init; } = 0.6f;
    public float CenterOfMassHeight { get; init; } = 0.5f;
    public float Spring { get; init; } = 25_000f;
    public float Damper { get; init; } = 1_600f;
    public float Travel { get; init; } = 0.16f;
    public float AntiRoll { get; init; } = 0.3f;
    public float SteerAngle { get; init; } = 35f;
    public float AeroDrag { get; init; } = 0.4f;
    public float Downforce { get; init; }
    public float PeakFriction { get; init; } = 1.0f;
    public float PeakSlipAngle { get; init; } = 8f;
    public float PeakSlipRatio { get; init; } = 0.12f;
    public float BodyDrag { get; init; } = 0.01f;
    public float BodyAngularDrag { get; init; } = 0.05f;
    /// <summary>Brake force in units of the car's weight.</summary>
    public float BrakeG { get; init; } = 1.25f;
    public float BrakeFront { get; init; } = 0.68f;
    public float[] GearTopSpeeds { get; init; } = [11f, 19f, 28f, 38f, 50f];
    public float RedlineRpm { get; init; } = 6500f;

    // ---- camera ----
    public float ViewDistance { get; init; } = 6f;
    public float ViewHeight { get; init; } = 2.3f;
    public float ViewDamping { get; init; } = 3f;
    public float FieldOfView { get; init; } = 60f;
}

public static partial class PlayerCars
{
    /// <summary>In the order of <see cref="CarCatalog.Cars"/>.</summary>
    public static readonly CarSpec[] Specs =
    [
        // 0 hatchback: light and short; little force, but at 740 kg it still pulls to 100 in about 12 s.
        new() { Key = "hatchback", Length = 3.7f, Width = 1.66f, CabinLength = 2.0f, CabinOffset = -0.25f, WheelBase = 2.38f, Track = 1.42f, WheelRadius = 0.28f,
            Mass = 740f, Inertia = new(1100f, 1200f, 300f), DriveForce = 1990f, Power = 60_000f, GearPull = 1.06f, Spring = 14_000f, Damper = 1_300f, AntiRoll = 0.05f,
            HandlingBias = 0.48f, GearTopSpeeds = [11f, 19f, 27f, 36f, 46f], ViewDistance = 5.5f, ViewHeight = 2.1f },
        // 1 saloon
        new() { Key = "saloon", Length = 4.6f, Width = 1.78f, BodyHeight = 0.6f, CabinLength = 2.3f, CabinOffset = -0.15f, WheelBase = 2.75f, Track = 1.52f, WheelRadius = 0.3f,
            Mass = 1250f, Inertia = new(1950f, 2050f, 480f), DriveForce = 3600f, Power = 85_000f, GearPull = 1.11f, AeroDrag = 0.3f, AntiRoll = 0.05f, Spring = 19_500f, Damper = 1_700f, ViewDistance = 6.3f },
        // 2 pickup: a short cab and an open bed; rear drive, heavy, tall.
        new() { Key = "pickup", Length = 5.0f, Width = 1.86f, BodyHeight = 0.75f, Clearance = 0.32f, CabinLength = 1.7f, CabinHeight = 0.7f, CabinOffset = 0.55f, OpenBed = true,
            WheelBase = 3.0f, Track = 1.6f, WheelRadius = 0.36f, WheelWidth = 0.26f, Travel = 0.2f,
            Mass = 1650f, Inertia = new(2800f, 2900f, 700f), DriveForce = 4200f, Power = 120_000f, GearPull = 1.22f, PeakFriction = 0.82f, Drive = DriveLayout.RearWheel, FrontWeight = 0.56f,
            CenterOfMassHeight = 0.7f, Spring = 34_000f, Damper = 2_300f, AntiRoll = 0.05f, HandlingBias = 0.38f, ViewDistance = 7f, ViewHeight = 2.7f },
        // 3 van: one tall box; front drive.
        new() { Key = "van", Length = 4.7f, Width = 1.9f, BodyHeight = 0.8f, Clearance = 0.26f, CabinLength = 3.9f, CabinHeight = 0.95f, CabinOffset = -0.3f, CabinInset = 0.04f,
            WheelBase = 2.9f, Track = 1.62f, WheelRadius = 0.31f, Travel = 0.18f,
            Mass = 1500f, Inertia = new(2600f, 2700f, 700f), DriveForce = 3300f, Power = 80_000f, GearPull = 1.07f, AeroDrag = 0.37f, CenterOfMassHeight = 0.75f, Spring = 32_000f, Damper = 2_100f,
            AntiRoll = 0.05f, HandlingBias = 0.42f, GearTopSpeeds = [10f, 17f, 25f, 34f, 44f], ViewDistance = 7f, ViewHeight = 2.9f },
        // 4 sports car: low, rear drive, stiff.
        new() { Key = "sports", Length = 4.3f, Width = 1.84f, BodyHeight = 0.5f, Clearance = 0.15f, CabinLength = 1.7f, CabinHeight = 0.45f, CabinOffset = -0.35f, Spoiler = true, WedgeNose = true,
            WheelBase = 2.5f, Track = 1.56f, WheelRadius = 0.32f, WheelWidth = 0.25f, Travel = 0.12f,
            Mass = 1450f, Inertia = new(2200f, 2400f, 550f), DriveForce = 7500f, Power = 180_000f, GearPull = 1.07f, Drive = DriveLayout.RearWheel, FrontWeight = 0.5f, CenterOfMassHeight = 0.42f,
            Spring = 20_000f, Damper = 3_000f, AntiRoll = 0f, AeroDrag = 0.37f, Downforce = 0.2f, PeakFriction = 1.08f, PeakSlipAngle = 7f, PeakSlipRatio = 0.09f,
            HandlingBias = 0.44f, BrakeG = 1.35f, BrakeFront = 0.6f, GearTopSpeeds = [14f, 24f, 35f, 47f, 60f, 75f], RedlineRpm = 7500f, ViewDistance = 6f, ViewHeight = 2f, FieldOfView = 62f },
        // 5 muscle car: long bonnet, big rear wheels, lots of force and a tail that steps out.
        new() { Key = "muscle", Length = 4.8f, Width = 1.9f, BodyHeight = 0.6f, Clearance = 0.2f, CabinLength = 1.8f, CabinHeight = 0.5f, CabinOffset = -0.5f,
            WheelBase = 2.8f, Track = 1.6f, WheelRadius = 0.33f, WheelWidth = 0.26f,
            Mass = 1600f, Inertia = new(2600f, 2800f, 620f), DriveForce = 6800f, Power = 220_000f, GearPull = 1.27f, Drive = DriveLayout.RearWheel, FrontWeight = 0.55f, CenterOfMassHeight = 0.5f,
            Spring = 23_000f, Damper = 2_500f, AntiRoll = 0.05f, HandlingBias = 0.4f, AeroDrag = 0.42f, BrakeFront = 0.64f,
            GearTopSpeeds = [15f, 26f, 38f, 52f, 70f], RedlineRpm = 6000f, ViewDistance = 6.6f, ViewHeight = 2.2f },
        // 6 SUV: tall and heavy, all-wheel drive, a bull bar.
        new() { Key = "suv", Length = 4.7f, Width = 1.92f, BodyHeight = 0.8f, Clearance = 0.34f, CabinLength = 2.9f, CabinHeight = 0.7f, CabinOffset = -0.35f, BullBar = true,
            WheelBase = 2.85f, Track = 1.64f, WheelRadius = 0.37f, WheelWidth = 0.26f, Travel = 0.2f,
            Mass = 1800f, Inertia = new(3100f, 3200f, 800f), DriveForce = 4450f, Power = 140_000f, GearPull = 1.55f, PeakFriction = 0.95f, Drive = DriveLayout.AllWheel, AllWheelBalance = 0.45f, FrontWeight = 0.55f,
            CenterOfMassHeight = 0.75f, Spring = 38_000f, Damper = 2_600f, AntiRoll = 0.05f, HandlingBias = 0.42f, AeroDrag = 0.45f,
            ViewDistance = 7.2f, ViewHeight = 2.9f },
        // 7 taxi: a small, light city taxi with a roof sign; the second of the low-force cars.
        new() { Key = "taxi", Length = 3.95f, Width = 1.68f, CabinLength = 2.1f, CabinOffset = -0.2f, RoofSign = true, WheelBase = 2.45f, Track = 1.44f, WheelRadius = 0.28f,
            Mass = 760f, Inertia = new(1150f, 1250f, 320f), DriveForce = 1900f, Power = 58_000f, GearPull = 1.14f, AntiRoll = 0.05f, Spring = 13_700f, Damper = 1_350f, HandlingBias = 0.46f,
            GearTopSpeeds = [11f, 19f, 27f, 36f, 46f], ViewDistance = 5.7f },
        // 8 estate: long roof to the tail; front drive.
        new() { Key = "estate", Length = 4.75f, Width = 1.8f, BodyHeight = 0.62f, CabinLength = 2.9f, CabinOffset = -0.45f, WheelBase = 2.8f, Track = 1.54f, WheelRadius = 0.3f,
            Mass = 1400f, Inertia = new(2150f, 2250f, 520f), DriveForce = 4100f, Power = 110_000f, GearPull = 1.26f, AntiRoll = 0.05f, FrontWeight = 0.58f, Spring = 21_000f, Damper = 1_900f,
            GearTopSpeeds = [12f, 20f, 30f, 41f, 54f], ViewDistance = 6.5f },
        // 9 supercar: the most powerful; wide, very low, all-wheel drive with a rear bias and downforce.
        new() { Key = "supercar", Length = 4.5f, Width = 1.98f, BodyHeight = 0.45f, Clearance = 0.12f, CabinLength = 1.6f, CabinHeight = 0.42f, CabinOffset = -0.15f, Spoiler = true, WedgeNose = true,
            WheelBase = 2.65f, Track = 1.66f, WheelRadius = 0.33f, WheelWidth = 0.28f, Travel = 0.11f,
            Mass = 1400f, Inertia = new(2100f, 2300f, 520f), DriveForce = 8500f, Power = 260_000f, GearPull = 1.16f, Drive = DriveLayout.AllWheel, AllWheelBalance = 0.35f, FrontWeight = 0.43f,
            CenterOfMassHeight = 0.4f, Spring = 17_000f, Damper = 3_300f, AntiRoll = 0f, AeroDrag = 0.33f, Downforce = 0.35f, PeakFriction = 1.1f, PeakSlipAngle = 6.5f,
            PeakSlipRatio = 0.08f, HandlingBias = 0.5f, BrakeG = 1.4f, BrakeFront = 0.6f, GearTopSpeeds = [16f, 28f, 41f, 55f, 70f, 90f], RedlineRpm = 8000f,
            ViewDistance = 6.2f, ViewHeight = 1.9f, FieldOfView = 64f },
    ];
}
