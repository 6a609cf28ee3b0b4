using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>
/// The traffic's car models in their paints: each a single merged mesh (body, cabin, windows, wheels,
/// lights) coloured by its vertices, and two turn-signal lamps that the car blinks.
/// </summary>
public static class TrafficModels
{
    private static readonly Color32[] Paints =
    [
        new(200, 40, 36), new(36, 84, 170), new(235, 235, 230), new(30, 32, 36), new(240, 190, 30), new(70, 140, 80), new(150, 155, 160),
    ];

    private readonly record struct Shape(string Name, Vector3 Body, Vector3 Cabin, float CabinShift, float Length);

    private static readonly Shape[] Shapes =
    [
        new("Sedan", new Vector3(1.8f, 0.7f, 4.4f), new Vector3(1.6f, 0.6f, 2.2f), -0.2f, 4.4f),
        new("Hatch", new Vector3(1.7f, 0.7f, 3.8f), new Vector3(1.55f, 0.65f, 2.0f), -0.5f, 3.8f),
        new("Van", new Vector3(1.9f, 1.1f, 4.8f), new Vector3(1.8f, 0.8f, 3.4f), -0.5f, 4.8f),
        new("Pickup", new Vector3(1.9f, 0.8f, 5.0f), new Vector3(1.7f, 0.7f, 1.8f), 0.4f, 5.0f),
    ];

    private const float WheelRadius = 0.34f;
    private static Material? lamp;
    private static readonly Material Body = new("TrafficCar");
    private static readonly Dictionary<(int, int), Mesh> meshes = [];

    private static Material? brakeLamp;
    public static Material BrakeLamp => brakeLamp ??= new Material("TrafficBrakeLamp", ShaderKind.Unlit) { Color = new Color(1f, 0.08f, 0.06f) };

    private static Material? tailLamp;
    public static Material TailLamp => tailLamp ??= new Material("TrafficTailLamp", ShaderKind.Unlit) { Color = new Color(0.62f, 0.06f, 0.05f) };

    public static Material SignalLamp => lamp ??= new Material("SignalLamp", ShaderKind.Unlit) { Color = new Color(1f, 0.6f, 0.05f) };

    /// <summary>Every model in several paints, for a traffic spawner.</summary>
    public static List<Prefab> All()
    {
        var list = new List<Prefab>();
        for (int s = 0; s < Shapes.Length; s++)
        {
            for (int p = 0; p < Paints.Length; p += 1 + (s % 2))
            {
                int shape = s, paint = p;
                list.Add(new Prefab($"{Shapes[s].Name}", root => Build(root, shape, paint)));
            }
        }

        return list;
    }

