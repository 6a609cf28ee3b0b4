using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Controls;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// A solid part of a map: a box the cars collide with (buildings, props, obstacles, ramps). Its object's
/// placement is the box's centre and rotation; the object carries the matching static box collider.
/// </summary>
public sealed class MapSolid : Component
{
    public Vector3 Size { get; set; }
}

/// <summary>What a built map offers the levels and modes placed on it.</summary>
public sealed class MapInfo : Component
{
    public MapDefinition Definition { get; internal set; } = null!;
    public RoadLayout Layout { get; internal set; } = null!;
    public RoadNetwork Network => Layout.Network;

    /// <summary>The light of each signalled junction, by junction id (null where a junction has none).</summary>
    public TrafficLight?[] Lights { get; internal set; } = [];
    public List<Transform> SpawnPoints { get; } = [];
    public List<Transform> PickupPoints { get; } = [];
    public List<MapSolid> Solids { get; } = [];
}

/// <summary>
/// Builds a map from its description: the ground, roads with lane markings, kerbs and pavements, junctions
/// with zebra crossings, stop lines, arrows and lights, the blocks (buildings, parks, warehouses, container
/// yards), the street furniture and the placed objects; static geometry merged per material and region, a
/// solid box for everything a car can hit, and the road network the traffic drives on.
/// </summary>
public static class MapBuilder
{
    public const string ObstacleTag = "engel";
    private const float RegionSize = 120f;
    private const float PropRegionSize = 48f, PropDrawDistance = 200f;
    private const float KerbHeight = 0.15f;
    private const float DecalY = 0.02f;

    public static Prefab Prefab(MapDefinition def) => new(def.Name + "Map", root => BuildInto(def, root));

    public static MapInfo Build(MapDefinition def, Transform? parent = null)
    {
        var root = new GameObject(def.Name + "Map", parent);
        return BuildInto(def, root);
    }

    public static MapInfo BuildInto(MapDefinition def, GameObject root)
    {
        var layout = new RoadLayout(def);
        var info = root.AddComponent<MapInfo>();
        info.Definition = def;
        info.Layout = layout;
        var ctx = new Context(def, layout, root.Transform, info);
        ctx.Build();
        return info;
    }

    private sealed class Context(MapDefinition def, RoadLayout layout, Transform root, MapInfo info)
    {
        private readonly MapGeometry geo = new(RegionSize, new Vector3(-def.Columns * def.TileSize * 0.5f, 0, -def.Rows * def.TileSize * 0.5f));
        private readonly Random random = new(def.Seed);
        private readonly float tile = def.TileSize;
        private readonly float half = def.TileSize * 0.5f;
        private Transform solids = null!;
        private Transform dynamic = null!;

        private static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One, new Vector3(0, 0.5f, 0), "UnitBox");
        private static readonly Mesh UnitCylinder = MeshBuilder.Cylinder(0.5f, 1f, 10, "UnitCylinder");
        // A trunk is thin and its ends lie in the ground and the crown; a crown's top tier sits in the lower one.
        private static readonly Mesh Trunk = MeshBuilder.Cylinder(0.5f, 1f, 6, "Trunk", topCap: false, bottomCap: false);
        private static readonly Mesh CrownTop = MeshBuilder.Cylinder(0.5f, 1f, 10, "CrownTop", bottomCap: false);
        private static readonly Color32 MarkingPaint = new(237, 237, 230);

        public void Build()
        {
            // Trees, lamps and benches in small regions that drop out far in the fog.
            geo.Fine(MapMaterials.Props, PropRegionSize, PropDrawDistance);
            solids = new GameObject("Solids", root).Transform;
            dynamic = new GameObject("Objects", root).Transform;
            BuildGround();
            for (int r = 0; r < def.Rows; r++)
                for (int c = 0; c < def.Columns; c++)
                    BuildTile(c, r);
            BuildLights();
            foreach (var o in def.Objects) BuildObject(o);
            BuildMarkers();
            geo.Emit(new GameObject("Static", root).Transform);
            layout.Network.Finish();
        }

        // ---- ground and tiles ----

