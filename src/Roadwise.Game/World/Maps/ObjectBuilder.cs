using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// The objects a map description places by hand (obstacles, gates, ramps, banks, half-pipes, painted pads)
/// and the spawn and pickup markers the levels start from.
/// </summary>
internal sealed class ObjectBuilder(MapContext map, BlockBuilder blocks, PropBuilder props, RoadBuilder roads, SceneryBuilder scenery)
{
    private readonly MapGeometry geo = map.Geo;

    public void BuildObject(MapObject o)
    {
        var rot = MapContext.Yaw(o.Yaw);
        var step = Vector3.Transform(Vector3.UnitZ, rot) * o.Step;
        for (int i = 0; i < Math.Max(1, o.Count); i++)
            BuildOne(o, o.Position + step * i, rot);
    }

    private void BuildOne(MapObject o, Vector3 p, Quaternion rot)
    {
        switch (o.Type)
        {
            case "cone": props.Cone(p, rot); break;
            case "bollard": props.Bollard(p, rot); break;
            case "barrier":
            {
                var size = o.SizeOr(new Vector3(2.4f, 1.0f, 0.4f));
                geo.Add(MapMaterials.Hazard, MapGeometry.TiledBox(size, 1f, size.Y), p, rot, MapGeometry.White, true);
                map.AddSolid("Barrier", MapBuilder.ObstacleTag, p + new Vector3(0, size.Y * 0.5f, 0), size, rot);
                break;
            }
            case "wall":
            {
                var size = o.SizeOr(new Vector3(0.6f, 1.2f, 12f));
                geo.Add(MapMaterials.Hazard, MapGeometry.TiledBox(size, 1.2f, size.Y), p, rot, MapGeometry.White, true);
                map.AddSolid("Wall", MapBuilder.ObstacleTag, p + new Vector3(0, size.Y * 0.5f, 0), size, rot);
                break;
            }
            case "boomGate": BoomGate(p, rot, o.SizeOr(new Vector3(6f, 1f, 0.2f)).X); break;
            case "ramp": Ramp(p, rot, o.SizeOr(new Vector3(5f, 1.6f, 8f))); break;
            case "container": blocks.Container(p, o.Yaw, o.SizeOr(new Vector3(2.5f, 2.6f, 6f)), o.Color); break;
            case "bank": Bank(p, rot, o.SizeOr(new Vector3(6f, 0.4f, 6f)), o.Tilt); break;
            case "pipe": Pipe(p, rot, o.SizeOr(new Vector3(8f, 0.4f, 24f))); break;
            case "tree": props.Tree(p); break;
            case "lamp": props.Lamp(p, Vector3.Transform(Vector3.UnitX, rot)); break;
            case "bench": props.Bench(p, o.Yaw); break;
            case "bin": props.Bin(p, 0f); break;
            case "fence": scenery.Fence(p, rot, o.SizeOr(new Vector3(0.1f, 2.2f, 24f))); break;
            case "stand": scenery.Stand(p, rot, o.SizeOr(new Vector3(40f, 7f, 12f))); break;
            case "mast": scenery.Mast(p, rot, o.SizeOr(new Vector3(1f, 22f, 1f)).Y); break;
            case "tower": scenery.Tower(p, rot, o.SizeOr(new Vector3(20f, 40f, 20f)), MapBuilder.ParseColor(o.Color ?? "#9aa6b2")); break;
            case "patch": roads.Patch(p, rot, o.SizeOr(new Vector3(8f, 0, 8f)), MapBuilder.ParseColor(o.Color ?? "#d8d8d8")); break;
            case "line": roads.PaintedLine(p, rot, o.SizeOr(new Vector3(0.15f, 0, 10f)), MapBuilder.ParseColor(o.Color ?? "#edede6")); break;
            case "checker":
            {
                var size = o.SizeOr(new Vector3(10f, 0, 2f));
                geo.Decal(MapMaterials.Checker, p, Vector3.Transform(Vector3.UnitX, rot), size.X, size.Z, MapContext.DecalY, new Vector2(size.X, size.Z));
                break;
            }
            case "pad":
            {
                var size = o.SizeOr(new Vector3(6f, 0, 6f));
                geo.Decal(MapMaterials.Hazard, p, Vector3.Transform(Vector3.UnitX, rot), size.X, size.Z, MapContext.DecalY, new Vector2(size.X / MapTextures.HazardPeriod, size.Z / MapTextures.HazardPeriod));
                break;
            }
        }
    }