    private static void Build(GameObject root, int shapeIndex, int paintIndex)
    {
        var shape = Shapes[shapeIndex];
        var car = root.AddComponent<TrafficCar>();
        car.Length = shape.Length;
        car.Width = shape.Body.X;
        Mesh mesh;
        lock (meshes)
        {
            if (!meshes.TryGetValue((shapeIndex, paintIndex), out mesh!))
                meshes[(shapeIndex, paintIndex)] = mesh = MakeMesh(shape, Paints[paintIndex]);
        }
        var body = new GameObject("Body", root.Transform);
        MeshRenderer.Attach(body, mesh, Body, castShadow: true);
        // Colliders before the body, on the root, so switching a pooled car off takes them out with it.
        float lift = WheelRadius + 0.05f;
        var hull = root.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0, (0.15f + lift + shape.Body.Y) * 0.5f, 0);
        hull.Size = new Vector3(shape.Body.X, lift + shape.Body.Y - 0.15f, shape.Length);
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Center = new Vector3(0, lift + shape.Body.Y + shape.Cabin.Y * 0.5f, shape.CabinShift);
        cabin.Size = shape.Cabin;
        var rb = root.AddComponent<Rigidbody>();
        rb.BodyType = BodyType.Kinematic;
        rb.UseGravity = false;
        rb.Mass = 1300f;
        float hx = shape.Body.X * 0.5f - 0.08f, hz = shape.Length * 0.5f - 0.05f;
        car.SignalLeft = Lamps(root, "SignalLeft", -hx, hz);
        car.SignalRight = Lamps(root, "SignalRight", hx, hz);
        car.BrakeLight = BrakeLamps(root, shape);
        TailLamps(root, shape);
    }

    /// <summary>Bright red lamps over the painted tail lights, shown while the car brakes.</summary>
    private static GameObject BrakeLamps(GameObject root, Shape s)
    {
        var go = new GameObject("BrakeLight", root.Transform);
        float lift = WheelRadius + 0.05f, back = -s.Length * 0.5f - 0.02f;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.36f, 0.15f, 0.04f), new Vector3(-s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, back));
        b.AddBox(new Vector3(0.36f, 0.15f, 0.04f), new Vector3(s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, back));
        MeshRenderer.Attach(go, b.ToMesh("BrakeLight"), BrakeLamp);
        var halo = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
            LampGlow.AddHalo(halo, new Vector3(side * s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, back - 0.03f), 1.0f, 0.6f, front: false);
        LampGlow.Attach(go, halo, LampGlow.Red);
        go.SetActive(false);
        return go;
    }

    /// <summary>Tail lamps that are always on, dimmer than the brake lamps over them: a car ahead reads at dusk and in shade.</summary>
    private static void TailLamps(GameObject root, Shape s)
    {
        var go = new GameObject("TailLights", root.Transform);
        float lift = WheelRadius + 0.05f, back = -s.Length * 0.5f - 0.01f;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.34f, 0.13f, 0.03f), new Vector3(-s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, back));
        b.AddBox(new Vector3(0.34f, 0.13f, 0.03f), new Vector3(s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, back));
        MeshRenderer.Attach(go, b.ToMesh("TailLights"), TailLamp);
    }

    private static GameObject Lamps(GameObject root, string name, float x, float hz)
    {
        var go = new GameObject(name, root.Transform);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.22f, 0.12f, 0.06f), new Vector3(x, 0.75f, hz));
        b.AddBox(new Vector3(0.22f, 0.12f, 0.06f), new Vector3(x, 0.8f, -hz));
        MeshRenderer.Attach(go, b.ToMesh(name), SignalLamp);
        var halo = new MeshBuilder();
        LampGlow.AddHalo(halo, new Vector3(x, 0.75f, hz + 0.03f), 0.55f, 0.45f, front: true);
        LampGlow.AddHalo(halo, new Vector3(x, 0.8f, -hz - 0.03f), 0.55f, 0.45f, front: false);
        LampGlow.Attach(go, halo, LampGlow.Amber);
        go.SetActive(false);
        return go;
    }

    private static Mesh MakeMesh(Shape s, Color32 paint)
    {
        var b = new MeshBuilder();
        float wheel = WheelRadius, lift = wheel + 0.05f;
        b.VertexColor = paint;
        b.AddBox(s.Body, new Vector3(0, lift + s.Body.Y * 0.5f, 0));
        b.AddBox(s.Cabin, new Vector3(0, lift + s.Body.Y + s.Cabin.Y * 0.5f, s.CabinShift));
        b.VertexColor = new Color32(55, 70, 88);
        b.AddBox(s.Cabin * new Vector3(1.02f, 0.7f, 0.9f), new Vector3(0, lift + s.Body.Y + s.Cabin.Y * 0.45f, s.CabinShift));
        b.VertexColor = new Color32(250, 245, 220);
        float front = s.Length * 0.5f;
        b.AddBox(new Vector3(0.35f, 0.14f, 0.05f), new Vector3(-s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, front));
        b.AddBox(new Vector3(0.35f, 0.14f, 0.05f), new Vector3(s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, front));
        b.VertexColor = new Color32(170, 20, 20);
        b.AddBox(new Vector3(0.35f, 0.14f, 0.05f), new Vector3(-s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, -front));
        b.AddBox(new Vector3(0.35f, 0.14f, 0.05f), new Vector3(s.Body.X * 0.32f, lift + s.Body.Y * 0.6f, -front));
        b.VertexColor = new Color32(28, 28, 30);
        // Turned onto its side the cylinder's top cap faces -x: each tyre leaves out the cap towards the body,
        // which keeps the car under the batcher's vertex limit, so a street of cars is one draw.
        var leftTyre = MeshBuilder.Cylinder(wheel, 0.26f, 10, bottomCap: false);
        var rightTyre = MeshBuilder.Cylinder(wheel, 0.26f, 10, topCap: false);
        float axle = s.Length * 0.5f - 0.85f;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
            b.AddMesh(x < 0 ? leftTyre : rightTyre, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x * (s.Body.X * 0.5f - 0.1f), wheel, z * axle));
        var mesh = b.ToMesh(s.Name);
        mesh.ShadowFootprints.Add(new ShadowFootprint(Vector3.Zero, new Vector3(s.Body.X * 0.5f, 0, 0), new Vector3(0, 0, s.Length * 0.5f), 1.5f));
        return mesh;
    }
}
