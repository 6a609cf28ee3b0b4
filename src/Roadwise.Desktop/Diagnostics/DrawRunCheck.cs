using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Diagnostics;

/// <summary>
/// Four big blocks drawn one by one, two plain and two textured, whose state changes while the scene runs: at
/// <see cref="ChangeAt"/> s the first leaves the view, the second turns from green to blue and the third takes a
/// yellow texture in place of the magenta one it shares with the fourth; at <see cref="ReturnAt"/> s the first
/// comes back, higher up. Draws that share a program and texture must each still take their own placement,
/// colour and texture. The scene logs where each block's face falls on a 1280x720 screenshot.
/// </summary>
public static class DrawRunCheck
{
    public const float ChangeAt = 1f, ReturnAt = 1.5f;

    /// <summary>The line the scene logs at its start, followed by "name x,y" pairs (y down).</summary>
    public const string ReportLine = "draw-run check:";

    public static readonly Color Red = new(0.9f, 0.1f, 0.1f), Green = new(0.1f, 0.8f, 0.1f), Blue = new(0.1f, 0.2f, 0.9f);
    public static readonly Color32 Magenta = new(230, 20, 230), Yellow = new(240, 220, 20);

    // Deep enough (12 m) that the batcher leaves them to be drawn on their own.
    private static readonly Vector3 Size = new(3f, 3f, 12f);
    // The plain pair nearest, the textured pair beside them: drawn near to far, each pair follows one another
    // with one program bound.
    private static readonly float[] Columns = [-1.8f, 1.8f, -5.4f, 5.4f];
    private const float Lift = 4f;

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 20, 0);
        sun.AddComponent<Light>();
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 3.5f, -16f);
        cam.Transform.LookAt(new Vector3(0, 3.5f, 0));
        var camera = cam.AddComponent<Camera>();

        var magenta = Solid("Magenta", Magenta);
        var blocks = new GameObject[4];
        Material[] materials =
        [
            new("Moved") { Color = Red },
            new("Recoloured") { Color = Green },
            new("Retextured") { MainTexture = magenta },
            new("Kept") { MainTexture = magenta },
        ];
        var mesh = MeshBuilder.Box(Size, new Vector3(0, Size.Y / 2, Size.Z / 2));
        for (int i = 0; i < 4; i++)
        {
            blocks[i] = new GameObject(materials[i].Name);
            blocks[i].Transform.Position = new Vector3(Columns[i], 0, 0);
            MeshRenderer.Attach(blocks[i], mesh, materials[i]);
        }
        var changer = cam.AddComponent<Changer>();
        changer.Blocks = blocks;
        changer.Yellow = Solid("Yellow", Yellow);
        changer.Camera = camera;
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(name, 4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    private sealed class Changer : Component
    {
        public GameObject[] Blocks = [];
        public Texture2D? Yellow;
        public Camera? Camera;
        private bool changed, returned;

        protected override void Start()
        {
            var vp = Rendering.Frustum.ViewProjection(Transform.Position, Transform.Rotation, Camera!.FieldOfView, 1280f / 720f, Camera.NearClip, Camera.FarClip);
            var face = new Vector3(0, Size.Y / 2, 0);
            var parts = Blocks.Select(b => $"{b.Name} {Pixel(vp, b.Transform.Position + face)}")
                .Append($"Lifted {Pixel(vp, Blocks[0].Transform.Position + face + new Vector3(0, Lift, 0))}");
            Log.Info(ReportLine + " " + string.Join("; ", parts));
        }

        protected override void Update()
        {
            float t = Time.GameTime;
            if (!changed && t >= ChangeAt)
            {
                changed = true;
                Blocks[0].Transform.Position += new Vector3(0, 0, -100f);
                Blocks[1].GetComponent<MeshRenderer>()!.Material!.Color = Blue;
                Blocks[2].GetComponent<MeshRenderer>()!.Material!.MainTexture = Yellow;
            }
            if (!returned && t >= ReturnAt)
            {
                returned = true;
                Blocks[0].Transform.Position = new Vector3(Columns[0], Lift, 0);
            }
        }

        private static string Pixel(in Matrix4x4 vp, Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            float x = (clip.X / clip.W * 0.5f + 0.5f) * 1280f, y = (0.5f - clip.Y / clip.W * 0.5f) * 720f;
            return $"{(int)MathF.Round(x)},{(int)MathF.Round(y)}";
        }
    }
}
