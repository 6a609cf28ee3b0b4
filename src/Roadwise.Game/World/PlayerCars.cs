using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Controls;
using Roadwise.Game.Player;

namespace Roadwise.Game.World;

/// <summary>
/// The ten player cars: each a low-poly model on a rigid body with the car model, its lights, sounds and
/// camera view, tagged "Player". Indexes follow <see cref="CarCatalog.Cars"/>.
/// </summary>
public static partial class PlayerCars
{
    public static int Count => Specs.Length;

    private static readonly Mesh?[] bodyMeshes = new Mesh?[10];
    private static readonly Dictionary<(float, float), Mesh> tyreMeshes = [];
    private static Material? tyre, brakeLamp, signalLamp, details;

    /// <summary>The wheel layout every car shares: front left, front right, rear left, rear right; the origin is on the ground.</summary>
    public static Vector3 WheelMount(CarSpec specs, int wheel)
    {
        float x = (wheel % 2 == 0 ? -0.5f : 0.5f) * specs.Track;
        float z = (wheel < 2 ? 0.5f : -0.5f) * specs.WheelBase;
        // At rest the wheel's centre sits a radius above the ground, half the travel below its mount.
        return new Vector3(x, specs.WheelRadius + specs.Travel * 0.5f, z);
    }

    /// <summary>Adds the four wheels and sets every handling setting of the car.</summary>
    public static void ApplyHandling(CarSpec specs, Vehicle v)
    {
        if (v.Wheels.Count == 0)
        {
            for (int i = 0; i < 4; i++)
                v.AddWheel(new VehicleWheel(WheelNames[i], WheelMount(specs, i), specs.WheelRadius));
        }

        for (int i = 0; i < 4; i++)
        {
            var w = v.Wheels[i];
            bool front = i < 2;
            w.LocalPosition = WheelMount(specs, i);
            w.Radius = specs.WheelRadius;
            w.Inertia = 10f * specs.WheelRadius * specs.WheelRadius * (specs.WheelWidth / 0.2f);
            w.SuspensionTravel = specs.Travel;
            w.Suspension = new SuspensionSpring(specs.Spring, specs.Damper, 0.5f);
            w.IsSteered = front;
            w.IsDriven = specs.Drive switch
            {
                DriveLayout.FrontWheel => front,
                DriveLayout.RearWheel => !front,
                _ => true,
            };
        }
        v.DriveBalance = specs.Drive switch
        {
            DriveLayout.FrontWheel => 1f,
            DriveLayout.RearWheel => 0f,
            _ => specs.AllWheelBalance,
        };
        v.MaxDriveForce = specs.DriveForce;
        v.MaxPower = specs.Power;
        v.GearPull = specs.GearPull;
        v.HandlingBias = specs.HandlingBias;
        v.TyreFriction = 1f;
        v.AntiRoll = specs.AntiRoll;
        v.MaxSteerAngle = specs.SteerAngle;
        v.AeroDrag = specs.AeroDrag;
        v.AeroDownforce = specs.Downforce;
        // Every road car has it; the drift mode switches it off.
        v.TractionControl = true;
        float weight = specs.Mass * 9.81f;
        v.BrakeForce = specs.BrakeG * weight;
        v.BrakeBalance = specs.BrakeFront;
        // Strong enough to lock the rear wheels against the engine.
        v.HandbrakeForce = 1.5f * weight;
        v.BrakeMode = BrakeMode.SlipLimited;
        v.MaxBrakeSlip = specs.PeakSlipRatio;
        v.HandbrakeMode = BrakeMode.Direct;
        v.MaxHandbrakeSlip = 1f;
        v.FrontWeight = specs.FrontWeight;
        v.CenterOfMassHeight = specs.CenterOfMassHeight;
        v.Tyre = new TyreModel
        {
            PeakFriction = specs.PeakFriction,
            PeakSlipAngle = specs.PeakSlipAngle,
            PeakSlipRatio = specs.PeakSlipRatio,
            NominalLoad = weight / 4f,
        };
        // Every car loses about the same share of its weight to the engine off the throttle at the same revs.
        v.EngineBraking = 0.09f * weight;
        v.GearTopSpeeds = specs.GearTopSpeeds;
        v.RedlineRpm = specs.RedlineRpm;
    }

