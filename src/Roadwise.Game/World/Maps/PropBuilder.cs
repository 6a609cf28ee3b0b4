using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// Street furniture and the traffic lights: lamps, trees, benches, bins, cones and bollards, and a signal
/// head on every arm of a signalled junction wired to its <see cref="TrafficLight"/>.
/// </summary>
internal sealed class PropBuilder(MapContext map)
{
    // A trunk is thin and its ends lie in the ground and the crown; a crown's top tier sits in the lower one.
    private static readonly Mesh Trunk = MeshBuilder.Cylinder(0.5f, 1f, 6, "Trunk", topCap: false, bottomCap: false);
    private static readonly Mesh CrownTop = MeshBuilder.Cylinder(0.5f, 1f, 10, "CrownTop", bottomCap: false);
    private static readonly Mesh UnitBox = MapContext.UnitBox;
    private static readonly Mesh UnitCylinder = MapContext.UnitCylinder;

    // Far away a tree is a few dozen pixels in the haze: fewer sides read as round as ten.
    private static readonly Mesh FarTrunk = MeshBuilder.Cylinder(0.5f, 1f, 4, "FarTrunk", topCap: false, bottomCap: false);
    private static readonly Mesh FarCrown = MeshBuilder.Cylinder(0.5f, 1f, 6, "FarCrown");
    private static readonly Mesh FarCrownTop = MeshBuilder.Cylinder(0.5f, 1f, 6, "FarCrownTop", bottomCap: false);
    private const MapGeometry.Detail Near = MapGeometry.Detail.Near, Far = MapGeometry.Detail.Far;
    private const float KerbHeight = MapContext.KerbHeight;

    private readonly MapGeometry geo = map.Geo;
    private readonly Random random = map.Random;

    /// <summary>A lamp on the kerb, and now and then a tree, a bench or a bin, on one side of a straight road.</summary>
    public void StreetProps(Vector3 centre, Vector3 along, Vector3 outward, float roadHalf, float pavement, int salt)
    {
        if (pavement < 2f) return;
        float kerbSide = roadHalf + 0.8f;
        var lamp = centre + outward * kerbSide + along * (((salt & 1) == 0 ? 1 : -1) * map.Tile * 0.25f);
        Lamp(lamp, outward);
        if (pavement >= 3.5f && random.Next(2) == 0) Tree(centre + outward * (roadHalf + pavement * 0.6f) - along * (map.Tile * 0.2f));
        int extra = random.Next(6);
        if (extra == 0) Bench(centre + outward * (roadHalf + pavement - 1f), MathF.Atan2(-outward.X, -outward.Z) * 180f / MathF.PI);
        else if (extra == 1) Bin(centre + outward * (roadHalf + 1.3f) + along * 2f, KerbHeight);
    }

