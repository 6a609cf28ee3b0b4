using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

/// <summary>How a material is shaded by the host's renderer.</summary>
public enum ShaderKind { Lit, Unlit, Sky, Transparent }

/// <summary>
/// Named colour, float and texture properties read by the renderer. "_DiffuseColor" is the paint colour,
/// "_MainTex" the main texture (with offset and scale), "_Tint" the sky colour.
/// </summary>
public sealed class Material
{
    public const string DiffuseColor = "_DiffuseColor";
    public const string MainTex = "_MainTex";
    public const string Tint = "_Tint";

    private readonly Dictionary<string, Color> colors = [];
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, Texture2D?> textures = [];
    private readonly Dictionary<string, Vector2> offsets = [];
    private readonly Dictionary<string, Vector2> scales = [];

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        colors[DiffuseColor] = Color.White;
    }

    /// <summary>A copy with its own properties (changing one leaves the other as it was).</summary>
    public Material(Material other)
    {
        Name = other.Name;
        Shader = other.Shader;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in other.scales) scales[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Bumped on every change, so a renderer can tell when to refresh what it uploaded.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(DiffuseColor);
        set => SetColor(DiffuseColor, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var f) ? f : fallback;

    public void SetTexture(string name, Texture2D? texture) { textures[name] = texture; Version++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) { offsets[name] = offset; Version++; }
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) { scales[name] = scale; Version++; }
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;

    public override string ToString() => $"Material({Name})";
}
