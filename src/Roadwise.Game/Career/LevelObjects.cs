using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Player;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Career;

/// <summary>A light sensor waiting to hang on its light's phase object once the map is placed.</summary>
public sealed class PhaseLink : Component
{
    public int junction;
    public int group;
    public SignalState state;
}

/// <summary>
/// The finish zone, sized to the car driven: the painted box is the car's length plus <see cref="Margin"/> at each
/// end. The front volume runs from the zone's front end back to one car length short of its back end, the back
/// volume from the back end to one car length short of the front end. A car touching both has its nose past the
/// one start and its tail short of the other end, so its whole body lies inside the box: its middle is then within
/// <see cref="Margin"/> of the zone's middle. A car sticking out of either end, or rolling through, touches one.
/// </summary>
public static class FinishZone
{
    public const float Width = 3.2f, Height = 2.5f, Margin = 1.2f;

    public static float Shortest => PlayerCars.Specs.Min(s => s.Length);
    public static float Longest => PlayerCars.Specs.Max(s => s.Length);

    /// <summary>Length of the painted zone for a car <paramref name="car"/> metres long.</summary>
    public static float LengthFor(float car) => car + 2f * Margin;

    /// <summary>Along the zone, from its middle: where the front volume starts (it runs to the front end).</summary>
    public static float FrontStart(float car) => car * 0.5f - Margin;

    /// <summary>Along the zone, from its middle: where the back volume ends (it runs from the back end).</summary>
    public static float BackEnd(float car) => Margin - car * 0.5f;

    private static Material? paint, fill;
    private static readonly Dictionary<float, Prefab> made = [];

    /// <summary>The zone for the car the player drives.</summary>
    public static Prefab For(float carLength)
    {
        if (!(carLength > 0.5f && carLength < 20f)) throw new ArgumentOutOfRangeException(nameof(carLength), carLength, "a car's length in metres");
        lock (made)
        {
            if (!made.TryGetValue(carLength, out var prefab)) made[carLength] = prefab = new Prefab("Finish", root => Build(root, carLength));
            return prefab;
        }
    }

    private static void Build(GameObject root, float car)
    {
        float length = LengthFor(car), half = length * 0.5f;
        Volume<TriggerFront>(root, "TriggerFront", FrontStart(car), half);
        Volume<TriggerBack>(root, "TriggerBack", -half, BackEnd(car));
        paint ??= new Material("finish-zone", ShaderKind.Unlit) { Color = new Color(0.2f, 0.85f, 0.35f) };
        fill ??= new Material("finish-zone-fill", ShaderKind.Transparent) { Color = new Color(0.2f, 0.85f, 0.35f, 0.28f) };
        // The outline is where the whole car must stand; the front edge is drawn bold as the line not to pass.
        var b = new MeshBuilder();
        const float line = 0.2f, front = 0.45f, y = 0.035f;
        b.AddBox(new Vector3(Width, 0.01f, front), new Vector3(0, y, half - front * 0.5f));
        b.AddBox(new Vector3(Width, 0.01f, line), new Vector3(0, y, -half + line * 0.5f));
        b.AddBox(new Vector3(line, 0.01f, length), new Vector3(-Width * 0.5f + line * 0.5f, y, 0));
        b.AddBox(new Vector3(line, 0.01f, length), new Vector3(Width * 0.5f - line * 0.5f, y, 0));
        MeshRenderer.Attach(new GameObject("Paint", root.Transform), b.ToMesh("finish-zone"), paint);
        var f = new MeshBuilder();
        f.AddBox(new Vector3(Width - 2f * line, 0.01f, length - line - front), new Vector3(0, y - 0.005f, (line - front) * 0.5f));
        MeshRenderer.Attach(new GameObject("Fill", root.Transform), f.ToMesh("finish-zone-fill"), fill);
    }

    private static void Volume<T>(GameObject root, string name, float from, float to) where T : Component, new()
    {
        var go = new GameObject(name, root.Transform);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, Height * 0.5f, (from + to) * 0.5f);
        box.Size = new Vector3(Width, Height, to - from);
        go.AddComponent<T>();
    }
}

/// <summary>The objects of a level template: the sensors the level maker laid out, and the checkpoint marker.</summary>
public static class LevelObjects
{
    private static Material? ring, inner;

    public static Prefab Prefab(string name, CareerPlan plan) => new(name, root =>
    {
        foreach (var m in plan.Markers)
        {
            var go = new GameObject(m.Kind.ToString(), root.Transform);
            go.Transform.SetPositionAndRotation(m.Position, m.Rotation);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = m.Center;
            box.Size = m.Size;
            switch (m.Kind)
            {
                case MarkerKind.MoveForward: go.AddComponent<MoveForward>(); break;
                case MarkerKind.MoveLeft: go.AddComponent<MoveLeft>(); break;
                case MarkerKind.MoveRight: go.AddComponent<MoveRight>(); break;
                case MarkerKind.RoadCheck: go.AddComponent<RoadCheck>(); break;
                case MarkerKind.LightGreen or MarkerKind.LightRed:
                    if (m.Kind == MarkerKind.LightGreen) go.AddComponent<LightGreen>();
                    else go.AddComponent<LightRed>();
                    var link = go.AddComponent<PhaseLink>();
                    (link.junction, link.group, link.state) = (m.Junction, m.Group, m.Kind == MarkerKind.LightGreen ? SignalState.Green : SignalState.Red);
                    break;
            }
        }
        foreach (var o in plan.Obstacles) Obstacle(root, o);
        foreach (var a in plan.Arrows) Arrow(root, a);
    });