        private void BuildGround()
        {
            float w = def.Columns * tile + 400f, d = def.Rows * tile + 400f;
            var ground = new GameObject("Ground", root);
            ground.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
            MeshRenderer.Attach(ground, MeshBuilder.Plane(w, d, new Vector2(w / 8f, d / 8f), "Ground"), MapMaterials.Ground(def.Ground));
            // Roads, lots and grass all lie on y = 0 (the drawn ground sits a little lower so decals win),
            // so one endless plane carries every flat surface; raised pavements get boxes of their own.
            var floor = new GameObject("Floor", solids);
            floor.AddComponent<PlaneCollider>();
        }

        private void BuildTile(int c, int r)
        {
            char t = def.At(c, r);
            var centre = def.TileCenter(c, r);
            switch (t)
            {
                case 'M' or 's' or 'X':
                    if (layout.NodeAt(c, r) is { } node) BuildNode(node);
                    else BuildStraight(c, r, centre);
                    break;
                case 'B': BuildBuildings(centre); break;
                case 'P': BuildPark(centre); break;
                case 'W': BuildWarehouse(centre); break;
                case 'C': BuildContainerYard(centre); break;
                case 'A': Asphalt(centre); break;
                case '~': geo.Decal(MapMaterials.Water, centre, Vector3.UnitX, tile, tile, -0.02f, new Vector2(tile / 12f, tile / 12f)); break;
            }
        }

        private void BuildStraight(int c, int r, Vector3 centre)
        {
            bool alongZ = layout.IsRoad(c, r - 1);
            var along = alongZ ? Vector3.UnitZ : Vector3.UnitX;
            var across = Headings.RightOf(along);
            int lanes = RoadLayout.LanesOf(def.At(c, r));
            float width = RoadLayout.RoadWidth(lanes);
            // The road texture spans the width on u; along the road it repeats every marking period.
            var column = lanes > 1 ? MapTextures.RoadwayRoad2 : MapTextures.RoadwayRoad1;
            geo.Decal(MapMaterials.Roadway, centre, across, width, tile, 0f, new Vector2(U(column.Width), tile / MapTextures.MainRoadMarkingPeriod), new Vector2(U(column.Start), 0));
            float pavement = (tile - width) * 0.5f;
            for (int side = -1; side <= 1; side += 2)
            {
                var mid = centre + across * (side * (width * 0.5f + pavement * 0.5f));
                Pavement(mid, alongZ ? new Vector3(pavement, KerbHeight, tile) : new Vector3(tile, KerbHeight, pavement));
                var kerb = centre + across * (side * (width * 0.5f + 0.15f));
                Kerb(kerb, alongZ ? new Vector3(0.3f, KerbHeight + 0.02f, tile) : new Vector3(tile, KerbHeight + 0.02f, 0.3f));
                if (def.StreetProps) StreetProps(centre, along, across * side, width * 0.5f, pavement, c + r * 3 + side);
            }
            // Crossings, stop lines and arrows on the tile next to a junction.
            foreach (var h in Headings.All)
            {
                var (dc, dr) = h.Step();
                if (layout.NodeAt(c + dc, r + dr) is { IsCrossing: true } node) Approach(node, h.Opposite(), lanes);
            }
        }

        private static float U(int pixels) => (float)pixels / MapTextures.RoadwayWidth;

        /// <summary>A tile of plain asphalt, in strips one pass of the roadway's asphalt column wide.</summary>
        private void Asphalt(Vector3 centre)
        {
            int strips = Math.Max(1, (int)MathF.Round(tile / MapTextures.AsphaltPeriod));
            float w = tile / strips;
            var (start, width) = MapTextures.RoadwayAsphalt;
            for (int i = 0; i < strips; i++)
            {
                var at = centre + new Vector3(-half + (i + 0.5f) * w, 0, 0);
                geo.Decal(MapMaterials.Roadway, at, Vector3.UnitX, w, tile, 0f, new Vector2(U(width), tile / MapTextures.AsphaltPeriod), new Vector2(U(start), 0));
            }
        }

        /// <summary>A raised slab of pavement; its collider also stands for the kerbs along its road edge, which lie on it.</summary>
        private void Pavement(Vector3 centreTop, Vector3 size)
        {
            geo.AtlasBox(MapMaterials.Roadway, centreTop with { Y = 0 }, size, MapTextures.RoadwayPavement, MapTextures.RoadwayWidth, MapTextures.PavementAcross, MapTextures.PavementAlong);
            var slab = new GameObject("Pavement", solids);
            slab.Transform.Position = centreTop with { Y = size.Y * 0.5f };
            slab.AddComponent<BoxCollider>().Size = size;
        }

