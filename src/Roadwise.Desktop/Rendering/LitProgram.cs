using System.Numerics;
using Raylib_cs;

namespace Roadwise.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader, its uniform slots, and the per-draw values it last received.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int locUv, locSunDir, locSunColor, locAmbient, locFogColor, locFogLinear, locViewPos, locViewForward, locPixelSlope, locUnlit;
    private readonly int locDepthPlane, locTowardsSun;
    private float lastUnlit;
    private Vector4 lastUv, lastDepthPlane;
    private Vector3 lastTowardsSun;

    /// <param name="textured">Samples the material's texture.</param>
    /// <param name="anyPlacement">Takes any model matrix; the other variant only those that scale evenly (see <see cref="Shaders.LitVertex"/>).</param>
    /// <param name="fogged">Works out the fog; without, for meshes that stand wholly nearer than it starts.</param>
    public LitProgram(bool textured, bool anyPlacement, bool fogged = true)
    {
        AnyPlacement = anyPlacement;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(anyPlacement), Shaders.LitFragment(textured, fogged));
        if (Shader.Id == 0) throw new InvalidOperationException("the lit shader failed to compile");
        locUv = Raylib.GetShaderLocation(Shader, "uvTransform");
        locSunDir = Raylib.GetShaderLocation(Shader, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(Shader, "ambientColor");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogLinear = Raylib.GetShaderLocation(Shader, "fogLinear");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPosition");
        locViewForward = Raylib.GetShaderLocation(Shader, "viewForward");
        locPixelSlope = Raylib.GetShaderLocation(Shader, "pixelSlope");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locDepthPlane = Raylib.GetShaderLocation(Shader, "depthPlane");
        locTowardsSun = Raylib.GetShaderLocation(Shader, "towardsSun");
        LocMvp = Raylib.GetShaderLocation(Shader, "mvp");
        LocModel = Raylib.GetShaderLocation(Shader, "matModel");
        LocNormal = Raylib.GetShaderLocation(Shader, "matNormal");
        LocColour = Raylib.GetShaderLocation(Shader, "colDiffuse");
        LocTexture = Raylib.GetShaderLocation(Shader, "texture0");
    }

    /// <summary>Slots of what a draw sets (-1 where the variant has none).</summary>
    public int LocMvp { get; }
    public int LocModel { get; }
    public int LocNormal { get; }
    public int LocColour { get; }
    public int LocTexture { get; }

    public Shader Shader { get; }

    public bool AnyPlacement { get; }

    /// <summary>
    /// The frame's light, fog and view. <paramref name="fogRange"/> is start and end (start at or past end: no
    /// fog); <paramref name="tanHalfFov"/> the tangents of half the horizontal and vertical field of view of a
    /// view <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    public void SetFrame(Vector3 sunDirGl, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewGl, Vector3 viewForwardGl,
        Vector2 tanHalfFov, int width, int height)
    {
        if (AnyPlacement) Raylib.SetShaderValue(Shader, locSunDir, sunDirGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogLinear, FogTerms.Linear(fogRange), ShaderUniformDataType.Vec2);
        if (AnyPlacement)
        {
            Raylib.SetShaderValue(Shader, locViewPos, viewGl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, locViewForward, viewForwardGl, ShaderUniformDataType.Vec3);
        }
        Raylib.SetShaderValue(Shader, locPixelSlope, FogTerms.PixelSlope(tanHalfFov, width, height), ShaderUniformDataType.Vec4);
        lastUnlit = -1;
        lastUv = lastDepthPlane = new Vector4(float.NaN);
        lastTowardsSun = new Vector3(float.NaN);
    }

    // The per-draw values go to the program bound now (a run's), without binding it again for each.

    /// <summary>The view axis and the sun in the frame of the mesh drawn next (the even-placement variant only); the program must be bound.</summary>
    public void SetPlacement(in ModelFrame frame)
    {
        if (frame.DepthPlane != lastDepthPlane) { Set(locDepthPlane, frame.DepthPlane, ShaderUniformDataType.Vec4); lastDepthPlane = frame.DepthPlane; }
        if (frame.TowardsSun != lastTowardsSun) { Set(locTowardsSun, frame.TowardsSun, ShaderUniformDataType.Vec3); lastTowardsSun = frame.TowardsSun; }
    }

    /// <summary>Texture placement and the lighting switch, sent only when they change (a uniform write is not free); the program must be bound.</summary>
    public void SetDraw(Vector4 uv, bool unlit)
    {
        if (uv != lastUv) { Set(locUv, uv, ShaderUniformDataType.Vec4); lastUv = uv; }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { Set(locUnlit, u, ShaderUniformDataType.Float); lastUnlit = u; }
    }

    private static unsafe void Set<T>(int loc, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)type, 1);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