    private static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>Builds car <paramref name="index"/> at a place on the ground, painted with its catalogue material.</summary>
    public static GameObject Build(int index, Vector3 position, Quaternion rotation, Material? paint = null)
    {
        if (index < 0 || index >= Specs.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"cars are 0 to {Specs.Length - 1}");
        var specs = Specs[index];
        paint ??= CarCatalog.Shared.carFeatures[index].carMaterial;
        var car = new GameObject("PlayerCar") { Tag = Constants.playerTag };
        car.Transform.SetPositionAndRotation(position, rotation);

        var model = new GameObject("Model", car.Transform);
        MeshRenderer.Attach(model, BodyMesh(index), paint, castShadow: true);
        AddDetails(index, car.Transform, paint);

        float bodyTop = specs.Clearance + specs.BodyHeight;
        var body = car.AddComponent<BoxCollider>();
        // The box stops no lower than a kerb's top: one reaching below it meets the pavement's edge face-on
        // and stops dead, where a real low car only scrapes its lip over the kerb.
        float bodyFloor = MathF.Max(specs.Clearance, Maps.MapContext.KerbHeight);
        body.Center = new Vector3(0f, (bodyFloor + bodyTop) * 0.5f, 0f);
        body.Size = new Vector3(specs.Width, bodyTop - bodyFloor, specs.Length);
        var cabin = new GameObject("CabinCollider", car.Transform).AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0f, bodyTop + specs.CabinHeight * 0.5f, specs.CabinOffset);
        cabin.Size = new Vector3(specs.Width - 2f * specs.CabinInset, specs.CabinHeight, specs.CabinLength);

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = specs.Mass;
        rb.InertiaTensor = specs.Inertia;
        rb.Drag = specs.BodyDrag;
        rb.AngularDrag = specs.BodyAngularDrag;
        car.AddComponent<Cameras.ImpactFeedback>();
        car.AddComponent<ScrapeEffect>();

        var vehicle = car.AddComponent<Vehicle>();
        ApplyHandling(specs, vehicle);
        for (int i = 0; i < 4; i++)
        {
            var w = vehicle.Wheels[i];
            var visual = new GameObject(WheelNames[i], car.Transform);
            visual.Transform.LocalPosition = w.LocalPosition - new Vector3(0f, w.RestDrop, 0f);
            bool left = i % 2 == 0;
            var tyreObject = new GameObject("Tyre", visual.Transform);
            // The tyre's axis lies across the car.
            tyreObject.Transform.LocalRotation = EulerMath.FromEuler(0f, 0f, 90f);
            MeshRenderer.Attach(tyreObject, TyreMesh(specs.WheelRadius, specs.WheelWidth), tyre!, castShadow: false);
            w.Visual = visual.Transform;
            // The chosen rim is fitted onto the visual when the scene starts, so it steers and spins with it.
            var fit = visual.AddComponent<VehicleTyre>();
            fit.wheelRotation = left ? WheelRotation.Left : WheelRotation.Right;
            fit.rimScale = RimScale(specs);
            visual.AddComponent<MenuTyre>();
        }

        var visuals = car.AddComponent<VehicleVisuals>();
        visuals.BrakeLight = Lamp(car.Transform, "BrakeLight", specs, brakeLamp!, rear: true, pair: true);
        visuals.LeftSignal = Lamp(car.Transform, "SignalLeft", specs, signalLamp!, rear: false, pair: false, side: -1f);
        visuals.RightSignal = Lamp(car.Transform, "SignalRight", specs, signalLamp!, rear: false, pair: false, side: 1f);
        visuals.BrakeLight.SetActive(false);
        visuals.LeftSignal.SetActive(false);
        visuals.RightSignal.SetActive(false);
        car.AddComponent<VehicleAudio>();

        var view = car.AddComponent<CameraViewSettings>();
        view.Distance = ChaseDistance(specs);
        view.Height = specs.ViewHeight;
        view.Damping = specs.ViewDamping;
        view.FieldOfView = specs.FieldOfView;
        view.LookAtOffset = Vector3.Zero;
        view.LookAtPoint = Point(car.Transform, "LookAt", new Vector3(0f, bodyTop, 0f));
        view.LookAtPoint2 = Point(car.Transform, "LookAt2", ChasePoint(specs));
        // A bonnet view: ahead of the windscreen, so nothing of the car's own cabin or glass stands between the
        // lens and the road, and near enough the nose that the bonnet shows only as a strip along the bottom.
        float mountZ = MathF.Max(specs.CabinOffset + specs.CabinLength * 0.5f + 0.12f, specs.Length * 0.5f - 0.55f);
        view.AttachMount = Point(car.Transform, "CameraMount", new Vector3(0f, BodyTop(specs, mountZ) + 0.25f, mountZ));