        private void Kerb(Vector3 centre, Vector3 size)
            => geo.AtlasBox(MapMaterials.Roadway, centre with { Y = 0 }, size, MapTextures.RoadwayKerb, MapTextures.RoadwayWidth, 1f, MapTextures.KerbPeriod);

        /// <summary>The zebra crossing, stop line and arrows of the road leaving <paramref name="node"/> by <paramref name="arm"/>.</summary>
        private void Approach(RoadNode node, Heading arm, int lanes)
        {
            var outward = arm.Vector();
            var across = Headings.RightOf(outward);
            float width = RoadLayout.RoadWidth(lanes);
            var zebraCentre = node.Center + outward * (half + RoadLayout.ZebraDepth * 0.5f);
            // The roadway's zebra column runs its stripes along v, so v goes across the road here.
            var (zebraStart, zebraWidth) = MapTextures.RoadwayZebra;
            geo.Decal(MapMaterials.Roadway, zebraCentre, outward, RoadLayout.ZebraDepth, width, DecalY, new Vector2(U(zebraWidth), width / MapTextures.ZebraPeriod), new Vector2(U(zebraStart), 0));
            // Incoming traffic drives against "outward" and keeps to its right, which is -across.
            var incomingRight = -across;
            float stop = half + RoadLayout.StopLineSetback - 0.2f;
            geo.Decal(MapMaterials.Props, node.Center + outward * stop + incomingRight * (width * 0.25f), incomingRight, width * 0.5f - 0.2f, 0.4f, DecalY + 0.005f, Vector2.One, tint: MarkingPaint);
            for (int i = 0; i < lanes; i++)
            {
                var at = node.Center + outward * (half + RoadLayout.StopLineSetback + 4f) + incomingRight * ((i + 0.5f) * RoadLayout.LaneWidth);
                Arrow(at, -outward);
            }
        }

        /// <summary>
        /// A painted lane arrow pointing along <paramref name="forward"/>: plain geometry in the props' draw, not
        /// a blended texture of its own; only a level's scrolling arrows need <see cref="MapMaterials.Arrow"/>.
        /// </summary>
        private void Arrow(Vector3 centre, Vector3 forward)
        {
            const float length = 3.5f, width = 1.6f;
            var b = geo.For(MapMaterials.Props, centre);
            b.VertexColor = MarkingPaint;
            var f = Vector3.Normalize(forward with { Y = 0 });
            var side = new Vector3(f.Z, 0, -f.X);
            var c = centre with { Y = DecalY + 0.01f };
            // Along the arrow from its tail at -length/2; the same outline the arrow texture paints.
            Vector3 P(float u, float v) => c + f * ((u - 0.5f) * length) + side * (v * width);
            void Up(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
            {
                if (Vector3.Cross(p1 - p0, p2 - p0).Y < 0) (p1, p3) = (p3, p1);
                b.AddQuad(p0, p1, p2, p3);
            }
            Up(P(0.1f, -0.12f), P(0.1f, 0.12f), P(0.6f, 0.12f), P(0.6f, -0.12f));
            Vector3 t0 = P(0.6f, -0.42f), t1 = P(0.6f, 0.42f), t2 = P(0.95f, 0f);
            if (Vector3.Cross(t1 - t0, t2 - t0).Y < 0) (t1, t2) = (t2, t1);
            b.AddTriangle(t0, t1, t2);
            b.VertexColor = MapGeometry.White;
        }

        private void BuildNode(RoadNode node)
        {
            Asphalt(node.Center);
            // Widths of the road running north-south and east-west through the tile.
            int nsLanes = Math.Max(node.ArmLanes[(int)Heading.North], node.ArmLanes[(int)Heading.South]);
            int ewLanes = Math.Max(node.ArmLanes[(int)Heading.East], node.ArmLanes[(int)Heading.West]);
            float wx = nsLanes > 0 ? RoadLayout.RoadWidth(nsLanes) * 0.5f : 0f;   // half width across x
            float wz = ewLanes > 0 ? RoadLayout.RoadWidth(ewLanes) * 0.5f : 0f;   // half width across z
            float cornerX = half - wx, cornerZ = half - wz;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var p = node.Center + new Vector3(sx * (wx + cornerX * 0.5f), 0, sz * (wz + cornerZ * 0.5f));
                    Pavement(p, new Vector3(cornerX, KerbHeight, cornerZ));
                }
            // Close the sides with no road.
            foreach (var h in Headings.All)
            {
                if (node.Arms[(int)h]) continue;
                var outward = h.Vector();
                bool alongZ = h is Heading.North or Heading.South;
                float depth = alongZ ? cornerZ : cornerX;
                float span = alongZ ? wx * 2 : wz * 2;
                if (depth <= 0 || span <= 0) continue;
                var p = node.Center + outward * (half - depth * 0.5f);
                Pavement(p, alongZ ? new Vector3(span, KerbHeight, depth) : new Vector3(depth, KerbHeight, span));
                Kerb(node.Center + outward * (half - depth + 0.15f), alongZ ? new Vector3(span, KerbHeight + 0.02f, 0.3f) : new Vector3(0.3f, KerbHeight + 0.02f, span));
            }
        }