    public void Lamp(Vector3 p, Vector3 toRoadSide)
    {
        var grey = new Color32(80, 84, 90);
        geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight, 0), Quaternion.Identity, grey, false, new Vector3(0.16f, 5.5f, 0.16f));
        var arm = -toRoadSide * 0.6f;
        geo.Add(MapMaterials.Props, UnitBox, p + arm + new Vector3(0, 5.5f, 0), Quaternion.Identity, grey, false, new Vector3(MathF.Abs(toRoadSide.X) > 0.5f ? 1.4f : 0.2f, 0.14f, MathF.Abs(toRoadSide.Z) > 0.5f ? 1.4f : 0.2f));
        // The lamp under the arm's end is a pixel or two from afar.
        geo.Add(MapMaterials.Props, UnitBox, p + arm * 2f + new Vector3(0, 5.3f, 0), Quaternion.Identity, new Color32(250, 240, 200), false, new Vector3(0.4f, 0.15f, 0.4f), Near);
        map.AddSolid("LampPost", "Untagged", p + new Vector3(0, 2.8f, 0), new Vector3(0.25f, 5.6f, 0.25f), Quaternion.Identity);
    }

    public void Tree(Vector3 p)
    {
        float h = 3f + (float)random.NextDouble() * 2f;
        var trunk = p + new Vector3(0, h * 0.5f, 0);
        var bark = new Color32(112, 82, 56);
        geo.Add(MapMaterials.Props, Trunk, trunk, Quaternion.Identity, bark, false, new Vector3(0.35f, h, 0.35f), Near);
        geo.Add(MapMaterials.Props, FarTrunk, trunk, Quaternion.Identity, bark, false, new Vector3(0.35f, h, 0.35f), Far);
        var leaf = new Color32((byte)(60 + random.Next(30)), (byte)(120 + random.Next(40)), (byte)(55 + random.Next(20)));
        var crown = (At: p + new Vector3(0, h + 1.1f, 0), Turn: MapContext.Yaw(random.Next(90)), Size: new Vector3(2.6f, 2.4f, 2.6f));
        var top = (At: p + new Vector3(0, h + 2.5f, 0), Turn: MapContext.Yaw(random.Next(90)), Size: new Vector3(1.6f, 1.2f, 1.6f));
        geo.Add(MapMaterials.Props, UnitCylinder, crown.At, crown.Turn, leaf, false, crown.Size, Near);
        geo.Add(MapMaterials.Props, FarCrown, crown.At, crown.Turn, leaf, false, crown.Size, Far);
        geo.Add(MapMaterials.Props, CrownTop, top.At, top.Turn, leaf, false, top.Size, Near);
        geo.Add(MapMaterials.Props, FarCrownTop, top.At, top.Turn, leaf, false, top.Size, Far);
        map.AddSolid("Tree", "Untagged", p + new Vector3(0, h * 0.5f, 0), new Vector3(0.45f, h, 0.45f), Quaternion.Identity);
    }

    public void Bench(Vector3 p, float yaw)
    {
        var rot = MapContext.Yaw(yaw);
        var wood = new Color32(150, 105, 62);
        geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight + 0.42f, 0), rot, wood, false, new Vector3(1.8f, 0.08f, 0.5f), Near);
        geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight + 0.5f, 0) + Vector3.Transform(new Vector3(0, 0, 0.25f), rot), rot, wood, false, new Vector3(1.8f, 0.45f, 0.06f), Near);
        geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight, 0), rot, new Color32(60, 60, 64), false, new Vector3(1.6f, 0.42f, 0.4f), Near);
        // From afar: one wooden block of the bench's size.
        geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight, 0), rot, wood, false, new Vector3(1.8f, 0.95f, 0.5f), Far);
        map.AddSolid("Bench", "Untagged", p + new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.6f), rot);
    }

    // Light props are loose bodies a car knocks aside. Their meshes are built once and shared, so every cone
    // (bin, bollard) in view is drawn in one batch; standing still they sleep, so they cost the step little.
    public const float ConeMass = 3f, BollardMass = 5f, BinMass = 12f;
    private static readonly Mesh ConeMesh = Parts("Cone",
        (UnitBox, Vector3.Zero, new Color32(40, 40, 40), new Vector3(0.5f, 0.05f, 0.5f)),
        (UnitCylinder, new Vector3(0, 0.3f, 0), new Color32(245, 110, 20), new Vector3(0.34f, 0.5f, 0.34f)),
        (UnitCylinder, new Vector3(0, 0.62f, 0), new Color32(245, 245, 245), new Vector3(0.2f, 0.15f, 0.2f)));
    private static readonly Mesh BollardMesh = Parts("Bollard",
        (UnitCylinder, new Vector3(0, 0.45f, 0), new Color32(230, 180, 30), new Vector3(0.28f, 0.9f, 0.28f)));
    private static readonly Mesh BinMesh = Parts("Bin",
        (UnitCylinder, new Vector3(0, 0.45f, 0), new Color32(46, 110, 70), new Vector3(0.55f, 0.9f, 0.55f)));

    /// <summary>A bin standing <paramref name="ground"/> metres up: on a pavement, or on the open ground.</summary>
    public void Bin(Vector3 p, float ground)
        => Loose("Bin", "Untagged", p + new Vector3(0, ground, 0), Quaternion.Identity, BinMesh, new Vector3(0.55f, 0.9f, 0.55f), BinMass);

    public void Cone(Vector3 p, Quaternion rot)
        => Loose("Cone", MapBuilder.ObstacleTag, p, rot, ConeMesh, new Vector3(0.45f, 0.7f, 0.45f), ConeMass);

    /// <summary>A plastic bollard.</summary>
    public void Bollard(Vector3 p, Quaternion rot)
        => Loose("Bollard", MapBuilder.ObstacleTag, p, rot, BollardMesh, new Vector3(0.3f, 0.9f, 0.3f), BollardMass);

    private void Loose(string name, string tag, Vector3 foot, Quaternion rot, Mesh mesh, Vector3 box, float mass)
    {
        var go = new GameObject(name, map.Objects) { Tag = tag };
        go.Transform.SetPositionAndRotation(foot, rot);
        var r = MeshRenderer.Attach(go, mesh, MapMaterials.Props);
        r.DrawDistance = MapBuilder.PropDrawDistance;
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = box;
        collider.Center = new Vector3(0, box.Y * 0.5f, 0);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Plastic on asphalt: it slides and tumbles a little, then settles and sleeps again.
        body.Drag = 0.2f;
        body.AngularDrag = 0.5f;
        map.Info.LooseProps.Add(body);
    }

    private static Mesh Parts(string name, params (Mesh Mesh, Vector3 At, Color32 Tint, Vector3 Scale)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, at, tint, scale) in parts)
        {
            b.VertexColor = tint;
            b.AddMesh(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at));
        }
        return b.ToMesh(name);
    }

    /// <summary>The traffic lights of every signalled junction, set on the lanes they hold back.</summary>
    public void BuildLights()
    {
        var layout = map.Layout;
        var lights = new TrafficLight?[layout.Network.Junctions.Count];
        foreach (var node in layout.Nodes)
        {
            if (!node.Signalled) continue;
            var go = new GameObject($"TrafficLight {node.Col},{node.Row}", map.Root);
            go.Transform.LocalPosition = node.Center;
            var light = go.AddComponent<TrafficLight>();
            light.GroupCount = 2;
            light.Offset = (node.Col * 7 + node.Row * 11) % (int)light.CycleTime;
            // One small mesh per head and state rather than one across the junction: small parts are batched,
            // so every lit lamp in view shares a single draw.
            var lamps = new List<(Vector3 At, Mesh Mesh)>[2, 3];
            for (int g = 0; g < 2; g++)
                for (int s = 0; s < 3; s++) lamps[g, s] = [];
            foreach (var h in Headings.All)
            {
                if (!node.Arms[(int)h]) continue;
                // A head for the traffic arriving from arm h, on its right before the stop line.
                var travel = -h.Vector();
                int lanes = node.ArmLanes[(int)h];
                var right = Headings.RightOf(travel);
                var foot = node.Center - travel * (map.Half + RoadLayout.StopLineSetback - 1f) + right * (RoadLayout.RoadWidth(lanes) * 0.5f + 0.9f);
                var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-travel.X, -travel.Z));
                geo.Add(MapMaterials.Props, UnitBox, foot, facing, new Color32(60, 62, 66), false, new Vector3(0.18f, 3.6f, 0.18f));
                geo.Add(MapMaterials.Props, UnitBox, foot + new Vector3(0, 2.6f, 0), facing, new Color32(35, 36, 38), false, new Vector3(0.42f, 1.2f, 0.3f));
                map.AddSolid("TrafficLightPost", "Untagged", foot + new Vector3(0, 1.8f, 0), new Vector3(0.3f, 3.6f, 0.3f), Quaternion.Identity);
                int group = RoadLayout.GroupOf(h);
                for (int s = 0; s < 3; s++)
                {
                    // Each lamp has its place and its shape; the dark faces of all three stay on the head.
                    var state = (SignalState)s;
                    var lampAt = foot + new Vector3(0, SignalLamps.HeightOf(state), 0) - travel * 0.17f;
                    // Dark on the dark head: from afar they are the head.
                    geo.Add(MapMaterials.Props, SignalLamps.DarkFace(state), lampAt, facing, new Color32(22, 23, 26), false, detail: Near);
                    lamps[group, s].Add((lampAt - node.Center, SignalLamps.LitMesh(state, facing, $"Lamp {state}")));
                }
            }
            for (int g = 0; g < 2; g++)
            {
                var groupGo = new GameObject(g == 0 ? "NorthSouth" : "EastWest", go.Transform);
                var phase = new GameObject[3];
                for (int s = 0; s < 3; s++)
                {
                    var state = (SignalState)s;
                    phase[s] = new GameObject(state.ToString(), groupGo.Transform);
                    foreach (var (at, mesh) in lamps[g, s])
                    {
                        var lamp = new GameObject("Lamp", phase[s].Transform);
                        lamp.Transform.LocalPosition = at;
                        MeshRenderer.Attach(lamp, mesh, SignalLamps.Lit);
                    }
                }
                light.SetPhaseObjects(g, phase[0], phase[1], phase[2]);
            }
            lights[node.Junction] = light;
            var junction = layout.Network.Junctions[node.Junction];
            layout.Network.SetJunctionLight(junction, light);
            foreach (var lane in junction.Approaches)
            {
                var d = lane.DirectionAt(0);
                layout.Network.SetSignal(lane, light, MathF.Abs(d.Z) > MathF.Abs(d.X) ? 0 : 1);
            }
        }
        map.Info.Lights = lights;
    }
}