        car.AddComponent<CarInput>();
        return car;
    }

    /// <summary>
    /// Car <paramref name="index"/> as a display model for the garage's stage: the body, its details and the
    /// tyres, no physics or controls, and four <see cref="MenuTyre"/> anchors in the garage's order (front right,
    /// front left, rear right, rear left), the left ones turned so a fitted rim faces outwards.
    /// </summary>
    public static GameObject BuildDisplay(int index, Material paint, Transform? parent = null)
    {
        if (index < 0 || index >= Specs.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"cars are 0 to {Specs.Length - 1}");
        EnsureMaterials();
        var specs = Specs[index];
        var car = new GameObject($"Car{index}", parent);
        var model = new GameObject("Model", car.Transform);
        MeshRenderer.Attach(model, BodyMesh(index), paint, castShadow: true);
        AddDetails(index, car.Transform, paint);
        float drop = specs.Travel * 0.5f;
        foreach (int wheel in DisplayWheelOrder)
        {
            var visual = new GameObject(WheelNames[wheel], car.Transform);
            visual.Transform.LocalPosition = WheelMount(specs, wheel) - new Vector3(0f, drop, 0f);
            if (wheel % 2 == 0) visual.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            // The anchor carries the tyre's size against the rim templates, and the garage gives a fitted rim the
            // anchor's size; the template-sized tyre below it grows to this car's tyre with it.
            visual.Transform.LocalScale = RimScale(specs);
            var tyreObject = new GameObject("Tyre", visual.Transform);
            tyreObject.Transform.LocalRotation = EulerMath.FromEuler(0f, 0f, 90f);
            MeshRenderer.Attach(tyreObject, TyreMesh(RimCatalog.TyreRadius, RimCatalog.TyreWidth), tyre!, castShadow: false);
            visual.AddComponent<MenuTyre>();
        }
        return car;
    }

    /// <summary>Scale that makes a rim template, built for the catalogue's tyre, fit this car's tyre.</summary>
    public static Vector3 RimScale(CarSpec s)
        => new(s.WheelWidth / RimCatalog.TyreWidth, s.WheelRadius / RimCatalog.TyreRadius, s.WheelRadius / RimCatalog.TyreRadius);

    /// <summary>The second look-at point, which the game's chase camera follows.</summary>
    public static Vector3 ChasePoint(CarSpec s) => new(0f, (s.Clearance + s.BodyHeight) * 0.8f, s.Length * 0.15f);

    /// <summary>Share of the chase height above the look-at point at which the game's chase camera aims.</summary>
    private const float ChaseAimRatio = 0.5f;

    /// <summary>
    /// How far behind its look-at point the chase camera stands: at least the car's own view distance, and far
    /// enough that the whole car, down to where its rear tyres meet the road, sits in the picture with a band of
    /// road below it (the margin under the picture's lower edge).
    /// </summary>
    public static float ChaseDistance(CarSpec s)
    {
        const float marginDegrees = 9f, step = 0.1f, longest = 8f;
        var point = ChasePoint(s);
        float cameraY = point.Y + s.ViewHeight;
        float limit = (s.FieldOfView * 0.5f - marginDegrees) * EulerMath.Deg2Rad;
        float d = s.ViewDistance;
        for (; d < s.ViewDistance + longest; d += step)
        {
            float aim = MathF.Atan2(s.ViewHeight * ChaseAimRatio, d);
            float tyres = MathF.Atan2(cameraY, d - point.Z - s.WheelBase * 0.5f);
            float bumper = MathF.Atan2(cameraY - s.Clearance, d - point.Z - s.Length * 0.5f);
            if (MathF.Max(tyres, bumper) - aim <= limit) break;
        }
        return d;
    }

    // Front right, front left, rear right, rear left, as indexes of the shared wheel layout.
    private static readonly int[] DisplayWheelOrder = [1, 0, 3, 2];

    private static Transform Point(Transform parent, string name, Vector3 local)
    {
        var p = new GameObject(name, parent);
        p.Transform.LocalPosition = local;
        return p.Transform;
    }

    private static GameObject Lamp(Transform car, string name, CarSpec specs, Material material, bool rear, bool pair, float side = 0f)
    {
        var lamp = new GameObject(name, car);
        float z = (rear ? -0.5f : 0.5f) * specs.Length;
        float y = specs.Clearance + specs.BodyHeight * 0.72f;
        var size = new Vector3(0.26f, 0.1f, 0.04f);
        if (pair)
        {
            var b = new MeshBuilder();
            b.AddBox(size, new Vector3(-specs.Width * 0.36f, y, z - 0.012f));
            b.AddBox(size, new Vector3(specs.Width * 0.36f, y, z - 0.012f));
            MeshRenderer.Attach(lamp, b.ToMesh(name), material);
            var halo = new MeshBuilder();
            LampGlow.AddHalo(halo, new Vector3(-specs.Width * 0.36f, y, z - 0.04f), 0.9f, 0.55f, front: false);
            LampGlow.AddHalo(halo, new Vector3(specs.Width * 0.36f, y, z - 0.04f), 0.9f, 0.55f, front: false);
            LampGlow.Attach(lamp, halo, LampGlow.Red);
        }
        else
        {
            // A signal shows at both ends of its side.
            var b = new MeshBuilder();
            var small = new Vector3(0.1f, 0.08f, 0.04f);
            b.AddBox(small, new Vector3(side * specs.Width * 0.47f, FrontLampY(specs), 0.5f * specs.Length + 0.012f));
            b.AddBox(small, new Vector3(side * specs.Width * 0.47f, y, -0.5f * specs.Length - 0.012f));
            MeshRenderer.Attach(lamp, b.ToMesh(name), material);
            var halo = new MeshBuilder();
            LampGlow.AddHalo(halo, new Vector3(side * specs.Width * 0.47f, FrontLampY(specs), 0.5f * specs.Length + 0.04f), 0.5f, 0.42f, front: true);
            LampGlow.AddHalo(halo, new Vector3(side * specs.Width * 0.47f, y, -0.5f * specs.Length - 0.04f), 0.5f, 0.42f, front: false);
            LampGlow.Attach(lamp, halo, LampGlow.Amber);
        }
        return lamp;
    }

    private static void AddDetails(int index, Transform car, Material paint)
    {
        EnsureMaterials();
        // The paint's second part, and the vertex-coloured glass, lamps and trim: each small enough that the
        // renderer batches it with the rest of the frame's small parts.
        MeshRenderer.Attach(new GameObject("Cabin", car), CabinMesh(index), paint, castShadow: false);
        MeshRenderer.Attach(new GameObject("Details", car), DetailMesh(index), details!, castShadow: false);
        MeshRenderer.Attach(new GameObject("Trim", car), TrimMesh(index), details!, castShadow: false);
    }

    /// <summary>Lamps on the nose: at the usual height, or lower where a wedge nose ends below it.</summary>
    private static float FrontLampY(CarSpec s) => MathF.Min(s.Clearance + s.BodyHeight * 0.72f, BodyTop(s, s.Length * 0.5f) - 0.08f);

    /// <summary>Gap kept between a tyre and the body around it, metres.</summary>
    private const float ArchClearance = 0.03f;
    private const float FenderThickness = 0.05f;

    /// <summary>Height of a wheel arch's roof: above the tyre when its suspension is fully compressed.</summary>
    public static float ArchTop(CarSpec s) => 2f * s.WheelRadius + s.Travel * 0.5f + ArchClearance;

    /// <summary>Where the wedge nose of the sporty cars starts to fall (the rear two thirds are level).</summary>
    private static float NoseStart(CarSpec s) => s.WedgeNose ? s.Length * (0.5f - 0.33f) : s.Length * 0.5f;

    /// <summary>Height of the body's top at <paramref name="z"/> along the car: level, or falling along the nose to 45 % of the body.</summary>
    public static float BodyTop(CarSpec s, float z)
    {
        float top = s.Clearance + s.BodyHeight, start = NoseStart(s);
        if (!s.WedgeNose || z <= start) return top;
        return top - s.BodyHeight * 0.55f * Math.Clamp((z - start) / (s.Length * 0.5f - start), 0f, 1f);
    }

    private static Mesh TyreMesh(float radius, float width)
    {
        // Shared by every world, and worlds may be built on several threads at once.
        lock (tyreMeshes)
        {
            if (!tyreMeshes.TryGetValue((radius, width), out var mesh))
                tyreMeshes[(radius, width)] = mesh = MeshBuilder.Cylinder(radius, width, 14, "tyre");
            return mesh;
        }
    }

    private static void EnsureMaterials()
    {
        // Worlds on several threads may get here at once: details is set last, so once it is, all are.
        if (details is not null) return;
        tyre = Solid("car-tyre", new Color(0.08f, 0.08f, 0.09f));
        brakeLamp = Solid("car-brakelamp", new Color(1f, 0.1f, 0.08f), ShaderKind.Unlit);
        signalLamp = Solid("car-signal", new Color(1f, 0.62f, 0.05f), ShaderKind.Unlit);
        details = Solid("car-details", new Color(1f, 1f, 1f));
    }

    private static Material Solid(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        var m = new Material(name, shader);
        m.SetColor(Material.DiffuseColor, color);
        return m;
    }
}