        // ---- lights ----

        private void BuildLights()
        {
            var lights = new TrafficLight?[layout.Network.Junctions.Count];
            foreach (var node in layout.Nodes)
            {
                if (!node.Signalled) continue;
                var go = new GameObject($"TrafficLight {node.Col},{node.Row}", root);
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
                    var foot = node.Center - travel * (half + RoadLayout.StopLineSetback - 1f) + right * (RoadLayout.RoadWidth(lanes) * 0.5f + 0.9f);
                    var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-travel.X, -travel.Z));
                    geo.Add(MapMaterials.Props, UnitBox, foot, facing, new Color32(60, 62, 66), false, new Vector3(0.18f, 3.6f, 0.18f));
                    geo.Add(MapMaterials.Props, UnitBox, foot + new Vector3(0, 2.6f, 0), facing, new Color32(35, 36, 38), false, new Vector3(0.42f, 1.2f, 0.3f));
                    AddSolid("TrafficLightPost", "Untagged", foot + new Vector3(0, 1.8f, 0), new Vector3(0.3f, 3.6f, 0.3f), Quaternion.Identity);
                    int group = RoadLayout.GroupOf(h);
                    for (int s = 0; s < 3; s++)
                    {
                        float y = s switch { (int)SignalState.Red => 3.55f, (int)SignalState.Yellow => 3.2f, _ => 2.85f };
                        var lampAt = foot - node.Center + new Vector3(0, y - 0.13f, 0) - travel * 0.17f;
                        var head = new MeshBuilder();
                        head.AddMesh(UnitBox, Matrix4x4.CreateScale(0.26f, 0.26f, 0.06f) * Matrix4x4.CreateFromQuaternion(facing));
                        lamps[group, s].Add((lampAt, head.ToMesh($"Lamp {(SignalState)s}")));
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
                            MeshRenderer.Attach(lamp, mesh, MapMaterials.Lamp(state));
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
            info.Lights = lights;
        }

        // ---- blocks ----

        private Color32 Paint(string[] palette) => ParseColor(palette[random.Next(palette.Length)]);

