using System.Numerics;
using Roadwise.Engine;

namespace Roadwise.Game;

/// <summary>What a rim part is, for the mesh builder that will give each part its shape.</summary>
public enum RimPartShape { Tyre, Hub, Spoke }

/// <summary>
/// One piece of a rim template. The part's transform is its size: a tyre or hub is a unit cylinder about the
/// x axle scaled by LocalScale, a spoke a unit box. When the renderer's mesh builder lands it adds the mesh
/// for <see cref="Shape"/> and the colour here to every part; until then the hierarchy carries no mesh.
/// </summary>
public class RimPart : Component
{
    public RimPartShape Shape;
    public Color Color = Color.White;
}

/// <summary>The five rims on sale, in rim-index order, made in code.</summary>
public static class RimCatalog
{
    /// <summary>How a rim looks: spoke count and width, and the colours of the spokes and the hub.</summary>
    public readonly record struct RimDesign(int Spokes, float SpokeWidth, Color SpokeColor, Color HubColor);

    public const float TyreRadius = 0.34f, TyreWidth = 0.24f, RimRadius = 0.24f, HubRadius = 0.06f;

    public static readonly RimDesign[] Designs =
    [
        new(5, 0.05f, new Color(0.78f, 0.8f, 0.84f), new Color(0.55f, 0.57f, 0.6f)),   // silver five-spoke
        new(10, 0.022f, new Color(0.15f, 0.15f, 0.17f), new Color(0.85f, 0.2f, 0.15f)), // black ten-spoke, red centre
        new(3, 0.09f, new Color(0.86f, 0.7f, 0.3f), new Color(0.3f, 0.3f, 0.32f)),      // gold tri-blade
        new(6, 0.035f, new Color(0.95f, 0.95f, 0.95f), new Color(0.95f, 0.95f, 0.95f)), // white six-spoke
        new(16, 0.014f, new Color(0.6f, 0.62f, 0.66f), new Color(0.2f, 0.4f, 0.9f)),    // wire mesh, blue centre
    ];

    private static VehicleTyreData? shared;

    /// <summary>The catalogue the garage and the play scenes share.</summary>
    public static VehicleTyreData Shared => shared ??= Create();

    public static VehicleTyreData Create()
    {
        var data = new VehicleTyreData();
        for (int i = 0; i < Designs.Length; i++)
        {
            var design = Designs[i];
            data.wheels.Add(new Prefab("Rim" + i, root => Build(root, design)));
        }
        return data;
    }

    private static readonly Color TyreColor = new(0.08f, 0.08f, 0.09f);

    /// <summary>The rim faces +x (outwards on a right wheel); spokes fan out in the y-z plane.</summary>
    private static void Build(GameObject root, RimDesign design)
    {
        Part(root, "Tyre", RimPartShape.Tyre, TyreColor, Vector3.Zero, Quaternion.Identity,
            new Vector3(TyreWidth, TyreRadius * 2, TyreRadius * 2));
        Part(root, "Hub", RimPartShape.Hub, design.HubColor, new Vector3(TyreWidth * 0.55f, 0, 0), Quaternion.Identity,
            new Vector3(0.04f, HubRadius * 2, HubRadius * 2));
        float spokeLength = RimRadius - HubRadius;
        float middle = HubRadius + spokeLength / 2;
        for (int k = 0; k < design.Spokes; k++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.Tau / design.Spokes);
            var position = new Vector3(TyreWidth * 0.5f, 0, 0) + Vector3.Transform(new Vector3(0, middle, 0), turn);
            Part(root, "Spoke" + k, RimPartShape.Spoke, design.SpokeColor, position, turn,
                new Vector3(0.03f, spokeLength, design.SpokeWidth));
        }
    }

    private static void Part(GameObject root, string name, RimPartShape shape, Color color, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var part = new GameObject(name, root.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation;
        part.Transform.LocalScale = size;
        var p = part.AddComponent<RimPart>();
        p.Shape = shape;
        p.Color = color;
    }
}