    /// <summary>A gate post and an arm that a level's barrier sensor swings up (the arm turns about its object's z).</summary>
    private void BoomGate(Vector3 p, Quaternion rot, float armLength)
    {
        var gate = new GameObject("BoomGate", map.Objects);
        gate.Transform.SetPositionAndRotation(p, rot);
        geo.Add(MapMaterials.Props, MapContext.UnitBox, p, rot, new Color32(200, 60, 40), false, new Vector3(0.5f, 1.2f, 0.5f));
        map.AddSolid("BoomGatePost", MapBuilder.ObstacleTag, p + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), rot);
        var arm = new GameObject("Arm", gate.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        var mesh = MapGeometry.TiledBox(new Vector3(armLength, 0.14f, 0.12f), 0.8f, 0.14f);
        var b = new MeshBuilder();
        b.AddMesh(mesh, Matrix4x4.CreateTranslation(armLength * 0.5f, -0.07f, 0));
        MeshRenderer.Attach(arm, b.ToMesh("BoomArm"), MapMaterials.Hazard, castShadow: true);
        // The collider turns with the arm when a barrier sensor swings it up.
        arm.Tag = MapBuilder.ObstacleTag;
        var box = arm.AddComponent<BoxCollider>();
        box.Center = new Vector3(armLength * 0.5f, -0.07f, 0);
        box.Size = new Vector3(armLength, 0.14f, 0.12f);
    }

