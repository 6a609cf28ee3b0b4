using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World;

/// <summary>
/// The light each map is seen in: a warm sun, ambient light, a sky gradient and fog that matches the sky's
/// horizon, so far objects melt into the sky rather than into a grey wall. Every play scene of a map calls it.
/// </summary>
public static class MapLighting
{
    private readonly record struct Look(Vector3 SunAngles, Color Sun, Color Ambient, Color SkyTop, Color Horizon, Color Fog, float FogStart, float FogEnd);

    // City: late morning. Drift lot: golden late afternoon, long light across the asphalt. Stunt park: bright
    // midday. Port: a hazy morning off the sea. The lots are wide open, so their fog starts further out; the
    // drift lot's thins out further still, so its skyline shows through the warm haze.
    private static readonly Look City = new(new(48, 35, 0), new(1f, 0.94f, 0.82f), new(0.43f, 0.45f, 0.52f), new(0.3f, 0.52f, 0.84f), new(0.84f, 0.88f, 0.92f), new(0.78f, 0.84f, 0.9f), 90f, 330f);
    private static readonly Look Drift = new(new(34, 120, 0), new(1f, 0.88f, 0.7f), new(0.5f, 0.48f, 0.5f), new(0.27f, 0.45f, 0.78f), new(0.96f, 0.86f, 0.72f), new(0.86f, 0.83f, 0.78f), 120f, 460f);
    private static readonly Look Stunt = new(new(56, -30, 0), new(1f, 0.95f, 0.85f), new(0.44f, 0.47f, 0.54f), new(0.18f, 0.47f, 0.9f), new(0.8f, 0.89f, 0.97f), new(0.78f, 0.86f, 0.94f), 120f, 335f);
    private static readonly Look Port = new(new(36, 200, 0), new(1f, 0.9f, 0.76f), new(0.45f, 0.46f, 0.5f), new(0.33f, 0.5f, 0.74f), new(0.9f, 0.88f, 0.84f), new(0.84f, 0.85f, 0.84f), 90f, 330f);

    private static Look For(string mapName) => mapName switch
    {
        "drift" => Drift,
        "stunt" => Stunt,
        "checkpoint" => Port,
        _ => City,
    };

    /// <summary>
    /// How a map's distant skyline is tinted and sized against its fog. The drift lot's warm, pale haze washed
    /// its grey-blue towers into tall pale ghosts: there they are darker and bluer, so they still read as a city
    /// through the fog, and lower and narrower, so they sit on the horizon instead of towering over the lot.
    /// </summary>
    public static (Vector3 Tint, Vector3 Scale) Skyline(string mapName)
        => mapName.StartsWith("drift", StringComparison.OrdinalIgnoreCase)
            ? (new Vector3(0.5f, 0.56f, 0.7f), new Vector3(0.8f, 0.55f, 0.8f))
            : (Vector3.One, Vector3.One);

    /// <summary>Resets the scene's light to the map's (by its file name: "city", "city2", "drift", "stunt", "checkpoint") and returns the sun.</summary>
    public static Light Apply(string mapName)
    {
        var look = For(mapName);
        RenderSettings.Reset();
        RenderSettings.AmbientLight = look.Ambient;
        RenderSettings.FogColor = look.Fog;
        RenderSettings.FogStart = look.FogStart;
        RenderSettings.FogEnd = look.FogEnd;
        var sky = new Material("Sky " + mapName, ShaderKind.Sky);
        sky.SetColor(RenderSettings.SkyTopColor, look.SkyTop);
        sky.SetColor(RenderSettings.SkyHorizonColor, look.Horizon);
        RenderSettings.Skybox = sky;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = look.SunAngles;
        var light = sun.AddComponent<Light>();
        light.Color = look.Sun;
        return light;
    }
}