    private static Material? hazard;

    /// <summary>A cone or a barrier standing still on the road, tagged as an obstacle: touching it ends a career run.</summary>
    private static void Obstacle(GameObject root, LevelObstacle o)
    {
        var go = new GameObject(o.Kind.ToString(), root.Transform) { Tag = Constants.obstacleTag };
        go.Transform.SetPositionAndRotation(o.Position, o.Rotation);
        var box = go.AddComponent<BoxCollider>();
        box.Size = o.Size;
        box.Center = new Vector3(0, o.Size.Y * 0.5f, 0);
        if (o.Kind == ObstacleKind.Cone) MeshRenderer.Attach(go, ConeMesh, MapMaterials.Props);
        else MeshRenderer.Attach(go, BarrierMesh, hazard ??= new Material("level-barrier") { MainTexture = MapTextures.Hazard });
    }

    private static readonly Mesh ConeMesh = BuildCone();
    private static readonly Mesh BarrierMesh = BuildBarrier();

    private static Mesh BuildCone()
    {
        var b = new MeshBuilder { VertexColor = new Color32(40, 40, 40) };
        b.AddBox(new Vector3(0.45f, 0.05f, 0.45f), new Vector3(0, 0.025f, 0));
        var cylinder = MeshBuilder.Cylinder(0.5f, 1f, 10);
        b.VertexColor = new Color32(245, 110, 20);
        b.AddMesh(cylinder, Matrix4x4.CreateScale(0.3f, 0.5f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.3f, 0));
        b.VertexColor = new Color32(245, 245, 245);
        b.AddMesh(cylinder, Matrix4x4.CreateScale(0.18f, 0.14f, 0.18f) * Matrix4x4.CreateTranslation(0, 0.62f, 0));
        return b.ToMesh("level-cone");
    }

    private static Mesh BuildBarrier()
    {
        var s = LevelMaker.BarrierSize;
        var b = new MeshBuilder();
        // Two feet and a striped board between them.
        b.AddBox(new Vector3(s.X, 0.5f, s.Z - 0.2f), new Vector3(0, s.Y - 0.25f, 0));
        b.AddBox(new Vector3(s.X, s.Y - 0.5f, 0.15f), new Vector3(0, (s.Y - 0.5f) * 0.5f, s.Z * 0.5f - 0.2f));
        b.AddBox(new Vector3(s.X, s.Y - 0.5f, 0.15f), new Vector3(0, (s.Y - 0.5f) * 0.5f, -s.Z * 0.5f + 0.2f));
        return b.ToMesh("level-barrier");
    }

    public const float ArrowWidth = 1.1f, ArrowPeriod = 2.5f;
    private static Material? arrowForward, arrowTurn;

