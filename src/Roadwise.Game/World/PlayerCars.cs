using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;

namespace Roadwise.Game.World;

/// <summary>
/// The ten player cars: each a low-poly model on a rigid body with the car model, its lights, sounds and
/// camera view, tagged "Player". Indexes follow <see cref="CarCatalog.Cars"/>.
/// </summary>
public static partial class PlayerCars
{
    public const string PlayerTag = "Player";
    public static int Count => Specs.Length;

    private static readonly Mesh?[] bodyMeshes = new Mesh?[10];
    private static readonly Dictionary<(float, float), Mesh> tyreMeshes = [];
    private static Material? glass, tyre, headLamp, tailLamp, brakeLamp, signalLamp, trim;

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
            for (int i = 0; i < 4; i++)
                v.AddWheel(new VehicleWheel(WheelNames[i], WheelMount(specs, i), specs.WheelRadius));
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
        var car = new GameObject("PlayerCar") { Tag = PlayerTag };
        car.Transform.SetPositionAndRotation(position, rotation);

        var model = new GameObject("Model", car.Transform);
        MeshRenderer.Attach(model, BodyMesh(index), paint, castShadow: true);
        AddDetails(specs, car.Transform);

        float bodyTop = specs.Clearance + specs.BodyHeight;
        var body = car.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, specs.Clearance + specs.BodyHeight * 0.5f, 0f);
        body.Size = new Vector3(specs.Width, specs.BodyHeight, specs.Length);
        var cabin = new GameObject("CabinCollider", car.Transform).AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0f, bodyTop + specs.CabinHeight * 0.5f, specs.CabinOffset);
        cabin.Size = new Vector3(specs.Width - 2f * specs.CabinInset, specs.CabinHeight, specs.CabinLength);

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = specs.Mass;
        rb.InertiaTensor = specs.Inertia;
        rb.Drag = specs.BodyDrag;
        rb.AngularDrag = specs.BodyAngularDrag;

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
            visual.AddComponent<VehicleTyre>().wheelRotation = left ? WheelRotation.Left : WheelRotation.Right;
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
        view.Distance = specs.ViewDistance;
        view.Height = specs.ViewHeight;
        view.Damping = specs.ViewDamping;
        view.FieldOfView = specs.FieldOfView;
        view.LookAtOffset = Vector3.Zero;
        view.LookAtPoint = Point(car.Transform, "LookAt", new Vector3(0f, bodyTop, 0f));
        view.LookAtPoint2 = Point(car.Transform, "LookAt2", new Vector3(0f, bodyTop * 0.8f, specs.Length * 0.15f));
        view.AttachMount = Point(car.Transform, "CameraMount", new Vector3(-specs.Width * 0.2f, bodyTop + specs.CabinHeight * 0.75f, specs.CabinOffset + specs.CabinLength * 0.15f));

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
        AddDetails(specs, car.Transform);
        float drop = specs.Travel * 0.5f;
        foreach (int wheel in DisplayWheelOrder)
        {
            var visual = new GameObject(WheelNames[wheel], car.Transform);
            visual.Transform.LocalPosition = WheelMount(specs, wheel) - new Vector3(0f, drop, 0f);
            if (wheel % 2 == 0) visual.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            var tyreObject = new GameObject("Tyre", visual.Transform);
            tyreObject.Transform.LocalRotation = EulerMath.FromEuler(0f, 0f, 90f);
            MeshRenderer.Attach(tyreObject, TyreMesh(specs.WheelRadius, specs.WheelWidth), tyre!, castShadow: false);
            visual.AddComponent<MenuTyre>();
        }
        return car;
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
        }
        else
        {
            // A signal shows at both ends of its side.
            var b = new MeshBuilder();
            var small = new Vector3(0.1f, 0.08f, 0.04f);
            b.AddBox(small, new Vector3(side * specs.Width * 0.47f, y, 0.5f * specs.Length + 0.012f));
            b.AddBox(small, new Vector3(side * specs.Width * 0.47f, y, -0.5f * specs.Length - 0.012f));
            MeshRenderer.Attach(lamp, b.ToMesh(name), material);
        }
        return lamp;
    }

    private static void AddDetails(CarSpec specs, Transform car)
    {
        EnsureMaterials();
        float top = specs.Clearance + specs.BodyHeight;
        float cabinFront = specs.CabinOffset + specs.CabinLength * 0.5f;
        float cabinW = specs.Width - 2f * specs.CabinInset;

        var g = new MeshBuilder();
        // Windscreen, rear window and side glass sit just proud of the cabin.
        g.AddBox(new Vector3(cabinW * 0.92f, specs.CabinHeight * 0.75f, 0.03f), new Vector3(0f, top + specs.CabinHeight * 0.5f, cabinFront + 0.01f));
        g.AddBox(new Vector3(cabinW * 0.9f, specs.CabinHeight * 0.65f, 0.03f), new Vector3(0f, top + specs.CabinHeight * 0.5f, specs.CabinOffset - specs.CabinLength * 0.5f - 0.01f));
        g.AddBox(new Vector3(0.03f, specs.CabinHeight * 0.6f, specs.CabinLength * 0.8f), new Vector3(-cabinW * 0.5f - 0.01f, top + specs.CabinHeight * 0.52f, specs.CabinOffset));
        g.AddBox(new Vector3(0.03f, specs.CabinHeight * 0.6f, specs.CabinLength * 0.8f), new Vector3(cabinW * 0.5f + 0.01f, top + specs.CabinHeight * 0.52f, specs.CabinOffset));
        MeshRenderer.Attach(new GameObject("Glass", car), g.ToMesh("glass"), glass!);

        var heads = new MeshBuilder();
        float lampY = specs.Clearance + specs.BodyHeight * 0.72f;
        heads.AddBox(new Vector3(0.3f, 0.12f, 0.04f), new Vector3(-specs.Width * 0.34f, lampY, specs.Length * 0.5f + 0.01f));
        heads.AddBox(new Vector3(0.3f, 0.12f, 0.04f), new Vector3(specs.Width * 0.34f, lampY, specs.Length * 0.5f + 0.01f));
        MeshRenderer.Attach(new GameObject("HeadLights", car), heads.ToMesh("headlights"), headLamp!);
        var tails = new MeshBuilder();
        tails.AddBox(new Vector3(0.28f, 0.1f, 0.03f), new Vector3(-specs.Width * 0.36f, lampY, -specs.Length * 0.5f - 0.005f));
        tails.AddBox(new Vector3(0.28f, 0.1f, 0.03f), new Vector3(specs.Width * 0.36f, lampY, -specs.Length * 0.5f - 0.005f));
        MeshRenderer.Attach(new GameObject("TailLights", car), tails.ToMesh("taillights"), tailLamp!);

        var t = new MeshBuilder();
        // Bumpers front and back in a dark trim.
        t.AddBox(new Vector3(specs.Width * 1.01f, 0.14f, 0.12f), new Vector3(0f, specs.Clearance + 0.07f, specs.Length * 0.5f));
        t.AddBox(new Vector3(specs.Width * 1.01f, 0.14f, 0.12f), new Vector3(0f, specs.Clearance + 0.07f, -specs.Length * 0.5f));
        if (specs.Spoiler)
        {
            t.AddBox(new Vector3(specs.Width * 0.9f, 0.04f, 0.3f), new Vector3(0f, top + 0.22f, -specs.Length * 0.5f + 0.2f));
            t.AddBox(new Vector3(0.05f, 0.2f, 0.1f), new Vector3(-specs.Width * 0.35f, top + 0.1f, -specs.Length * 0.5f + 0.2f));
            t.AddBox(new Vector3(0.05f, 0.2f, 0.1f), new Vector3(specs.Width * 0.35f, top + 0.1f, -specs.Length * 0.5f + 0.2f));
        }
        if (specs.BullBar)
        {
            t.AddBox(new Vector3(specs.Width * 0.8f, 0.06f, 0.06f), new Vector3(0f, specs.Clearance + 0.45f, specs.Length * 0.5f + 0.12f));
            t.AddBox(new Vector3(0.06f, 0.4f, 0.06f), new Vector3(-specs.Width * 0.3f, specs.Clearance + 0.25f, specs.Length * 0.5f + 0.12f));
            t.AddBox(new Vector3(0.06f, 0.4f, 0.06f), new Vector3(specs.Width * 0.3f, specs.Clearance + 0.25f, specs.Length * 0.5f + 0.12f));
        }
        if (specs.OpenBed)
        {
            // The bed's floor in trim so it reads as open; the paint forms its walls.
            float bedLength = specs.Length * 0.5f - (specs.CabinOffset - specs.CabinLength * 0.5f) - 0.1f;
            t.AddBox(new Vector3(specs.Width * 0.86f, 0.02f, bedLength * 0.9f), new Vector3(0f, top + 0.005f, -specs.Length * 0.5f + bedLength * 0.5f + 0.05f));
        }
        MeshRenderer.Attach(new GameObject("Trim", car), t.ToMesh("trim"), trim!);

        if (specs.RoofSign)
        {
            var sign = new GameObject("RoofSign", car);
            MeshRenderer.Attach(sign, MeshBuilder.Box(new Vector3(0.5f, 0.16f, 0.22f), new Vector3(0f, top + specs.CabinHeight + 0.08f, specs.CabinOffset)), headLamp!);
        }
    }

    /// <summary>The painted shell: the lower body (with a sloping nose on the sporty cars), the cabin, and for the pickup the bed walls.</summary>
    private static Mesh BodyMesh(int index)
    {
        if (bodyMeshes[index] is { } cached) return cached;
        var s = Specs[index];
        var b = new MeshBuilder();
        float top = s.Clearance + s.BodyHeight;
        float cabinBack = s.CabinOffset - s.CabinLength * 0.5f;
        if (s.WedgeNose)
        {
            // The rear two thirds a box, the front third a wedge sloping down to the nose.
            float noseLength = s.Length * 0.33f;
            b.AddBox(new Vector3(s.Width, s.BodyHeight, s.Length - noseLength), new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, -noseLength * 0.5f));
            b.AddBox(new Vector3(s.Width, s.BodyHeight * 0.45f, noseLength), new Vector3(0f, s.Clearance + s.BodyHeight * 0.225f, s.Length * 0.5f - noseLength * 0.5f));
            var wedge = MeshBuilder.Wedge(new Vector3(s.Width, s.BodyHeight * 0.55f, noseLength));
            // A wedge rises towards +z; turned round it falls towards the nose.
            b.AddMesh(wedge, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0f, s.Clearance + s.BodyHeight * 0.45f, s.Length * 0.5f - noseLength * 0.5f));
        }
        else b.AddBox(new Vector3(s.Width, s.BodyHeight, s.Length), new Vector3(0f, s.Clearance + s.BodyHeight * 0.5f, 0f));
        b.AddBox(new Vector3(s.Width - 2f * s.CabinInset, s.CabinHeight, s.CabinLength), new Vector3(0f, top + s.CabinHeight * 0.5f, s.CabinOffset));
        if (s.OpenBed)
        {
            float bedLength = s.Length * 0.5f + cabinBack;
            float wall = 0.06f, height = 0.3f;
            float mid = -s.Length * 0.5f + bedLength * 0.5f;
            b.AddBox(new Vector3(wall, height, bedLength), new Vector3(-s.Width * 0.5f + wall * 0.5f, top + height * 0.5f, mid));
            b.AddBox(new Vector3(wall, height, bedLength), new Vector3(s.Width * 0.5f - wall * 0.5f, top + height * 0.5f, mid));
            b.AddBox(new Vector3(s.Width, height, wall), new Vector3(0f, top + height * 0.5f, -s.Length * 0.5f + wall * 0.5f));
        }
        return bodyMeshes[index] = b.ToMesh($"{s.Key}-body");
    }

    private static Mesh TyreMesh(float radius, float width)
    {
        if (!tyreMeshes.TryGetValue((radius, width), out var mesh))
            tyreMeshes[(radius, width)] = mesh = MeshBuilder.Cylinder(radius, width, 14, "tyre");
        return mesh;
    }

    private static void EnsureMaterials()
    {
        if (glass is not null) return;
        glass = Solid("car-glass", new Color(0.12f, 0.16f, 0.22f));
        tyre = Solid("car-tyre", new Color(0.08f, 0.08f, 0.09f));
        headLamp = Solid("car-headlamp", new Color(1f, 0.97f, 0.85f), ShaderKind.Unlit);
        tailLamp = Solid("car-taillamp", new Color(0.45f, 0.04f, 0.04f));
        brakeLamp = Solid("car-brakelamp", new Color(1f, 0.1f, 0.08f), ShaderKind.Unlit);
        signalLamp = Solid("car-signal", new Color(1f, 0.62f, 0.05f), ShaderKind.Unlit);
        trim = Solid("car-trim", new Color(0.14f, 0.14f, 0.15f));
    }

    private static Material Solid(string name, Color color, ShaderKind shader = ShaderKind.Lit)
    {
        var m = new Material(name, shader);
        m.SetColor(Material.DiffuseColor, color);
        return m;
    }
}