        private void BuildBuildings(Vector3 centre)
        {
            var style = def.Buildings;
            int pattern = random.Next(4);
            int nx = pattern is 1 or 3 ? 2 : 1, nz = pattern is 2 or 3 ? 2 : 1;
            float inset = 1.5f, gap = 1.2f;
            float cellX = (tile - 2 * inset - (nx - 1) * gap) / nx, cellZ = (tile - 2 * inset - (nz - 1) * gap) / nz;
            float tallest = 0f;
            for (int i = 0; i < nx; i++)
                for (int k = 0; k < nz; k++)
                {
                    float x = centre.X - half + inset + cellX * 0.5f + i * (cellX + gap);
                    float z = centre.Z - half + inset + cellZ * 0.5f + k * (cellZ + gap);
                    float height = style.MinHeight + (float)random.NextDouble() * (style.MaxHeight - style.MinHeight);
                    height = MathF.Round(height / 3.2f) * 3.2f;
                    var size = new Vector3(cellX, height, cellZ);
                    var at = new Vector3(x, 0, z);
                    geo.Add(MapMaterials.Facade, MapGeometry.TiledBox(size, 4f, 3.2f, plainTop: true), at, Quaternion.Identity, Paint(style.Palette));
                    tallest = MathF.Max(tallest, height);
                    // A low roof box breaks up the flat tops.
                    if (random.Next(3) == 0)
                        geo.Add(MapMaterials.Props, UnitBox, at + new Vector3(0, height, 0), Quaternion.Identity, new Color32(120, 124, 130), false, new Vector3(cellX * 0.4f, 2.2f, cellZ * 0.4f));
                    AddSolid("Building", "Untagged", at + new Vector3(0, height * 0.5f, 0), size, Quaternion.Identity);
                }
            // The buildings of a block stand close together: one soft shadow under the whole block reads the same.
            float reach = half - inset;
            geo.Shadow(MapMaterials.Facade, new ShadowFootprint(centre with { Y = 0 }, new Vector3(reach, 0, 0), new Vector3(0, 0, reach), tallest));
        }

        private void BuildPark(Vector3 centre)
        {
            // On grass ground the park's lawn would only repeat the ground under it.
            if (MapMaterials.Ground(def.Ground) != MapMaterials.Grass)
                geo.Decal(MapMaterials.Grass, centre, Vector3.UnitX, tile - 1f, tile - 1f, 0.01f, new Vector2(tile / 8f, tile / 8f));
            int trees = 3 + random.Next(3);
            for (int i = 0; i < trees; i++)
            {
                var p = centre + new Vector3(((float)random.NextDouble() - 0.5f) * (tile - 6f), 0, ((float)random.NextDouble() - 0.5f) * (tile - 6f));
                Tree(p);
            }
            Bench(centre + new Vector3(0, 0, -2f), 0);
            Bin(centre + new Vector3(1.8f, 0, -2f));
        }

        private void BuildWarehouse(Vector3 centre)
        {
            var size = new Vector3(tile - 5f, 7f + random.Next(3) * 1.5f, tile - 5f);
            var tint = Paint(["#9fb0bf", "#b7a894", "#a9b79c", "#c4c4bc"]);
            geo.Add(MapMaterials.Ribs, MapGeometry.TiledBox(size, 1f, size.Y, plainTop: true), centre, Quaternion.Identity, tint, true);
            geo.Add(MapMaterials.Props, UnitBox, centre + new Vector3(0, 0, -size.Z * 0.5f - 0.05f), Quaternion.Identity, new Color32(70, 72, 78), false, new Vector3(5f, 4.5f, 0.2f));
            AddSolid("Warehouse", "Untagged", centre + new Vector3(0, size.Y * 0.5f, 0), size, Quaternion.Identity);
        }

        private void BuildContainerYard(Vector3 centre)
        {
            Asphalt(centre);
            for (int row = -1; row <= 1; row += 2)
                for (int col = -1; col <= 1; col++)
                {
                    int stack = 1 + random.Next(3);
                    var at = centre + new Vector3(col * 3.2f, 0, row * 5f);
                    for (int level = 0; level < stack; level++)
                        Container(at + new Vector3(0, level * 2.6f, 0), 0, new Vector3(2.5f, 2.6f, 6f), null);
                }
        }

        private void Container(Vector3 basePos, float yaw, Vector3 size, string? color)
        {
            var rot = Yaw(yaw);
            var tint = color is not null ? ParseColor(color) : Paint(["#c0392b", "#2e6fb7", "#d98c1f", "#2f8f5b", "#7d8a96", "#8e3b8f"]);
            geo.Add(MapMaterials.Ribs, MapGeometry.TiledBox(size, 0.6f, size.Y, plainTop: true), basePos, rot, tint, true);
            AddSolid("Container", "Untagged", basePos + new Vector3(0, size.Y * 0.5f, 0), size, rot);
        }

        // ---- street furniture ----