    /// <summary>Chevrons painted along the route into a junction; <see cref="ArrowAnim"/> scrolls them the way to drive.</summary>
    private static void Arrow(GameObject root, RouteArrow a)
    {
        var pts = a.Points;
        if (pts.Length < 2) return;
        var b = new MeshBuilder();
        float along = 0f;
        const float y = 0.045f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var d = pts[i + 1] - pts[i];
            d.Y = 0;
            float len = d.Length();
            if (len < 1e-3f) continue;
            // Each piece's sides from the mean direction at its ends, so the strip bends without gaps.
            var r0 = Headings.RightOf(Vector3.Normalize(SideAt(pts, i))) * (ArrowWidth * 0.5f);
            var r1 = Headings.RightOf(Vector3.Normalize(SideAt(pts, i + 1))) * (ArrowWidth * 0.5f);
            var p0 = pts[i] with { Y = pts[i].Y + y };
            var p1 = pts[i + 1] with { Y = pts[i + 1].Y + y };
            // u runs against the way, so the growing offset moves the chevrons forward.
            float u0 = -along / ArrowPeriod, u1 = -(along + len) / ArrowPeriod;
            b.AddQuad(p0 - r0, p1 - r1, p1 + r1, p0 + r0, new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1), new Vector2(u0, 1));
            along += len;
        }
        var go = new GameObject($"Arrow{a.Kind}", root.Transform);
        var mat = a.Kind == MarkerKind.MoveForward
            ? arrowForward ??= new Material("route-arrow", ShaderKind.Transparent) { MainTexture = Chevrons, Color = new Color(1f, 1f, 1f, 0.85f) }
            : arrowTurn ??= new Material("route-arrow-turn", ShaderKind.Transparent) { MainTexture = Chevrons, Color = new Color(1f, 0.8f, 0.2f, 0.9f) };
        MeshRenderer.Attach(go, b.ToMesh("route-arrow"), mat);
        go.AddComponent<ArrowAnim>();
    }

    private static Vector3 SideAt(Vector3[] pts, int i)
    {
        var d = pts[Math.Min(pts.Length - 1, i + 1)] - pts[Math.Max(0, i - 1)];
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? d : Vector3.UnitZ;
    }

    /// <summary>One chevron per texture width, pointing towards -u, on clear ground.</summary>
    public static Texture2D Chevrons { get; } = MakeChevrons();

    private static Texture2D MakeChevrons()
    {
        const int w = 32, h = 32;
        var t = new Texture2D("route-chevrons", w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float across = MathF.Abs((y + 0.5f) / h * 2f - 1f);
                float u = (x + 0.5f) / w - 0.5f * across;
                u -= MathF.Floor(u);
                bool paint = across < 0.9f && u > 0.25f && u < 0.55f;
                t.SetPixel(x, y, paint ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Hangs each light sensor on its light's phase object, so it is there only while that phase shows.</summary>
    public static void WireLights(GameObject level, MapInfo map)
    {
        foreach (var link in level.GetComponentsInChildren<PhaseLink>(true))
        {
            var light = link.junction >= 0 && link.junction < map.Lights.Length ? map.Lights[link.junction] : null;
            var phase = light?.PhaseObject(link.group, link.state);
            if (phase is null)
            {
                Log.Error($"light sensor {link.GameObject.Name}: junction {link.junction} has no light phase {link.state} for group {link.group}");
                continue;
            }
            link.Transform.SetParent(phase.Transform, worldPositionStays: true);
        }
    }

    /// <summary>
    /// A barrier sensor on each side of every boom gate of a map: the arm (along its +x, as long as the mesh
    /// says) lifts while the player is in either and comes down once the car has left both.
    /// </summary>
    public static int AddGateSensors(MapInfo map)
    {
        int gates = 0;
        foreach (var t in Descendants(map.Transform).ToList())
        {
            if (t.GameObject.Name != "BoomGate" || t.Find("Arm") is not { } arm) continue;
            float length = arm.GameObject.GetComponent<BoxCollider>()?.Size.X ?? 6f;
            for (int side = -1; side <= 1; side += 2)
            {
                var go = new GameObject(side < 0 ? "BarrierSensorBack" : "BarrierSensorFront", t);
                go.Transform.LocalPosition = new Vector3(length * 0.5f, 0f, side * (GateReach * 0.5f + 0.3f));
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, SensorHeight * 0.5f, 0);
                box.Size = new Vector3(length + 1f, SensorHeight, GateReach);
                go.AddComponent<Barrier>().barrier = arm.GameObject;
            }
            gates++;
        }
        return gates;
    }

    private const float GateReach = 7f, SensorHeight = 3f;

    private static IEnumerable<Transform> Descendants(Transform root)
    {
        foreach (var c in root.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    public static Prefab CheckpointIcon { get; } = new("CheckpointIcon", BuildIcon);

    public const float IconSize = 8f, IconHeight = 4f;

    private static void BuildIcon(GameObject root)
    {
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, IconHeight * 0.5f, 0);
        box.Size = new Vector3(IconSize, IconHeight, IconSize);
        root.AddComponent<CheckpointPoint>();
        ring ??= new Material("checkpoint-ring", ShaderKind.Unlit) { Color = new Color(1f, 0.78f, 0.1f) };
        inner ??= new Material("checkpoint-inner", ShaderKind.Unlit) { Color = new Color(0.2f, 0.8f, 1f) };
        // An arch across the way, and a turning frame inside it.
        var b = new MeshBuilder();
        float w = 6f, h = 4.2f, t = 0.35f;
        b.AddBox(new Vector3(t, h, t), new Vector3(-w * 0.5f, h * 0.5f, 0));
        b.AddBox(new Vector3(t, h, t), new Vector3(w * 0.5f, h * 0.5f, 0));
        b.AddBox(new Vector3(w + t, t, t), new Vector3(0, h, 0));
        MeshRenderer.Attach(new GameObject("Ring", root.Transform), b.ToMesh("checkpoint-ring"), ring);
        var frame = new GameObject("Inner", root.Transform);
        frame.Transform.LocalPosition = new Vector3(0, h * 0.55f, 0);
        var f = new MeshBuilder();
        float s = 1.6f, bar = 0.18f;
        f.AddBox(new Vector3(s, bar, bar), new Vector3(0, s * 0.5f, 0));
        f.AddBox(new Vector3(s, bar, bar), new Vector3(0, -s * 0.5f, 0));
        f.AddBox(new Vector3(bar, s, bar), new Vector3(s * 0.5f, 0, 0));
        f.AddBox(new Vector3(bar, s, bar), new Vector3(-s * 0.5f, 0, 0));
        MeshRenderer.Attach(frame, f.ToMesh("checkpoint-inner"), inner);
        frame.AddComponent<CpInnerAnim>();
    }
}
