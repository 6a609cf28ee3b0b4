using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// The lamps of a traffic-light head, readable without colour: red always at the top, yellow in the middle,
/// green at the bottom, each with its own shape (red a square crossed by a bright bar, yellow a diamond,
/// green a round lamp with a bright centre). The dark faces of all three stay on the head, so a lit lamp is
/// also seen by where it sits among them.
/// </summary>
public static class SignalLamps
{
    /// <summary>Half the lamp's width; the head is built round lamps of this size.</summary>
    public const float Half = 0.13f;

    /// <summary>Depth of a lit lamp, standing out of the head's face.</summary>
    public const float Depth = 0.06f;

    private static Material? lit;
    private static readonly Mesh?[] darkFaces = new Mesh?[3];

    /// <summary>One unlit, vertex-coloured material for every lit lamp, so all lamps in view can share a draw.</summary>
    public static Material Lit => LazyInitializer.EnsureInitialized(ref lit, static () => new Material("SignalLamp", ShaderKind.Unlit) { Color = Color.White });

    /// <summary>Height of the lamp's middle above the post's foot: the order is fixed, whatever the colours look like.</summary>
    public static float HeightOf(SignalState state) => state switch { SignalState.Red => 3.55f, SignalState.Yellow => 3.2f, _ => 2.85f };

    public static Color32 Body(SignalState state) => state switch
    {
        SignalState.Red => new Color32(255, 38, 26),
        SignalState.Yellow => new Color32(255, 200, 26),
        _ => new Color32(51, 255, 90),
    };

    /// <summary>The bright mark on a lit lamp: the bar across the red, the centre of the green.</summary>
    public static Color32 Mark(SignalState state) => state switch
    {
        SignalState.Red => new Color32(255, 236, 228),
        SignalState.Yellow => new Color32(255, 246, 200),
        _ => new Color32(225, 255, 232),
    };

    /// <summary>The lamp's outline in its face (x right, y up, metres), counter-clockwise.</summary>
    public static Vector2[] Outline(SignalState state)
    {
        switch (state)
        {
            case SignalState.Red:
                return [new(-Half, -Half), new(Half, -Half), new(Half, Half), new(-Half, Half)];
            case SignalState.Yellow:
                float r = Half * 1.15f;
                return [new(0, -r), new(r, 0), new(0, r), new(-r, 0)];
            default:
                const int segments = 20;
                var pts = new Vector2[segments];
                for (int i = 0; i < segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Half;
                }
                return pts;
        }
    }

    /// <summary>
    /// A lit lamp facing +z of <paramref name="facing"/>: its shape as a thin slab in the lamp colour, with its
    /// bright mark just in front. Faces are made both ways round so no winding rule can hide them.
    /// </summary>
    public static Mesh LitMesh(SignalState state, Quaternion facing, string name)
    {
        var b = new MeshBuilder { VertexColor = Body(state) };
        var outline = Outline(state);
        float front = Depth * 0.5f;
        Polygon(b, outline, front);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            TwoSided(b, new(p.X, p.Y, -front), new(q.X, q.Y, -front), new(q.X, q.Y, front), new(p.X, p.Y, front));
        }
        b.VertexColor = Mark(state);
        float z = front + 0.012f;
        switch (state)
        {
            case SignalState.Red:
                TwoSided(b, new(-0.09f, -0.025f, z), new(0.09f, -0.025f, z), new(0.09f, 0.025f, z), new(-0.09f, 0.025f, z));
                break;
            case SignalState.Green:
                var dot = new Vector2[12];
                for (int i = 0; i < dot.Length; i++)
                {
                    float a = i * MathF.Tau / dot.Length;
                    dot[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.05f;
                }
                Polygon(b, dot, z);
                break;
        }
        var mesh = b.ToMesh(name);
        if (facing == Quaternion.Identity) return mesh;
        var turned = new MeshBuilder();
        turned.AddMesh(mesh, Matrix4x4.CreateFromQuaternion(facing));
        return turned.ToMesh(name);
    }

    /// <summary>The dark face of a lamp, as it shows when another is lit; tinted where it is merged into the head.</summary>
    public static Mesh DarkFace(SignalState state)
    {
        int i = (int)state;
        if (darkFaces[i] is { } m) return m;
        var b = new MeshBuilder();
        Polygon(b, Outline(state), Depth * 0.5f - 0.015f);
        return darkFaces[i] = b.ToMesh("LampFace " + state);
    }

    private static void Polygon(MeshBuilder b, Vector2[] outline, float z)
    {
        var c = new Vector3(0, 0, z);
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var a = new Vector3(p.X, p.Y, z);
            var d = new Vector3(q.X, q.Y, z);
            b.AddTriangle(c, a, d);
            b.AddTriangle(c, d, a);
        }
    }

    private static void TwoSided(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        b.AddTriangle(p0, p1, p2);
        b.AddTriangle(p0, p2, p3);
        b.AddTriangle(p0, p2, p1);
        b.AddTriangle(p0, p3, p2);
    }
}
