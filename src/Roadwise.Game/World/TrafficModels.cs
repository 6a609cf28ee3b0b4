using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>
/// The traffic's car models in their paints: a body (shell, glasshouse, glass, lamps) and its wheels, both
/// coloured by their vertices in one material so a street of cars batches into one draw, tail lamps that are
/// always lit, brake lamps the car shows while it slows, and two turn-signal lamps that it blinks.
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
    private static readonly Dictionary<int, Mesh> wheelMeshes = [];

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
        Mesh wheels;
        lock (meshes)
        {
            if (!wheelMeshes.TryGetValue(shapeIndex, out wheels!)) wheelMeshes[shapeIndex] = wheels = WheelsMesh(shape);
        }
        var body = new GameObject("Body", root.Transform);
        MeshRenderer.Attach(body, mesh, Body, castShadow: true);
        MeshRenderer.Attach(new GameObject("Wheels", root.Transform), wheels, Body, castShadow: false);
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

    private const float GlassFrame = 0.07f, GlassProud = 0.012f;
    private static readonly Color32 GlassTop = new(100, 120, 142), GlassBottom = new(30, 38, 52), Trim = new(32, 32, 35), Lamp = new(250, 245, 220);
    private static readonly Color32 ArchShade = new(40, 40, 42), Hub = new(150, 154, 160);

    /// <summary>
    /// The body of a traffic car in the player cars' style: a lower body with chamfered top edges, a glasshouse
    /// raked at both ends with its glass, headlamps, grille, bumpers and dark arches over the wheels. The tail
    /// lamps are objects of their own (see <see cref="TailLamps"/>).
    /// </summary>
    private static Mesh MakeMesh(Shape s, Color32 paint)
    {
        var b = new MeshBuilder();
        float lift = WheelRadius + 0.05f, hx = s.Body.X * 0.5f, hz = s.Length * 0.5f;
        float bottom = lift - 0.12f, top = lift + s.Body.Y;
        b.VertexColor = paint;
        BevelBox(b, new Vector3(-hx, bottom, -hz), new Vector3(hx, top, hz), 0.08f);
        // Glasshouse: its roof set in from the cabin's box, more at the front (the windscreen) than at the back.
        var c = s.Cabin * 0.5f;
        float cz = s.CabinShift, roofY = top + s.Cabin.Y;
        bool boxy = s.Name is "Van" or "Pickup";
        float screen = MathF.Min(boxy ? 0.35f : 0.6f, c.Z), rear = MathF.Min(boxy ? 0.05f : 0.4f, c.Z * 0.6f), tumble = 0.08f;
        Vector3 B(float x, float z) => new(x, top, cz + z);
        Vector3 R(float x, float z) => new(x, roofY, cz + z);
        float rf = c.Z - screen, rb = -c.Z + rear, rx = c.X - tumble;
        b.AddQuadOut(B(-c.X, c.Z), R(-rx, rf), R(rx, rf), B(c.X, c.Z), new Vector3(0, 0.5f, 1));
        b.AddQuadOut(B(c.X, -c.Z), R(rx, rb), R(-rx, rb), B(-c.X, -c.Z), new Vector3(0, 0.5f, -1));
        for (int side = -1; side <= 1; side += 2)
            b.AddQuadOut(B(side * c.X, -c.Z), R(side * rx, rb), R(side * rx, rf), B(side * c.X, c.Z), new Vector3(side, 0.2f, 0));
        b.AddQuadOut(R(-rx, rb), R(-rx, rf), R(rx, rf), R(rx, rb), Vector3.UnitY);
        if (s.Name == "Pickup")
        {
            // The bed's walls behind the cab.
            float bedFront = cz - c.Z, bedLength = bedFront + hz;
            b.AddBox(new Vector3(0.06f, 0.3f, bedLength), new Vector3(-hx + 0.03f, top + 0.15f, -hz + bedLength * 0.5f));
            b.AddBox(new Vector3(0.06f, 0.3f, bedLength), new Vector3(hx - 0.03f, top + 0.15f, -hz + bedLength * 0.5f));
            b.AddBox(new Vector3(s.Body.X, 0.3f, 0.06f), new Vector3(0f, top + 0.15f, -hz + 0.03f));
        }

        // Glass just proud of the glasshouse, lighter at the top as the sky shows in it.
        b.AddPane(B(-c.X, c.Z), R(-rx, rf), R(rx, rf), B(c.X, c.Z), new Vector3(0, 0.5f, 1), GlassFrame, GlassProud, GlassTop, GlassBottom);
        b.AddPane(B(c.X, -c.Z), R(rx, rb), R(-rx, rb), B(-c.X, -c.Z), new Vector3(0, 0.5f, -1), GlassFrame, GlassProud, GlassTop, GlassBottom);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 a = B(side * c.X, -c.Z), p1 = R(side * rx, rb), p2 = R(side * rx, rf), d = B(side * c.X, c.Z);
            var outward = new Vector3(side, 0.2f, 0);
            float split = s.Name == "Van" ? 0.75f : 0.5f;
            if (s.Name != "Van") b.AddPane(a, p1, Vector3.Lerp(p1, p2, split - 0.03f), Vector3.Lerp(a, d, split - 0.03f), outward, GlassFrame, GlassProud, GlassTop, GlassBottom);
            b.AddPane(Vector3.Lerp(a, d, split + 0.03f), Vector3.Lerp(p1, p2, split + 0.03f), p2, d, outward, GlassFrame, GlassProud, GlassTop, GlassBottom);
        }

        float lampY = lift + s.Body.Y * 0.6f;
        b.VertexColor = Lamp;
        for (int side = -1; side <= 1; side += 2) b.AddEndQuad(side * hx * 0.64f, lampY, hz + 0.006f, 0.34f, 0.13f, 1f);
        b.VertexColor = Trim;
        b.AddEndQuad(0f, lampY - 0.05f, hz + 0.006f, hx * 0.6f, 0.14f, 1f);
        b.AddEndQuad(0f, lift + s.Body.Y * 0.3f, -hz - 0.006f, 0.44f, 0.12f, -1f);
        // Bumpers, and the dark of an arch over each wheel.
        b.AddBox(new Vector3(s.Body.X + 0.04f, 0.14f, 0.12f), new Vector3(0f, bottom + 0.07f, hz));
        b.AddBox(new Vector3(s.Body.X + 0.04f, 0.14f, 0.12f), new Vector3(0f, bottom + 0.07f, -hz));
        b.VertexColor = ArchShade;
        float axle = hz - 0.85f;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int z = -1; z <= 1; z += 2)
            {
                float x = side * (hx + 0.004f), w = WheelRadius + 0.08f;
                b.AddQuadOut(new(x, bottom, z * axle - w), new(x, WheelRadius * 2f + 0.06f, z * axle - w), new(x, WheelRadius * 2f + 0.06f, z * axle + w), new(x, bottom, z * axle + w), new Vector3(side, 0, 0));
            }
        }
        var mesh = b.ToMesh(s.Name);
        mesh.ShadowFootprints.Add(new ShadowFootprint(Vector3.Zero, new Vector3(s.Body.X * 0.5f, 0, 0), new Vector3(0, 0, s.Length * 0.5f), 1.5f));
        return mesh;
    }

    /// <summary>The four tyres with a hub on their outer face: a part of its own, so the body stays under the batch size.</summary>
    private static Mesh WheelsMesh(Shape s)
    {
        var b = new MeshBuilder();
        // Turned onto its side the cylinder's top cap faces -x: each tyre leaves out the cap towards the body.
        var leftTyre = MeshBuilder.Cylinder(WheelRadius, 0.26f, 12, bottomCap: false);
        var rightTyre = MeshBuilder.Cylinder(WheelRadius, 0.26f, 12, topCap: false);
        float axle = s.Length * 0.5f - 0.85f;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var at = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x * (s.Body.X * 0.5f - 0.1f), WheelRadius, z * axle);
            b.VertexColor = new Color32(28, 28, 30);
            b.AddMesh(x < 0 ? leftTyre : rightTyre, at);
            // A flat hub on the outer wall: a hexagon, few vertices, so all four wheels stay one batched part.
            b.VertexColor = Hub;
            var c = new Vector3(x * (s.Body.X * 0.5f - 0.1f + 0.135f), WheelRadius, z * axle);
            for (int i = 0; i < 6; i++)
            {
                float a0 = i * MathF.Tau / 6f, a1 = (i + 1) * MathF.Tau / 6f, r = WheelRadius * 0.55f;
                var p0 = c + new Vector3(0f, MathF.Cos(a0) * r, MathF.Sin(a0) * r);
                var p1 = c + new Vector3(0f, MathF.Cos(a1) * r, MathF.Sin(a1) * r);
                if (Vector3.Dot(Vector3.Cross(p0 - c, p1 - c), new Vector3(x, 0f, 0f)) >= 0f) b.AddTriangle(c, p0, p1);
                else b.AddTriangle(c, p1, p0);
            }
        }
        return b.ToMesh(s.Name + "Wheels");
    }

    /// <summary>A box from <paramref name="min"/> to <paramref name="max"/> whose four top edges are cut at 45 degrees by <paramref name="bevel"/>.</summary>
    private static void BevelBox(MeshBuilder b, Vector3 min, Vector3 max, float bevel)
    {
        float e = bevel, yTop = max.Y, yEdge = max.Y - e;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        // Walls up to the bevel, the bevels, the top inset by it, the floor.
        b.AddQuadOut(P(min.X, min.Y, max.Z), P(min.X, yEdge, max.Z), P(max.X, yEdge, max.Z), P(max.X, min.Y, max.Z), Vector3.UnitZ);
        b.AddQuadOut(P(max.X, min.Y, min.Z), P(max.X, yEdge, min.Z), P(min.X, yEdge, min.Z), P(min.X, min.Y, min.Z), -Vector3.UnitZ);
        b.AddQuadOut(P(max.X, min.Y, max.Z), P(max.X, yEdge, max.Z), P(max.X, yEdge, min.Z), P(max.X, min.Y, min.Z), Vector3.UnitX);
        b.AddQuadOut(P(min.X, min.Y, min.Z), P(min.X, yEdge, min.Z), P(min.X, yEdge, max.Z), P(min.X, min.Y, max.Z), -Vector3.UnitX);
        b.AddQuadOut(P(min.X, yEdge, max.Z), P(min.X + e, yTop, max.Z - e), P(max.X - e, yTop, max.Z - e), P(max.X, yEdge, max.Z), new Vector3(0, 1, 1));
        b.AddQuadOut(P(max.X, yEdge, min.Z), P(max.X - e, yTop, min.Z + e), P(min.X + e, yTop, min.Z + e), P(min.X, yEdge, min.Z), new Vector3(0, 1, -1));
        b.AddQuadOut(P(max.X, yEdge, max.Z), P(max.X - e, yTop, max.Z - e), P(max.X - e, yTop, min.Z + e), P(max.X, yEdge, min.Z), new Vector3(1, 1, 0));
        b.AddQuadOut(P(min.X, yEdge, min.Z), P(min.X + e, yTop, min.Z + e), P(min.X + e, yTop, max.Z - e), P(min.X, yEdge, max.Z), new Vector3(-1, 1, 0));
        b.AddQuadOut(P(min.X + e, yTop, min.Z + e), P(min.X + e, yTop, max.Z - e), P(max.X - e, yTop, max.Z - e), P(max.X - e, yTop, min.Z + e), Vector3.UnitY);
        b.AddQuadOut(P(min.X, min.Y, min.Z), P(min.X, min.Y, max.Z), P(max.X, min.Y, max.Z), P(max.X, min.Y, min.Z), -Vector3.UnitY);
    }
}
