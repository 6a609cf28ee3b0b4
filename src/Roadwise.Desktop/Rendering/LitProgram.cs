using System.Numerics;
using Raylib_cs;

namespace Roadwise.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader, its uniform slots, and the per-draw values it last received.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int locUv, locSunDir, locSunColor, locAmbient, locFogColor, locFogLinear, locViewPos, locViewForward, locPixelSlope, locUnlit;
    private float lastUnlit;
    private Vector4 lastUv;

    public LitProgram(bool textured)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(textured));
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
    }

    public Shader Shader { get; }

    /// <summary>
    /// The frame's light, fog and view. <paramref name="fogRange"/> is start and end (start at or past end: no
    /// fog); <paramref name="tanHalfFov"/> the tangents of half the horizontal and vertical field of view of a
    /// view <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    public void SetFrame(Vector3 sunDirGl, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewGl, Vector3 viewForwardGl,
        Vector2 tanHalfFov, int width, int height)
    {
        Raylib.SetShaderValue(Shader, locSunDir, sunDirGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogLinear, FogTerms.Linear(fogRange), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locViewPos, viewGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locViewForward, viewForwardGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locPixelSlope, FogTerms.PixelSlope(tanHalfFov, width, height), ShaderUniformDataType.Vec4);
        lastUnlit = -1;
        lastUv = new Vector4(float.NaN);
    }

    /// <summary>Texture placement and the lighting switch, sent only when they change (a uniform write is not free).</summary>
    public void SetDraw(Vector4 uv, bool unlit)
    {
        if (uv != lastUv) { Raylib.SetShaderValue(Shader, locUv, uv, ShaderUniformDataType.Vec4); lastUv = uv; }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { Raylib.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Float); lastUnlit = u; }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
