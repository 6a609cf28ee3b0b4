using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// What the feature builders of one map share while it is built: its description and road layout, the
/// merged static geometry, the parents of its solids and moving objects, and the one random sequence. The
/// features draw from that sequence in a fixed order, so a map comes out the same on every build.
/// </summary>
internal sealed class MapContext
{
    public const float RegionSize = 120f;
    public const float KerbHeight = 0.15f;
    public const float DecalY = 0.02f;

    public static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One, new Vector3(0, 0.5f, 0), "UnitBox");
    public static readonly Mesh UnitCylinder = MeshBuilder.Cylinder(0.5f, 1f, 10, "UnitCylinder");
    public static readonly Color32 MarkingPaint = new(237, 237, 230);

    public MapContext(MapDefinition def, RoadLayout layout, Transform root, MapInfo info)
    {
        Def = def;
        Layout = layout;
        Root = root;
        Info = info;
        Geo = new MapGeometry(RegionSize, new Vector3(-def.Columns * def.TileSize * 0.5f, 0, -def.Rows * def.TileSize * 0.5f));
        Random = new Random(def.Seed);
        Tile = def.TileSize;
        Half = def.TileSize * 0.5f;
        Solids = new GameObject("Solids", root).Transform;
        Objects = new GameObject("Objects", root).Transform;
    }

    public MapDefinition Def { get; }
    public RoadLayout Layout { get; }
    public Transform Root { get; }
    public MapInfo Info { get; }
    public MapGeometry Geo { get; }
    public Random Random { get; }
    public float Tile { get; }
    public float Half { get; }

    /// <summary>Parent of the static colliders.</summary>
    public Transform Solids { get; }

    /// <summary>Parent of the objects that move: boom gates, loose props.</summary>
    public Transform Objects { get; }

    /// <summary>A static box a car collides with, listed in the map's solids.</summary>
    public void AddSolid(string name, string tag, Vector3 centre, Vector3 size, Quaternion rot)
    {
        var go = new GameObject(name, Solids) { Tag = tag };
        go.Transform.SetPositionAndRotation(centre, rot);
        var solid = go.AddComponent<MapSolid>();
        solid.Size = size;
        go.AddComponent<BoxCollider>().Size = size;
        Info.Solids.Add(solid);
    }

    public Color32 Paint(string[] palette) => MapBuilder.ParseColor(palette[Random.Next(palette.Length)]);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
