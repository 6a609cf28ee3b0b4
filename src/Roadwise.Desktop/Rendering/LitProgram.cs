using System.Numerics;
using Raylib_cs;

namespace Roadwise.Desktop.Rendering;

/// <summary>One compiled variant of the lit shader, its uniform slots, and the per-draw values it last received.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly int locUv, locSunDir, locSunColor, locAmbient, locFogColor, locFogRange, locViewPos, locUnlit;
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
        locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPosition");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 sunDirGl, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewGl)
    {
        Raylib.SetShaderValue(Shader, locSunDir, sunDirGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locViewPos, viewGl, ShaderUniformDataType.Vec3);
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
