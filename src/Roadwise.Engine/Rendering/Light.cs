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

/// <summary>Process-wide lighting of the world: ambient light, distance fog and the sky.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.42f, 0.45f, 0.52f);

    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.72f, 0.8f, 0.88f);

    /// <summary>Distance from the camera in metres where fog begins and where it is complete.</summary>
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 300f;

    /// <summary>A material of the Sky shader: "_TopColor" and "_HorizonColor", multiplied by "_Tint".</summary>
    public static Material? Skybox { get; set; }

    public const string SkyTopColor = "_TopColor";
    public const string SkyHorizonColor = "_HorizonColor";

    /// <summary>Back to the defaults, as a new world starts.</summary>
    public static void Reset()
    {
        AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        Fog = true;
        FogColor = new Color(0.72f, 0.8f, 0.88f);
        FogStart = 60f;
        FogEnd = 300f;
        Skybox = null;
    }
}
