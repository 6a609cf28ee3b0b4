using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>What a rim part is, for the mesh builder that will give each part its shape.</summary>
public enum RimPartShape { Tyre, Hub, Spoke }

/// <summary>
/// One piece of a rim template. The part's transform is its size: a tyre or hub is a unit cylinder about the
/// x axle scaled by LocalScale, a spoke a unit box. The visible face is one merged mesh on the rim's root
/// (hub and spokes in their colours); the tyre itself is drawn by the car model.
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
            int index = i;
            data.wheels.Add(new Prefab("Rim" + i, root =>
            {
                Build(root, design);
                faceMaterial ??= new Material("rim-face");
                MeshRenderer.Attach(root, Face(index), faceMaterial);
            }));
        }
        return data;
    }

    private static readonly Color TyreColor = new(0.08f, 0.08f, 0.09f);
    private static readonly Mesh?[] faces = new Mesh?[Designs.Length];
    private static Material? faceMaterial;

    /// <summary>A rim's hub and spokes merged into one mesh, so a wheel costs one draw whatever its spoke count.</summary>
    private static Mesh Face(int index)
    {
        if (faces[index] is { } made) return made;
        var design = Designs[index];
        var disc = MeshBuilder.Cylinder(0.5f, 1f, 16, "rim-disc");
        var bar = MeshBuilder.Box(Vector3.One);
        var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var parts = new List<MeshPart>
        {
            // A dark dish behind the spokes so the rim reads as a rim inside the tyre.
            new(disc, axle * Matrix4x4.CreateScale(0.02f, RimRadius * 2, RimRadius * 2) * Matrix4x4.CreateTranslation(FaceX - 0.02f, 0, 0), new Color32(40, 40, 44)),
            new(disc, axle * Matrix4x4.CreateScale(0.04f, HubRadius * 2, HubRadius * 2) * Matrix4x4.CreateTranslation(FaceX + 0.01f, 0, 0), design.HubColor.ToColor32()),
        };
        float spokeLength = RimRadius - HubRadius;
        float middle = HubRadius + spokeLength / 2;
        for (int k = 0; k < design.Spokes; k++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.Tau / design.Spokes);
            var position = new Vector3(FaceX, 0, 0) + Vector3.Transform(new Vector3(0, middle, 0), turn);
            parts.Add(new MeshPart(bar,
                Matrix4x4.CreateScale(0.03f, spokeLength, design.SpokeWidth) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(position),
                design.SpokeColor.ToColor32()));
        }
        return faces[index] = MeshBuilder.Merge(parts, "rim" + index);
    }

    /// <summary>Where the rim's face sits along the axle, just proud of the tyre's outer wall.</summary>
    private const float FaceX = TyreWidth * 0.5f + 0.01f;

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
