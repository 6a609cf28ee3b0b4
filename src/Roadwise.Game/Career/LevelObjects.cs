using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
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
/// The finish zone's two volumes, with a gap between them a little shorter than the shortest car. A car
/// touching both spans the gap: its nose is past <see cref="FrontStart"/> and its tail behind <see cref="BackEnd"/>,
/// so any car from <see cref="Shortest"/> to <see cref="Longest"/> long lies wholly inside the zone (touch alone
/// says nothing of a car sticking out of the far end, which is why the volumes stop a car length short of it).
/// </summary>
public static class FinishZone
{
    public const float Width = 3.2f, Height = 2.5f, Margin = 1.5f;

    public static float Shortest => PlayerCars.Specs.Min(s => s.Length);
    public static float Longest => PlayerCars.Specs.Max(s => s.Length);

    /// <summary>Length of the painted zone: any car with both flags set lies inside it.</summary>
    public static float Length => 2f * Longest - Shortest + Margin;

    /// <summary>
    /// Along the zone, from its middle: the front volume starts here (one longest car ahead of the zone's back
    /// end) and runs to the zone's front end, so a car touching it has its tail inside.
    /// </summary>
    public static float FrontStart => -Length * 0.5f + Longest;

    /// <summary>The back volume runs from the zone's back end to here, one longest car short of its front end, so a car touching it has its nose inside.</summary>
    public static float BackEnd => Length * 0.5f - Longest;

    private static Material? paint;

    public static Prefab Template { get; } = new("Finish", Build);

    private static void Build(GameObject root)
    {
        float half = Length * 0.5f;
        Volume<TriggerFront>(root, "TriggerFront", FrontStart, half);
        Volume<TriggerBack>(root, "TriggerBack", -half, BackEnd);
        paint ??= new Material("finish-zone", ShaderKind.Unlit) { Color = new Color(0.2f, 0.85f, 0.35f) };
        var b = new MeshBuilder();
        const float line = 0.25f, y = 0.03f;
        b.AddBox(new Vector3(Width, 0.01f, line), new Vector3(0, y, half - line * 0.5f));
        b.AddBox(new Vector3(Width, 0.01f, line), new Vector3(0, y, -half + line * 0.5f));
        b.AddBox(new Vector3(line, 0.01f, Length), new Vector3(-Width * 0.5f + line * 0.5f, y, 0));
        b.AddBox(new Vector3(line, 0.01f, Length), new Vector3(Width * 0.5f - line * 0.5f, y, 0));
        MeshRenderer.Attach(new GameObject("Paint", root.Transform), b.ToMesh("finish-zone"), paint);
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
    });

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
