using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's +z.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => RenderWorld.Current?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}

/// <summary>Lighting of the running world: ambient light, distance fog and the sky; each world holds its own.</summary>
public static class RenderSettings
{
    private sealed class Values
    {
        public Color AmbientLight = new(0.42f, 0.45f, 0.52f);
        public bool Fog = true;
        public Color FogColor = new(0.72f, 0.8f, 0.88f);
        public float FogStart = 60f;
        public float FogEnd = 300f;
        public Material? Skybox;
    }

    private static readonly WorldStatic<Values> values = new(static () => new Values());

    public static Color AmbientLight { get => values.Value.AmbientLight; set => values.Value.AmbientLight = value; }

    public static bool Fog { get => values.Value.Fog; set => values.Value.Fog = value; }
    public static Color FogColor { get => values.Value.FogColor; set => values.Value.FogColor = value; }

    /// <summary>Distance from the camera in metres where fog begins and where it is complete.</summary>
    public static float FogStart { get => values.Value.FogStart; set => values.Value.FogStart = value; }
    public static float FogEnd { get => values.Value.FogEnd; set => values.Value.FogEnd = value; }

    /// <summary>A material of the Sky shader: "_TopColor" and "_HorizonColor", multiplied by "_Tint".</summary>
    public static Material? Skybox { get => values.Value.Skybox; set => values.Value.Skybox = value; }

    public const string SkyTopColor = "_TopColor";
    public const string SkyHorizonColor = "_HorizonColor";

    /// <summary>Back to the defaults, as a new world starts (a scene that sets its own light).</summary>
    public static void Reset() => values.Value = new Values();
}