        private void StreetProps(Vector3 centre, Vector3 along, Vector3 outward, float roadHalf, float pavement, int salt)
        {
            if (pavement < 2f) return;
            float kerbSide = roadHalf + 0.8f;
            var lamp = centre + outward * kerbSide + along * (((salt & 1) == 0 ? 1 : -1) * tile * 0.25f);
            Lamp(lamp, outward);
            if (pavement >= 3.5f && random.Next(2) == 0) Tree(centre + outward * (roadHalf + pavement * 0.6f) - along * (tile * 0.2f));
            int extra = random.Next(6);
            if (extra == 0) Bench(centre + outward * (roadHalf + pavement - 1f), MathF.Atan2(-outward.X, -outward.Z) * 180f / MathF.PI);
            else if (extra == 1) Bin(centre + outward * (roadHalf + 1.3f) + along * 2f);
        }

        private void Lamp(Vector3 p, Vector3 toRoadSide)
        {
            var grey = new Color32(80, 84, 90);
            geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight, 0), Quaternion.Identity, grey, false, new Vector3(0.16f, 5.5f, 0.16f));
            var arm = -toRoadSide * 0.6f;
            geo.Add(MapMaterials.Props, UnitBox, p + arm + new Vector3(0, 5.5f, 0), Quaternion.Identity, grey, false, new Vector3(MathF.Abs(toRoadSide.X) > 0.5f ? 1.4f : 0.2f, 0.14f, MathF.Abs(toRoadSide.Z) > 0.5f ? 1.4f : 0.2f));
            geo.Add(MapMaterials.Props, UnitBox, p + arm * 2f + new Vector3(0, 5.3f, 0), Quaternion.Identity, new Color32(250, 240, 200), false, new Vector3(0.4f, 0.15f, 0.4f));
            AddSolid("LampPost", "Untagged", p + new Vector3(0, 2.8f, 0), new Vector3(0.25f, 5.6f, 0.25f), Quaternion.Identity);
        }

        private void Tree(Vector3 p)
        {
            float h = 3f + (float)random.NextDouble() * 2f;
            geo.Add(MapMaterials.Props, Trunk, p + new Vector3(0, h * 0.5f, 0), Quaternion.Identity, new Color32(112, 82, 56), false, new Vector3(0.35f, h, 0.35f));
            var leaf = new Color32((byte)(60 + random.Next(30)), (byte)(120 + random.Next(40)), (byte)(55 + random.Next(20)));
            geo.Add(MapMaterials.Props, UnitCylinder, p + new Vector3(0, h + 1.1f, 0), Yaw(random.Next(90)), leaf, false, new Vector3(2.6f, 2.4f, 2.6f));
            geo.Add(MapMaterials.Props, CrownTop, p + new Vector3(0, h + 2.5f, 0), Yaw(random.Next(90)), leaf, false, new Vector3(1.6f, 1.2f, 1.6f));
            AddSolid("Tree", "Untagged", p + new Vector3(0, h * 0.5f, 0), new Vector3(0.45f, h, 0.45f), Quaternion.Identity);
        }

        private void Bench(Vector3 p, float yaw)
        {
            var rot = Yaw(yaw);
            var wood = new Color32(150, 105, 62);
            geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight + 0.42f, 0), rot, wood, false, new Vector3(1.8f, 0.08f, 0.5f));
            geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight + 0.5f, 0) + Vector3.Transform(new Vector3(0, 0, 0.25f), rot), rot, wood, false, new Vector3(1.8f, 0.45f, 0.06f));
            geo.Add(MapMaterials.Props, UnitBox, p + new Vector3(0, KerbHeight, 0), rot, new Color32(60, 60, 64), false, new Vector3(1.6f, 0.42f, 0.4f));
            AddSolid("Bench", "Untagged", p + new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.6f), rot);
        }

        private void Bin(Vector3 p)
        {
            geo.Add(MapMaterials.Props, UnitCylinder, p + new Vector3(0, KerbHeight + 0.45f, 0), Quaternion.Identity, new Color32(46, 110, 70), false, new Vector3(0.55f, 0.9f, 0.55f));
            AddSolid("Bin", "Untagged", p + new Vector3(0, 0.5f, 0), new Vector3(0.55f, 1f, 0.55f), Quaternion.Identity);
        }

        // ---- placed objects ----

        private void BuildObject(MapObject o)
        {
            var rot = Yaw(o.Yaw);
            var step = Vector3.Transform(Vector3.UnitZ, rot) * o.Step;
            for (int i = 0; i < Math.Max(1, o.Count); i++)
                BuildOne(o, o.Position + step * i, rot);
        }

        private void BuildOne(MapObject o, Vector3 p, Quaternion rot)
        {
            switch (o.Type)
            {
                case "cone":
                    geo.Add(MapMaterials.Props, UnitBox, p, rot, new Color32(40, 40, 40), false, new Vector3(0.5f, 0.05f, 0.5f));
                    geo.Add(MapMaterials.Props, UnitCylinder, p + new Vector3(0, 0.3f, 0), rot, new Color32(245, 110, 20), false, new Vector3(0.34f, 0.5f, 0.34f));
                    geo.Add(MapMaterials.Props, UnitCylinder, p + new Vector3(0, 0.62f, 0), rot, new Color32(245, 245, 245), false, new Vector3(0.2f, 0.15f, 0.2f));
                    AddSolid("Cone", ObstacleTag, p + new Vector3(0, 0.35f, 0), new Vector3(0.45f, 0.7f, 0.45f), rot);
                    break;
                case "bollard":
                    geo.Add(MapMaterials.Props, UnitCylinder, p + new Vector3(0, 0.45f, 0), rot, new Color32(230, 180, 30), false, new Vector3(0.28f, 0.9f, 0.28f));
                    AddSolid("Bollard", ObstacleTag, p + new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.9f, 0.3f), rot);
                    break;
                case "barrier":
                {
                    var size = o.SizeOr(new Vector3(2.4f, 1.0f, 0.4f));
                    geo.Add(MapMaterials.Hazard, MapGeometry.TiledBox(size, 1f, size.Y), p, rot, MapGeometry.White, true);
                    AddSolid("Barrier", ObstacleTag, p + new Vector3(0, size.Y * 0.5f, 0), size, rot);
                    break;
                }
                case "wall":
                {
                    var size = o.SizeOr(new Vector3(0.6f, 1.2f, 12f));
                    geo.Add(MapMaterials.Hazard, MapGeometry.TiledBox(size, 1.2f, size.Y), p, rot, MapGeometry.White, true);
                    AddSolid("Wall", ObstacleTag, p + new Vector3(0, size.Y * 0.5f, 0), size, rot);
                    break;
                }
                case "boomGate": BoomGate(p, rot, o.SizeOr(new Vector3(6f, 1f, 0.2f)).X); break;
                case "ramp": Ramp(p, rot, o.SizeOr(new Vector3(5f, 1.6f, 8f))); break;
                case "container": Container(p, o.Yaw, o.SizeOr(new Vector3(2.5f, 2.6f, 6f)), o.Color); break;
                case "bank": Bank(p, rot, o.SizeOr(new Vector3(6f, 0.4f, 6f)), o.Tilt); break;
                case "pipe": Pipe(p, rot, o.SizeOr(new Vector3(8f, 0.4f, 24f))); break;
                case "tree": Tree(p); break;
                case "lamp": Lamp(p, Vector3.Transform(Vector3.UnitX, rot)); break;
                case "bench": Bench(p, o.Yaw); break;
                case "bin": Bin(p); break;
                case "checker":
                {
                    var size = o.SizeOr(new Vector3(10f, 0, 2f));
                    geo.Decal(MapMaterials.Checker, p, Vector3.Transform(Vector3.UnitX, rot), size.X, size.Z, DecalY, new Vector2(size.X, size.Z));
                    break;
                }
                case "pad":
                {
                    var size = o.SizeOr(new Vector3(6f, 0, 6f));
                    geo.Decal(MapMaterials.Hazard, p, Vector3.Transform(Vector3.UnitX, rot), size.X, size.Z, DecalY, new Vector2(size.X / 2f, size.Z / 2f));
                    break;
                }
            }
        }

        /// <summary>A gate post and an arm that a level's barrier sensor swings up (the arm turns about its object's z).</summary>
        private void BoomGate(Vector3 p, Quaternion rot, float armLength)
        {
            var gate = new GameObject("BoomGate", dynamic);
            gate.Transform.SetPositionAndRotation(p, rot);
            geo.Add(MapMaterials.Props, UnitBox, p, rot, new Color32(200, 60, 40), false, new Vector3(0.5f, 1.2f, 0.5f));
            AddSolid("BoomGatePost", ObstacleTag, p + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), rot);
            var arm = new GameObject("Arm", gate.Transform);
            arm.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
            var mesh = MapGeometry.TiledBox(new Vector3(armLength, 0.14f, 0.12f), 0.8f, 0.14f);
            var b = new MeshBuilder();
            b.AddMesh(mesh, Matrix4x4.CreateTranslation(armLength * 0.5f, -0.07f, 0));
            MeshRenderer.Attach(arm, b.ToMesh("BoomArm"), MapMaterials.Hazard, castShadow: true);
            // The collider turns with the arm when a barrier sensor swings it up.
            arm.Tag = ObstacleTag;
            var box = arm.AddComponent<BoxCollider>();
            box.Center = new Vector3(armLength * 0.5f, -0.07f, 0);
            box.Size = new Vector3(armLength, 0.14f, 0.12f);
        }

        /// <summary>A wedge rising along its facing, with a solid slab on the slope and a block under its high end.</summary>
        private void Ramp(Vector3 p, Quaternion rot, Vector3 size)
        {
            var wedge = MeshBuilder.Wedge(size, "Ramp");
            geo.Add(MapMaterials.Hazard, wedge, p, rot, new Color32(255, 255, 255), true);
            float slope = MathF.Atan2(size.Y, size.Z);
            float slab = 0.3f;
            float run = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
            var tilt = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
            var centre = p + new Vector3(0, size.Y * 0.5f, 0) - Vector3.Transform(new Vector3(0, slab * 0.5f, 0), tilt);
            AddSolid("Ramp", "Untagged", centre, new Vector3(size.X, slab, run), tilt);
            // The block under the high end stops where the slope meets its back, so no face of it stands proud.
            const float block = 0.5f;
            float blockHeight = size.Y * (1f - block / size.Z) - 0.01f;
            AddSolid("RampEnd", "Untagged", p + Vector3.Transform(new Vector3(0, blockHeight * 0.5f, size.Z * 0.5f - block * 0.5f), rot), new Vector3(size.X, blockHeight, block), rot);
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
            AddSolid("Bank", "Untagged", centre, size, q);
        }

        /// <summary>A half-pipe along its facing: a flat floor and slabs rising on both sides to vertical.</summary>
        private void Pipe(Vector3 p, Quaternion rot, Vector3 size)
        {
            float radius = size.X * 0.5f, length = size.Z;
            const int steps = 6;
            float arc = MathF.PI * 0.5f / steps;
            float slabWidth = radius * arc * 1.08f;
            for (int side = -1; side <= 1; side += 2)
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
                    AddSolid("PipeSlab", "Untagged", at + Vector3.Transform(new Vector3(0, -size.Y * 0.5f, 0), q), new Vector3(slabWidth, size.Y, length), q);
                }
        }

        // ---- markers and solids ----

        private void BuildMarkers()
        {
            var spawns = new GameObject("SpawnPoints", root).Transform;
            for (int i = 0; i < def.SpawnPoints.Count; i++)
            {
                var s = def.SpawnPoints[i];
                var m = new GameObject($"Spawn{i:00}", spawns);
                m.Transform.SetPositionAndRotation(s.Position, s.Rotation);
                info.SpawnPoints.Add(m.Transform);
            }
            var pickups = new GameObject("PickupPoints", root).Transform;
            for (int i = 0; i < def.PickupPoints.Count; i++)
            {
                var s = def.PickupPoints[i];
                var m = new GameObject($"Pickup{i:00}", pickups);
                m.Transform.SetPositionAndRotation(s.Position, s.Rotation);
                info.PickupPoints.Add(m.Transform);
            }
        }

        private void AddSolid(string name, string tag, Vector3 centre, Vector3 size, Quaternion rot)
        {
            var go = new GameObject(name, solids) { Tag = tag };
            go.Transform.SetPositionAndRotation(centre, rot);
            var solid = go.AddComponent<MapSolid>();
            solid.Size = size;
            go.AddComponent<BoxCollider>().Size = size;
            info.Solids.Add(solid);
        }

        private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }

    /// <summary>"#rrggbb" to a colour; anything else is white.</summary>
    public static Color32 ParseColor(string hex)
    {
        if (hex.Length == 7 && hex[0] == '#' && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return new Color32(255, 255, 255);
    }
}
