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
            case "bankEnd": BankEnd(p, rot, o.SizeOr(new Vector3(6f, 0f, 8f)), o.Tilt); break;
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
        // The slab runs on under the ground before the foot, so its front end lies deep below the car: a front
        // end at the foot stood in the car's way as a wall for contacts reaching ahead of a fast body, and took
        // 7-13 m/s off a car arriving at 26 m/s. Under the ground the floor hides the slab from the wheels.
        float buried = MathF.Min(UnderFoot, 0.9f / MathF.Max(MathF.Sin(slope), 0.05f));
        var centre = p + new Vector3(0, size.Y * 0.5f, 0) - Vector3.Transform(new Vector3(0, slab * 0.5f, buried * 0.5f), tilt);
        map.AddSolid("Ramp", "Untagged", centre, new Vector3(size.X, slab, run + buried), tilt);
        // The block under the high end stays well below the slope: its front face, close under the surface,
        // stood in a fast car's way like the slab's front end did.
        const float block = 0.5f;
        float blockHeight = MathF.Max(size.Y * (1f - block / size.Z) - 0.6f, size.Y * 0.4f);
        map.AddSolid("RampEnd", "Untagged", p + Vector3.Transform(new Vector3(0, blockHeight * 0.5f, size.Z * 0.5f - block * 0.5f), rot), new Vector3(size.X, blockHeight, block), rot);
        RampBack(p + Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), rot), rot, size.X, size.Y);
    }

    /// <summary>How far a ramp's slab runs on under the ground before its foot, m.</summary>
    private const float UnderFoot = 4f;

    /// <summary>How far a ramp's back slabs sit below its drawn back, m.</summary>
    private const float BackSink = 0.08f;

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
            // A little under the drawn slope: the end of this slab at the crest faces back down the ramp and,
            // flush with the top, caught a fast car's body there.
            var centre = mid + Vector3.UnitY * ((f.Top + f.Foot) * 0.5f - BackSink) - Vector3.Transform(new Vector3(0, slab * 0.5f, 0), tilt);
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

    /// <summary>
    /// One piece of a banked turn: a solid wedge whose surface rises from the ground along its low edge at
    /// <paramref name="p"/> to <paramref name="tilt"/> degrees over its width towards +x, with a wall down to
    /// the ground under its high edge, so nothing drives under it. Pieces laid round a curve, high edge
    /// outwards, meet along their seams: the bank's surface is a hollow, so where two overlap on the inside
    /// the one running on lies under its neighbour.
    /// </summary>
    private void Bank(Vector3 p, Quaternion rot, Vector3 size, float tilt)
    {
        float a = Math.Clamp(tilt, 1f, 60f) * EulerMath.Deg2Rad, w = size.X, l = size.Z, h = w * MathF.Tan(a);
        var b = new MeshBuilder();
        float zz = l * 0.5f, k = 0.5f;
        var inL = new Vector3(0, 0, -zz); var inR = new Vector3(0, 0, zz);
        var topL = new Vector3(w, h, -zz); var topR = new Vector3(w, h, zz);
        var footL = new Vector3(w, 0, -zz); var footR = new Vector3(w, 0, zz);
        float across = w / MathF.Cos(a) * k;
        b.AddQuad(inL, inR, topR, topL, Vector2.Zero, new Vector2(0, l * k), new Vector2(across, l * k), new Vector2(across, 0));
        b.AddQuad(footL, topL, topR, footR, Vector2.Zero, new Vector2(0, h * k), new Vector2(l * k, h * k), new Vector2(l * k, 0));
        b.AddTriangle(inL, topL, footL, Vector2.Zero, new Vector2(w * k, h * k), new Vector2(w * k, 0));
        b.AddTriangle(footR, topR, inR, new Vector2(w * k, 0), new Vector2(w * k, h * k), Vector2.Zero);
        geo.Add(MapMaterials.Concrete, b.ToMesh("Bank"), p, rot, new Color32(230, 225, 215), true);
        const float slab = 0.4f, wall = 0.3f;
        var q = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        var surfaceMid = p + Vector3.Transform(new Vector3(w * 0.5f, h * 0.5f, 0), rot);
        map.AddSolid("Bank", "Untagged", surfaceMid - Vector3.Transform(new Vector3(0, slab * 0.5f, 0), q), new Vector3(w / MathF.Cos(a), slab, l), q);
        // The wall stays under the surface, so its top is no step.
        float wallHeight = (w - wall) * MathF.Tan(a) - 0.05f;
        map.AddSolid("BankWall", "Untagged", p + Vector3.Transform(new Vector3(w - wall * 0.5f, wallHeight * 0.5f, 0), rot), new Vector3(wall, wallHeight, l), rot);
    }

    /// <summary>
    /// The run-in at an end of a banked turn: a plane from the end's low inner corner at <paramref name="p"/>
    /// and its high outer edge down to the ground <c>size.Z</c> further along the facing (negative: behind it),
    /// so a car rides up onto the bank instead of into its end.
    /// </summary>
    private void BankEnd(Vector3 p, Quaternion rot, Vector3 size, float tilt)
    {
        float a = Math.Clamp(tilt, 1f, 60f) * EulerMath.Deg2Rad, w = size.X, h = w * MathF.Tan(a), d = size.Z;
        var low = Vector3.Zero;
        var high = new Vector3(w, h, 0);
        var toe = new Vector3(w, 0, d);
        var n = Vector3.Normalize(Vector3.Cross(high - low, toe - low));
        if (n.Y < 0) n = -n;
        var u = Vector3.Normalize(high - low);
        var v = Vector3.Cross(u, n);
        float reach = Vector3.Dot(v, toe);
        const float slab = 0.4f;
        var basis = new Matrix4x4(u.X, u.Y, u.Z, 0, n.X, n.Y, n.Z, 0, v.X, v.Y, v.Z, 0, 0, 0, 0, 1);
        var q = rot * Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        // The run-in is a triangle in its plane: across it (along u) from its low edge to the wall's top edge,
        // which comes in towards the toe. One box over all of it stood out past the wall by about a metre at the
        // toe, so the part next to the wall is cut into bands along the reach, each as long as the triangle at
        // its inner side: a band reaches past the wall by under 0.15 m. The seams run the way a car
        // drives up the run-in, so it never rolls across a box's edge on the way.
        float across = high.Length(), toeAcross = Vector3.Dot(u, toe);
        int bands = Math.Max(1, (int)MathF.Ceiling((across - toeAcross) / BankEndOverhang));
        RunInBox(p, rot, q, u, v, n, 0f, toeAcross, reach, slab);
        for (int band = 0; band < bands; band++)
        {
            float from = toeAcross + (across - toeAcross) * band / bands, to = toeAcross + (across - toeAcross) * (band + 1) / bands;
            RunInBox(p, rot, q, u, v, n, from, to, reach * (bands - band) / bands, slab);
        }
        var b = new MeshBuilder();
        const float k = 0.5f;
        Facing(b, low, high, toe, n, new Vector2(0, 0), new Vector2(w * k, 0), new Vector2(w * k, d * k));
        var foot = new Vector3(w, 0, 0);
        Facing(b, foot, high, toe, Vector3.UnitX, Vector2.Zero, new Vector2(0, h * k), new Vector2(d * k, 0));
        geo.Add(MapMaterials.Concrete, b.ToMesh("BankEnd"), p, rot, new Color32(230, 225, 215), true);
    }

    /// <summary>How far (across the run-in) a band of a bank's run-in may reach past the bank's wall.</summary>
    private const float BankEndOverhang = 0.15f;

    /// <summary>One box of a run-in's slab: from <paramref name="from"/> to <paramref name="to"/> across, <paramref name="reach"/> along.</summary>
    private void RunInBox(Vector3 p, Quaternion rot, Quaternion q, Vector3 u, Vector3 v, Vector3 n, float from, float to, float reach, float slab)
    {
        var centre = u * ((from + to) * 0.5f) + v * (reach * 0.5f) - n * (slab * 0.5f);
        map.AddSolid("BankEnd", "Untagged", p + Vector3.Transform(centre, rot), new Vector3(to - from, slab, MathF.Abs(reach)), q);
    }

    /// <summary>A triangle wound so it faces <paramref name="normal"/>.</summary>
    private static void Facing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Vector2 t0, Vector2 t1, Vector2 t2)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), normal) >= 0) b.AddTriangle(p0, p1, p2, t0, t1, t2);
        else b.AddTriangle(p0, p2, p1, t0, t2, t1);
    }

    /// <summary>
    /// A half-pipe along its facing: walls curving from the ground up to vertical on both sides, of slabs
    /// tangent to the curve. The curve is a hollow, so a slab run on past its seam lies behind its neighbour:
    /// each runs well on under the next, down and up, so the seam's end faces lie deep behind the surface (flush,
    /// they stood in the way of a car crossing the seams), and only the top slab stops at the rim.
    /// </summary>
    private void Pipe(Vector3 p, Quaternion rot, Vector3 size)
    {
        float radius = size.X * 0.5f, length = size.Z;
        const int steps = 12;
        const float runOn = 1.5f;
        float arc = MathF.PI * 0.5f / steps;
        float half = radius * MathF.Tan(arc * 0.5f);
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < steps; i++)
            {
                float a = (i + 0.5f) * arc;
                float down = half + runOn, up = i == steps - 1 ? half : half + runOn;
                float width = down + up, shift = (up - down) * 0.5f;
                var q = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * a);
                // The slab's middle, moved along its own width from the tangent point by the uneven run-on.
                var local = new Vector3(side * radius * MathF.Sin(a), radius * (1 - MathF.Cos(a)), 0);
                var at = p + Vector3.Transform(local, rot) + Vector3.Transform(new Vector3(side * shift, 0, 0), q);
                var b = new MeshBuilder();
                b.AddMesh(MapGeometry.TiledBox(new Vector3(width, size.Y, length), 2f, 2f), Matrix4x4.CreateTranslation(0, -size.Y, 0));
                map.AddSolid("PipeSlab", "Untagged", at + Vector3.Transform(new Vector3(0, -size.Y * 0.5f, 0), q), new Vector3(width, size.Y, length), q);
                var tangent = new Vector3(side * MathF.Cos(a), MathF.Sin(a), 0);
                var low = local - tangent * down;
                var high = local + tangent * up;
                if (high.Y <= PipeRunInTop)
                {
                    // Drawn as part of the slab, so they go in the slab's batch rather than a region of their own.
                    var slabFrame = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at);
                    Matrix4x4.Invert(slabFrame, out var intoSlab);
                    foreach (float end in new[] { length * 0.5f, -length * 0.5f })
                    {
                        var (runIn, runInSize) = PipeRunIn(p, rot, low, high, end, size.Y);
                        b.AddMesh(MapGeometry.TiledBox(runInSize, 2f, 2f), Matrix4x4.CreateTranslation(0, -size.Y, 0) * runIn * intoSlab);
                    }
                }
                geo.Add(MapMaterials.Concrete, b.ToMesh("PipeSlab"), at, q, new Color32(220, 222, 228), true);
            }
        }
    }

    /// <summary>Walls of the half-pipe up to this height get a run-in at each mouth; above it a car is climbing the wall, not entering.</summary>
    private const float PipeRunInTop = 2.2f;

    /// <summary>How fast a run-in falls away from the mouth: the same for every slab, so neighbours still meet on their seams.</summary>
    private const float PipeRunInSlope = 0.16f;

    /// <summary>
    /// The collider of a slab from one wall slab's edge at a mouth (<paramref name="low"/> to <paramref name="high"/>, pipe
    /// coordinates, at <paramref name="end"/> along the pipe) falling away outwards to the ground: the wall's
    /// cross-section sinks as it leaves the pipe, so a car entering off the centre line rides up onto the wall
    /// instead of into the slab's end face. Returns where its top's middle lies and its size, for drawing it.
    /// </summary>
    private (Matrix4x4 Top, Vector3 Size) PipeRunIn(Vector3 p, Quaternion rot, Vector3 low, Vector3 high, float end, float thickness)
    {
        low.Z = high.Z = end;
        var across = Vector3.Normalize(high - low);
        var fall = Vector3.Normalize(new Vector3(0, -PipeRunInSlope, MathF.Sign(end)));
        var n = Vector3.Normalize(Vector3.Cross(fall, across));
        if (n.Y < 0)
        {
            (n, across) = (-n, -across);
        }
        var outwards = Vector3.Cross(across, n);
        float reach = high.Y / -outwards.Y;
        var top = (low + high) * 0.5f + outwards * (reach * 0.5f);
        var basis = new Matrix4x4(across.X, across.Y, across.Z, 0, n.X, n.Y, n.Z, 0, outwards.X, outwards.Y, outwards.Z, 0, 0, 0, 0, 1);
        var q = rot * Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        var size = new Vector3((high - low).Length(), thickness, reach);
        var at = p + Vector3.Transform(top, rot);
        map.AddSolid("PipeRunIn", "Untagged", at - Vector3.Transform(new Vector3(0, thickness * 0.5f, 0), q), size, q);
        return (Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at), size);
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
