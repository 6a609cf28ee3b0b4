using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using EngineCamera = Roadwise.Engine.Rendering.Camera;
using EngineColor = Roadwise.Engine.Core.Color;
using EngineMaterial = Roadwise.Engine.Rendering.Material;
using Transform = Roadwise.Engine.Core.Transform;

namespace Roadwise.Desktop.Rendering;

/// <summary>What the last frame cost the GPU side.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Visible;
    public int Culled;
    public int Shadows;
    public int Triangles;
    /// <summary>Vertices of the small parts drawn in batches this frame.</summary>
    public int BatchedVertices;
    /// <summary>Of those, the ones placed on the CPU and sent to the GPU this frame: the parts that moved or changed.</summary>
    public int RewrittenVertices;
    /// <summary>Big static meshes in view left out as hidden behind nearer ones.</summary>
    public int Occluded;
}

/// <summary>The parts of a frame that can be switched off, to measure what each one costs.</summary>
[Flags]
public enum RenderPasses
{
    None = 0,
    Sky = 1,
    Opaque = 2,
    Shadows = 4,
    Transparent = 8,
    Ui = 16,
    All = Sky | Opaque | Shadows | Transparent | Ui,
}

/// <summary>
/// Draws the world the active camera sees: every visible mesh renderer lit by one sun, ambient light and
/// fog, then the sky where nothing stands, then soft contact shadows, then transparent materials back to front.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public Bounds Bounds;
        public float Distance;
        public bool Batched;
    }

    private struct ShadowGroup
    {
        public Matrix4x4 RootWorld;
        public Matrix4x4 RootInverse;
        public Vector3 Min, Max;
        public bool Any;
    }

    private struct StaticPlacement
    {
        public Matrix4x4 World;
        public Bounds Bounds;
        public Engine.Rendering.Mesh Mesh;
        public int Version;
    }

    // Static renderers never move, so their world matrix and bounds are worked out once, not every frame.
    private readonly Dictionary<MeshRenderer, StaticPlacement> placements = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> goneStatics = [];
    private int framesSincePurge;

    private readonly LitProgram litTextured = new(textured: true, anyPlacement: false), litPlain = new(textured: false, anyPlacement: false);
    private readonly LitProgram litTexturedAny = new(textured: true, anyPlacement: true), litPlainAny = new(textured: false, anyPlacement: true);
    // For meshes that lie wholly nearer than the fog starts, where the fog would come to nothing on every pixel.
    private readonly LitProgram[] clearOfFog =
        [new(textured: true, anyPlacement: false, fogged: false), new(textured: false, anyPlacement: false, fogged: false),
         new(textured: true, anyPlacement: true, fogged: false), new(textured: false, anyPlacement: true, fogged: false)];
    private readonly LitProgram[] everyLit;
    private float fogStart;
    // This frame's view and sun in GL space, and the frame of a mesh drawn where it stands (the batches).
    private Vector3 viewGl, viewForwardGl, sunGl;
    private ModelFrame identityFrame;
    private readonly Shader sky, shadow;
    private Raylib_cs.Material shadowMaterial;
    private readonly int locSkyTop, locSkyHorizon, locSkyGround, locCamF, locCamR, locCamU, locViewTan;
    private readonly int locShadowFog, locShadowView, locShadowForward, locShadowSlope;
    // Opaque parts drawn on their own, and the small ones that go in the batch.
    private readonly List<DrawItem> opaque = [], smallOpaque = [];
    private readonly List<DrawItem> transparent = [];
    private readonly Dictionary<Transform, ShadowGroup> shadowGroups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> shadowRoots = [];
    private readonly Comparison<DrawItem> backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    // Near, small things first: the depth test then rejects what they hide before it is shaded, which is what
    // a software rasteriser spends its time on. Large things (the ground) sort by their far side and come last.
    private readonly Comparison<DrawItem> frontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);

    public MeshCache Meshes { get; } = new();
    public TextureCache Textures { get; } = new();
    public ShadowBatch Shadows { get; } = new();
    public MeshBatcher Batcher { get; } = new();
    public OcclusionCulling Occlusion { get; } = new();
    public RenderStats Stats;
    public RenderPasses Passes = RenderPasses.All;

    /// <summary>The game thread's processor time spent in <see cref="Draw"/>, ms, summed while <see cref="MeasureProcessorTime"/> is on.</summary>
    public double DrawProcessorMs;
    public bool MeasureProcessorTime;
    public FrameProbe? Probe;

    /// <summary>A part whose drawn placement the last frame records in <see cref="TracedDrawn"/> (null: none, or not drawn).</summary>
    public Transform? Traced;
    public Vector3? TracedDrawn;
    /// <summary>Where the last frame's view was taken from.</summary>
    public Vector3 DrawnCamera;

    public SceneRenderer()
    {
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        if (sky.Id == 0 || shadow.Id == 0) throw new InvalidOperationException("a shader failed to compile");
        locSkyTop = Raylib.GetShaderLocation(sky, "skyTop");
        locSkyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        locSkyGround = Raylib.GetShaderLocation(sky, "skyGround");
        locCamF = Raylib.GetShaderLocation(sky, "camForward");
        locCamR = Raylib.GetShaderLocation(sky, "camRight");
        locCamU = Raylib.GetShaderLocation(sky, "camUp");
        locViewTan = Raylib.GetShaderLocation(sky, "viewTan");
        locShadowFog = Raylib.GetShaderLocation(shadow, "fogLinear");
        locShadowView = Raylib.GetShaderLocation(shadow, "viewPosition");
        locShadowForward = Raylib.GetShaderLocation(shadow, "viewForward");
        locShadowSlope = Raylib.GetShaderLocation(shadow, "pixelSlope");
        shadowMaterial = Raylib.LoadMaterialDefault();
        shadowMaterial.Shader = shadow;
        shadowMaterial.Maps[0].Texture = Shadows.Texture;
        bindBatch = BindBatch;
        // Kept, not gathered each frame: a collection expression with a spread makes a new array every time.
        everyLit = [litTextured, litPlain, litTexturedAny, litPlainAny, .. clearOfFog];
    }

    private readonly Action<Engine.Rendering.Texture2D?, bool> bindBatch;
    private readonly LitRun run = new();

    /// <summary>Batched vertices carry their own uv placement and colour; only the lighting switch stays a uniform.</summary>
    private void BindBatch(Engine.Rendering.Texture2D? texture, bool unlit)
    {
        var program = Use(texture, anyPlacement: false);
        program.SetPlacement(identityFrame);
        program.SetDraw(new Vector4(1, 1, 0, 0), unlit);
    }

    /// <summary>
    /// Binds the lit variant for a texture, or the plain one for none, with the texture, for the run's next draws;
    /// a mesh wholly nearer than the fog starts gets the variant without the fog's per-pixel work.
    /// </summary>
    private LitProgram Use(Engine.Rendering.Texture2D? texture, bool anyPlacement, bool fogged = true)
    {
        var program = !fogged ? clearOfFog[(anyPlacement ? 2 : 0) + (texture is null ? 1 : 0)]
            : anyPlacement ? texture is null ? litPlainAny : litTexturedAny : texture is null ? litPlain : litTextured;
        int changes = Textures.Changes;
        uint id = Textures.Get(texture).Id;
        if (Textures.Changes != changes) run.ForgetTexture();
        run.Use(program, id);
        return program;
    }

    /// <summary>Draws the world into the current framebuffer of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(RenderWorld world, int width, int height)
    {
        if (!MeasureProcessorTime)
        {
            DrawWorld(world, width, height);
            return;
        }
        double start = ThreadClock.Ms();
        DrawWorld(world, width, height);
        DrawProcessorMs += ThreadClock.Ms() - start;
    }

    private void DrawWorld(RenderWorld world, int width, int height)
    {
        Stats = default;
        Meshes.BeginFrame(world.Renderers);
        var cam = world.MainCamera;
        if (cam is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        DrawnPose.Of(cam.Transform, out var camPos, out var camRot);
        DrawnCamera = camPos;
        float aspect = height > 0 ? (float)width / height : 1f;
        float near = MathF.Max(cam.NearClip, 0.01f), far = MathF.Max(cam.FarClip, near + 0.1f);

        bool drawSky = cam.Clear == CameraClear.Sky && (Passes & RenderPasses.Sky) != 0;
        // Below the horizon the ground covers the sky; clearing to the fog colour hides any gap.
        Raylib.ClearBackground(GlSpace.ToRaylib(cam.Clear == CameraClear.Sky ? RenderSettings.FogColor : cam.ClearColor));
        var frustum = Frustum.ForCamera(camPos, camRot, cam.FieldOfView, aspect, near, far);
        var sun = world.Sun;
        var sunDir = sun is not null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        Collect(world, frustum, camPos);

        Rlgl.SetClipPlanes(near, far);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        viewForward = forward;
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var view = new Camera3D(GlSpace.Point(camPos), GlSpace.Point(camPos + forward), GlSpace.Point(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        SetFrameUniforms(sun, sunDir, camPos, forward, cam.FieldOfView, aspect, width, height);
        run.BeginFrame();

        bool drawOpaque = (Passes & RenderPasses.Opaque) != 0;
        opaque.Sort(frontToBack);
        Probe?.Mark(FrameProbe.Collect);
        if (drawOpaque)
        {
            // The static world first, near to far: it alone counts as cover for leaving hidden meshes out, and
            // it goes to the rasteriser threads while this one places the small parts.
            Occlusion.BeginFrame(camPos, forward, cam.FieldOfView, aspect);
            for (int i = 0; i < opaque.Count; i++)
            {
                var item = opaque[i];
                if (!item.Renderer.IsStatic) continue;
                bool counted = item.Renderer.Mesh!.TriangleCount >= OcclusionCulling.MinTriangles;
                if (counted && !Occlusion.ShouldDraw(item.Renderer, item.Bounds, camPos)) continue;
                if (counted) Occlusion.BeginDraw();
                DrawItemNow(item);
                if (counted) Occlusion.EndDraw();
            }
            run.End();
            Occlusion.TestBounds();
            Stats.Occluded = Occlusion.Hidden;
            Stats.DrawCalls += Occlusion.BoundsTests;
            Gl.Flush();
            Probe?.Mark(FrameProbe.Opaque);

            // Small parts in the order they were collected, not by distance: that order holds from frame to
            // frame, so a part that stood still finds its vertices where it left them and only movers are rewritten.
            Batcher.Clear();
            for (int i = 0; i < smallOpaque.Count; i++)
            {
                var r = smallOpaque[i].Renderer;
                Batcher.Add(r.Mesh!, smallOpaque[i].World, r.Material!);
            }
            Batcher.Draw(run, bindBatch, ref Stats);
            for (int i = 0; i < opaque.Count; i++)
                if (!opaque[i].Renderer.IsStatic) DrawItemNow(opaque[i]);
            run.End();
        }

        // Hand the opaque world to the rasteriser threads now: they shade it while this thread prepares the
        // sky, shadows and UI, where otherwise nothing would be rasterised until the first wait.
        Gl.Flush();
        Probe?.Mark(FrameProbe.SmallParts);
        if (drawSky) DrawSky(cam, camRot, aspect, width, height);
        Probe?.Mark(FrameProbe.Sky);
        if (Shadows.Count > 0 && (Passes & RenderPasses.Shadows) != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Shadows.Draw(shadowMaterial);
            Stats.DrawCalls++;
            Stats.Shadows = Shadows.Count;
        }

        Probe?.Mark(FrameProbe.Shadows);
        if (transparent.Count > 0 && (Passes & RenderPasses.Transparent) != 0)
        {
            transparent.Sort(backToFront);
            Rlgl.DisableDepthMask();
            DrawTransparent();
            run.End();
        }
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    // One batcher per run of the frame, so a run's buffers are not rewritten while an earlier run still reads them.
    private readonly List<MeshBatcher> transparentRuns = [];

    /// <summary>
    /// Back to front; a run of small parts in a row that look alike (tyre smoke, skid marks) goes as one batch
    /// in that same order, so blending sees what it would see drawn one by one, for one draw instead of dozens.
    /// </summary>
    private void DrawTransparent()
    {
        int runs = 0;
        for (int i = 0; i < transparent.Count;)
        {
            int end = i + 1;
            var first = transparent[i].Renderer.Material!;
            if (transparent[i].Batched)
            {
                while (end < transparent.Count && transparent[end].Batched && DrawAlike(first, transparent[end].Renderer.Material!)) end++;
            }
            if (end - i == 1)
            {
                DrawItemNow(transparent[i]);
                i = end;
                continue;
            }
            if (runs == transparentRuns.Count) transparentRuns.Add(new MeshBatcher());
            var run = transparentRuns[runs++];
            run.Clear();
            for (; i < end; i++) run.Add(transparent[i].Renderer.Mesh!, transparent[i].World, transparent[i].Renderer.Material!);
            run.Draw(this.run, bindBatch, ref Stats);
        }
    }

    private static bool DrawAlike(EngineMaterial a, EngineMaterial b)
        => ReferenceEquals(a.MainTexture, b.MainTexture) && (a.Shader == ShaderKind.Unlit) == (b.Shader == ShaderKind.Unlit);

    private void PurgeGoneStatics()
    {
        if (++framesSincePurge < 300) return;
        framesSincePurge = 0;
        foreach (var r in placements.Keys)
            if (r.IsDestroyed || !r.IsStatic) goneStatics.Add(r);
        foreach (var r in goneStatics) placements.Remove(r);
        goneStatics.Clear();
    }

    private void Collect(RenderWorld world, in Frustum frustum, Vector3 camPos)
    {
        PurgeGoneStatics();
        opaque.Clear();
        smallOpaque.Clear();
        transparent.Clear();
        TracedDrawn = null;
        Shadows.Clear();
        shadowGroups.Clear();
        shadowRoots.Clear();
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh is null || r.Material is null || mesh.TriangleCount == 0 || !r.IsActiveAndEnabled) continue;
            Matrix4x4 wm;
            Bounds bounds;
            if (r.IsStatic)
            {
                ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(placements, r, out bool known);
                if (!known || !ReferenceEquals(p.Mesh, mesh) || p.Version != mesh.Version)
                {
                    p.World = GlSpace.DrawnMatrix(r.Transform);
                    p.Bounds = mesh.Bounds.Transformed(p.World);
                    p.Mesh = mesh;
                    p.Version = mesh.Version;
                }
                wm = p.World;
                bounds = p.Bounds;
            }
            else
            {
                wm = GlSpace.DrawnMatrix(r.Transform);
                bounds = mesh.Bounds.Transformed(wm);
            }
            if (!IsDrawn(frustum, bounds, camPos, r.DrawDistance, r.MinDrawDistance)) { Stats.Culled++; continue; }
            Stats.Visible++;
            if (r.Transform == Traced) TracedDrawn = wm.Translation;
            float centre = Vector3.Distance(bounds.Center, camPos);
            bool batched = MeshBatcher.Accepts(mesh, bounds);
            if (IsTransparent(r.Material)) transparent.Add(new DrawItem { Renderer = r, World = wm, Bounds = bounds, Distance = centre, Batched = batched });
            else (batched ? smallOpaque : opaque).Add(new DrawItem { Renderer = r, World = wm, Bounds = bounds, Distance = centre + bounds.Extents.Length(), Batched = batched });
            if (r.CastShadow) CollectShadow(r, mesh, wm);
        }
        foreach (var root in shadowRoots)
        {
            var g = shadowGroups[root];
            var f = MeshBuilderFootprint(Bounds.FromMinMax(g.Min, g.Max));
            AddShadow(f, g.RootWorld);
        }
    }

    /// <summary>
    /// Whether world <paramref name="bounds"/> are drawn: inside the view and with their nearest point no
    /// further from the camera than <paramref name="drawDistance"/> and further than <paramref name="minDrawDistance"/>.
    /// </summary>
    public static bool IsDrawn(in Frustum frustum, in Bounds bounds, Vector3 camPos, float drawDistance, float minDrawDistance = float.NegativeInfinity)
    {
        if (!frustum.Intersects(bounds)) return false;
        float nearest = Nearest(bounds, camPos);
        return nearest <= drawDistance && nearest > minDrawDistance;
    }

    private static float Nearest(in Bounds b, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, b.Min, b.Max), p);

    private Vector3 sunForShadows;
    private Vector3 viewForward;

    private void CollectShadow(MeshRenderer r, Engine.Rendering.Mesh mesh, in Matrix4x4 wm)
    {
        if (mesh.ShadowFootprints.Count > 0)
        {
            // A merged batch carries the outline of each of its parts.
            foreach (var f in mesh.ShadowFootprints) AddShadow(f, wm);
            return;
        }
        // Parts of one object (a car's body and cabin) share a single shadow in the object's own frame.
        var root = r.Transform.Root;
        if (!shadowGroups.TryGetValue(root, out var g))
        {
            g.RootWorld = GlSpace.DrawnMatrix(root);
            Matrix4x4.Invert(g.RootWorld, out g.RootInverse);
            shadowRoots.Add(root);
        }
        var inRoot = mesh.Bounds.Transformed(wm * g.RootInverse);
        g.Min = g.Any ? Vector3.Min(g.Min, inRoot.Min) : inRoot.Min;
        g.Max = g.Any ? Vector3.Max(g.Max, inRoot.Max) : inRoot.Max;
        g.Any = true;
        shadowGroups[root] = g;
    }

    private void AddShadow(in ShadowFootprint local, in Matrix4x4 m)
    {
        var ax = Vector3.TransformNormal(local.HalfAxisX, m) with { Y = 0 };
        var az = Vector3.TransformNormal(local.HalfAxisZ, m) with { Y = 0 };
        float h = MathF.Abs(Vector3.TransformNormal(new Vector3(0, local.Height, 0), m).Y);
        Shadows.Add(new ShadowFootprint(Vector3.Transform(local.Center, m), ax, az, h), sunForShadows);
    }

    private static ShadowFootprint MeshBuilderFootprint(Bounds b)
        => new(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), new Vector3(b.Extents.X, 0, 0), new Vector3(0, 0, b.Extents.Z), b.Size.Y);

    private static bool IsTransparent(EngineMaterial m) => m.Shader == ShaderKind.Transparent || m.Color.A < 0.999f;

    private void SetFrameUniforms(Light? sun, Vector3 sunDir, Vector3 camPos, Vector3 camForward, float fovY, float aspect, int width, int height)
    {
        sunForShadows = sunDir;
        var sunColor = sun is not null ? GlSpace.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var fogRange = RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd) : new Vector2(1, 0);
        viewGl = GlSpace.Point(camPos);
        viewForwardGl = GlSpace.Point(camForward);
        sunGl = GlSpace.Point(sunDir);
        identityFrame = ModelFrame.For(Matrix4x4.Identity, viewGl, viewForwardGl, sunGl)!.Value;
        float tanY = MathF.Tan(fovY * 0.5f * EulerMath.Deg2Rad);
        fogStart = RenderSettings.Fog ? RenderSettings.FogStart : float.PositiveInfinity;
        foreach (var p in everyLit)
        {
            p.SetFrame(GlSpace.Point(sunDir), sunColor, GlSpace.Rgb(RenderSettings.AmbientLight), GlSpace.Rgb(RenderSettings.FogColor), fogRange, viewGl,
                GlSpace.Point(camForward), new Vector2(tanY * aspect, tanY), width, height);
        }
        Raylib.SetShaderValue(shadow, locShadowFog, FogTerms.Linear(fogRange), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shadow, locShadowView, viewGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shadow, locShadowForward, GlSpace.Point(camForward), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shadow, locShadowSlope, FogTerms.PixelSlope(new Vector2(tanY * aspect, tanY), width, height), ShaderUniformDataType.Vec4);
    }

    /// <summary>Static meshes that first went to the GPU in the middle of a frame, since this renderer began.</summary>
    public int StaticUploadsWhileDrawing { get; private set; }

    /// <summary>
    /// Uploads what the static renderers of a scene that has just come show within the camera's reach, all
    /// round it, so that none goes up (tens to hundreds of kilobytes each) in the frame the camera first turns to
    /// it; returns how many went up. Only within reach: a whole second map on the GPU beside the first would take
    /// the resident memory to its budget.
    /// </summary>
    public int UploadStatic(RenderWorld world, int width, int height)
    {
        if (world.MainCamera is not { } cam) return 0;
        DrawnPose.Of(cam.Transform, out var camPos, out _);
        // The far plane's corners lie further out than the far clip itself.
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * EulerMath.Deg2Rad), tanX = tanY * (height > 0 ? (float)width / height : 1f);
        float reach = cam.FarClip * MathF.Sqrt(1f + tanX * tanX + tanY * tanY);
        var renderers = world.Renderers;
        int uploaded = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic || r.Mesh is not { TriangleCount: > 0 } mesh || Meshes.Has(mesh)) continue;
            var bounds = mesh.Bounds.Transformed(GlSpace.DrawnMatrix(r.Transform));
            if (Nearest(bounds, camPos) > MathF.Min(reach, r.DrawDistance)) continue;
            // Not marked as drawn by it: a map's meshes outlive the visit, and a renderer named there would keep
            // the visit's whole scene alive after it has gone.
            Meshes.Get(mesh);
            uploaded++;
        }
        return uploaded;
    }

    private void DrawItemNow(in DrawItem item)
    {
        var r = item.Renderer;
        var mat = r.Material!;
        bool uploaded = !Meshes.Has(r.Mesh!);
        if (uploaded)
        {
            if (r.IsStatic) StaticUploadsWhileDrawing++;
            // An upload binds buffers of its own; the last draw's vertex array must not catch them.
            run.ReleaseArray();
        }
        var chunks = Meshes.Get(r.Mesh!, r);
        if (chunks.Length == 0) return;
        var tex = mat.MainTexture;
        var scale = mat.GetTextureScale(EngineMaterial.MainTex);
        var offset = mat.GetTextureOffset(EngineMaterial.MainTex);
        var glModel = item.World * GlSpace.Mirror;
        var frame = ModelFrame.For(glModel, viewGl, viewForwardGl, sunGl);
        var program = Use(tex, anyPlacement: frame is null, fogged: FogTerms.Reaches(item.Bounds, DrawnCamera, fogStart));
        if (frame is { } f) program.SetPlacement(f);
        program.SetDraw(new Vector4(scale.X, scale.Y, offset.X, offset.Y), mat.Shader == ShaderKind.Unlit);
        var colour = GlSpace.ToRaylib(mat.Color);
        var model = Matrix4x4.Transpose(glModel);
        foreach (var c in chunks)
        {
            uint order = 0;
            if (c.DepthOrders is { } orders)
            {
                // The order that runs with the view, picked in the mesh's own frame.
                Matrix4x4.Invert(item.World, out var inverse);
                int d = DepthOrder.For(Vector3.TransformNormal(viewForward, inverse));
                if (d >= 0) order = orders[d];
            }
            run.Draw(c.Mesh, model, colour, order);
            Stats.DrawCalls++;
            Stats.Triangles += c.Mesh.TriangleCount;
        }
    }

    private void DrawSky(EngineCamera cam, Quaternion camRot, float aspect, int width, int height)
    {
        var sb = RenderSettings.Skybox;
        EngineColor top = new(0.33f, 0.55f, 0.85f), horizon = new(0.78f, 0.86f, 0.93f), tint = EngineColor.White;
        if (sb is not null)
        {
            if (sb.HasProperty(RenderSettings.SkyTopColor)) top = sb.GetColor(RenderSettings.SkyTopColor);
            if (sb.HasProperty(RenderSettings.SkyHorizonColor)) horizon = sb.GetColor(RenderSettings.SkyHorizonColor);
            if (sb.HasProperty(EngineMaterial.Tint)) tint = sb.GetColor(EngineMaterial.Tint);
        }
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * EulerMath.Deg2Rad);
        Raylib.SetShaderValue(sky, locSkyTop, GlSpace.Rgb(top * tint), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyHorizon, GlSpace.Rgb(horizon * tint), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locSkyGround, GlSpace.Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locCamF, Vector3.Transform(Vector3.UnitZ, camRot), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locCamR, Vector3.Transform(Vector3.UnitX, camRot), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locCamU, Vector3.Transform(Vector3.UnitY, camRot), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, locViewTan, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        // Only down to the horizon, plus the fade below it: the shaded sky is a pass over every pixel it covers.
        int skyHeight = SkyHeight(camRot, tanY, aspect, height);
        if (skyHeight <= 0) return;
        float bottom = 1f - 2f * skyHeight / height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int row = 0; row < SkyRows; row++)
        {
            // Rows packed towards the horizon, where the gradient bends most.
            float y0 = SkyRowY(row, bottom), y1 = SkyRowY(row + 1, bottom);
            for (int col = 0; col < SkyColumns; col++)
            {
                float x0 = -1f + 2f * col / SkyColumns, x1 = -1f + 2f * (col + 1) / SkyColumns;
                Rlgl.Vertex3f(x0, y0, 0);
                Rlgl.Vertex3f(x1, y0, 0);
                Rlgl.Vertex3f(x1, y1, 0);
                Rlgl.Vertex3f(x0, y1, 0);
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Stats.DrawCalls++;
    }

    private const int SkyRows = 40, SkyColumns = 8;

    private static float SkyRowY(int row, float bottom)
    {
        float t = (float)row / SkyRows;
        return bottom + (1f - bottom) * t * t;
    }

    /// <summary>Pixel rows from the top that can show sky: down to the lower end of the horizon line, with a margin.</summary>
    private static int SkyHeight(Quaternion camRot, float tanY, float aspect, int height)
    {
        var f = Vector3.Transform(Vector3.UnitZ, camRot);
        var r = Vector3.Transform(Vector3.UnitX, camRot);
        var u = Vector3.Transform(Vector3.UnitY, camRot);
        // A view ray at screen (x, y) in -1..1 is level when f.y + x*tanX*r.y + y*tanY*u.y = 0.
        if (MathF.Abs(u.Y) < 1e-3f) return height;
        float lowest = float.MaxValue;
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float y = -(f.Y + x * tanY * aspect * r.Y) / (tanY * u.Y);
            lowest = MathF.Min(lowest, y);
        }
        if (u.Y < 0) return height;   // upside down: keep it simple
        float fadeMargin = 0.08f;
        float ndc = Math.Clamp(lowest - fadeMargin, -1f, 1f);
        return (int)MathF.Ceiling((1f - ndc) * 0.5f * height);
    }

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
        Shadows.Dispose();
        Batcher.Dispose();
        Occlusion.Dispose();
        foreach (var run in transparentRuns) run.Dispose();
        foreach (var p in everyLit) p.Dispose();
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(shadow);
    }
}