    /// <summary>A wedge rising along its facing, with a solid slab on the slope and a block under its high end.</summary>
    private void Ramp(Vector3 p, Quaternion rot, Vector3 size)
    {
        geo.Add(MapMaterials.Hazard, RampMesh(size), p, rot, new Color32(255, 255, 255), true);
        float slope = MathF.Atan2(size.Y, size.Z);
        float slab = 0.3f;
        float run = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var tilt = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var centre = p + new Vector3(0, size.Y * 0.5f, 0) - Vector3.Transform(new Vector3(0, slab * 0.5f, 0), tilt);
        map.AddSolid("Ramp", "Untagged", centre, new Vector3(size.X, slab, run), tilt);
        // The block under the high end stops where the slope meets its back, so no face of it stands proud.
        const float block = 0.5f;
        float blockHeight = size.Y * (1f - block / size.Z) - 0.01f;
        map.AddSolid("RampEnd", "Untagged", p + Vector3.Transform(new Vector3(0, blockHeight * 0.5f, size.Z * 0.5f - block * 0.5f), rot), new Vector3(size.X, blockHeight, block), rot);
        RampBack(p + Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), rot), rot, size.X, size.Y);
    }

    /// <summary>
    /// The down-slope behind a ramp's top, as real kickers have: a car that crests at a crawl drops its front
    /// wheels onto it and rolls off, where a sheer back leaves it hanging on its belly over the edge.
    /// <paramref name="top"/> is the foot of the ramp's high end.
    /// </summary>
    private void RampBack(Vector3 top, Quaternion rot, float width, float height)
    {
        var turned = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var white = new Color32(255, 255, 255);
        foreach (var f in RampBackFacets(height))
        {
            var mid = top + Vector3.Transform(new Vector3(0, 0, f.Start + f.Run * 0.5f), rot);
            geo.Add(MapMaterials.Hazard, MeshBuilder.Wedge(new Vector3(width, f.Top - f.Foot, f.Run), "RampBack"), mid + Vector3.UnitY * f.Foot, turned, white, true);
            if (f.Foot > 0f) geo.Add(MapMaterials.Hazard, MapContext.UnitBox, mid, rot, white, true, new Vector3(width, f.Foot, f.Run));
            const float slab = 0.3f;
            var tilt = turned * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -f.Angle);
            var centre = mid + Vector3.UnitY * ((f.Top + f.Foot) * 0.5f) - Vector3.Transform(new Vector3(0, slab * 0.5f, 0), tilt);
            map.AddSolid("RampBack", "Untagged", centre, new Vector3(width, slab, (f.Top - f.Foot) / MathF.Sin(f.Angle)), tilt);
        }
    }

    /// <summary>A facet of a ramp's down-slope: its steepness (radians), the heights of its top and foot, and where it starts and how far it runs behind the ramp's top.</summary>
    internal readonly record struct BackFacet(float Angle, float Top, float Foot, float Start, float Run);

    /// <summary>
    /// The down-slope behind a ramp's top of <paramref name="height"/>, from the top down: 25 degrees keeps it
    /// short; a gentler toe lets a car's nose clear the ground at its foot (the cars' approach angles are about 16).
    /// </summary>
    internal static BackFacet[] RampBackFacets(float height)
    {
        float toe = MathF.Min(0.3f, height * 0.5f);
        float steep = 25f * EulerMath.Deg2Rad, gentle = 12f * EulerMath.Deg2Rad;
        float upper = (height - toe) / MathF.Tan(steep);
        return [new(steep, height, toe, 0f, upper), new(gentle, toe, 0f, upper, toe / MathF.Tan(gentle))];
    }

    /// <summary>
    /// The wedge of a ramp with its stripes at a fixed size in metres (see <see cref="MapTextures.HazardPeriod"/>)
    /// on every face, so a long ramp is not one stretched texture.
    /// </summary>
    private static Mesh RampMesh(Vector3 size)
    {
        var b = new MeshBuilder();
        float x = size.X * 0.5f, z = size.Z * 0.5f, y = size.Y, k = 1f / MapTextures.HazardPeriod;
        var bl = new Vector3(-x, 0, -z); var br = new Vector3(x, 0, -z);
        var fl = new Vector3(-x, 0, z); var fr = new Vector3(x, 0, z);
        var tl = new Vector3(-x, y, z); var tr = new Vector3(x, y, z);
        float slope = MathF.Sqrt(y * y + size.Z * size.Z) * k, across = size.X * k;
        b.AddQuad(bl, tl, tr, br, Vector2.Zero, new Vector2(0, slope), new Vector2(across, slope), new Vector2(across, 0));
        b.AddQuad(fr, tr, tl, fl, Vector2.Zero, new Vector2(0, y * k), new Vector2(across, y * k), new Vector2(across, 0));
        b.AddQuad(fl, bl, br, fr);
        b.AddTriangle(fl, tl, bl, new Vector2(size.Z * k, 0), new Vector2(size.Z * k, y * k), Vector2.Zero);
        b.AddTriangle(br, tr, fr, Vector2.Zero, new Vector2(size.Z * k, y * k), new Vector2(size.Z * k, 0));
        return b.ToMesh("Ramp");
    }

    /// <summary>A slab tilted about its facing by <paramref name="tilt"/> degrees (raising its +x edge), for banked turns.</summary>
    private void Bank(Vector3 p, Quaternion rot, Vector3 size, float tilt)
    {
        var q = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f);
        var centre = p + new Vector3(0, MathF.Sin(MathF.Abs(tilt) * MathF.PI / 180f) * size.X * 0.5f, 0);
        var mesh = MapGeometry.TiledBox(size, 2f, 2f);
        var b = new MeshBuilder();
        b.AddMesh(mesh, Matrix4x4.CreateTranslation(0, -size.Y * 0.5f, 0));
        geo.Add(MapMaterials.Concrete, b.ToMesh("Bank"), centre, q, new Color32(230, 225, 215), true);
        map.AddSolid("Bank", "Untagged", centre, size, q);
    }

    /// <summary>A half-pipe along its facing: a flat floor and slabs rising on both sides to vertical.</summary>
    private void Pipe(Vector3 p, Quaternion rot, Vector3 size)
    {
        float radius = size.X * 0.5f, length = size.Z;
        const int steps = 6;
        float arc = MathF.PI * 0.5f / steps;
        float slabWidth = radius * arc * 1.08f;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < steps; i++)
            {
                float a = (i + 0.5f) * arc;
                var local = new Vector3(side * radius * MathF.Sin(a), radius * (1 - MathF.Cos(a)), 0);
                var q = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * a);
                var mesh = MapGeometry.TiledBox(new Vector3(slabWidth, size.Y, length), 2f, 2f);
                var b = new MeshBuilder();
                b.AddMesh(mesh, Matrix4x4.CreateTranslation(0, -size.Y, 0));
                var at = p + Vector3.Transform(local, rot);
                geo.Add(MapMaterials.Concrete, b.ToMesh("PipeSlab"), at, q, new Color32(220, 222, 228), true);
                map.AddSolid("PipeSlab", "Untagged", at + Vector3.Transform(new Vector3(0, -size.Y * 0.5f, 0), q), new Vector3(slabWidth, size.Y, length), q);
            }
        }
    }

    /// <summary>The spawn and pickup points, as marker objects the levels place cars and passengers at.</summary>
    public void BuildMarkers()
    {
        Markers("SpawnPoints", "Spawn", map.Def.SpawnPoints, map.Info.SpawnPoints);
        Markers("PickupPoints", "Pickup", map.Def.PickupPoints, map.Info.PickupPoints);
    }

    private void Markers(string groupName, string prefix, List<MapPose> points, List<Transform> into)
    {
        var group = new GameObject(groupName, map.Root).Transform;
        for (int i = 0; i < points.Count; i++)
        {
            var m = new GameObject($"{prefix}{i:00}", group);
            m.Transform.SetPositionAndRotation(points[i].Position, points[i].Rotation);
            into.Add(m.Transform);
        }
    }
}
