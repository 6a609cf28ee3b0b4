using Roadwise.Driving.Traffic;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>The shared materials of every map, made once per process.</summary>
public static class MapMaterials
{
    private static Material? roadway, windows, grass, concrete, asphalt, road1, road2, zebra, marking, arrow, facade, props, hazard, checker, ribs, water, glass, scenery;
    private static readonly Material?[] lamps = new Material?[3];

    public static Material Ground(string kind) => kind switch
    {
        "concrete" => Once(ref concrete, () => Textured("Concrete", MapTextures.Concrete)),
        "asphalt" => Asphalt,
        _ => Once(ref grass, () => Textured("Grass", MapTextures.Grass)),
    };

    public static Material Concrete => Once(ref concrete, () => Textured("Concrete", MapTextures.Concrete));
    public static Material Grass => Once(ref grass, () => Textured("Grass", MapTextures.Grass));
    public static Material Asphalt => Once(ref asphalt, () => Textured("Asphalt", MapTextures.Asphalt));
    public static Material Road(int lanesEachWay) => lanesEachWay > 1
        ? Once(ref road2, () => Textured("Road2", MapTextures.Road(2)))
        : Once(ref road1, () => Textured("Road1", MapTextures.Road(1)));
    /// <summary>Roads, junction asphalt, zebra crossings, kerbs and pavements in one texture (see <see cref="MapTextures.Roadway"/>).</summary>
    public static Material Roadway => Once(ref roadway, () => Textured("Roadway", MapTextures.Roadway));
    public static Material Zebra => Once(ref zebra, () => Textured("Zebra", MapTextures.Zebra));
    public static Material Marking => Once(ref marking, () => new Material("Marking") { Color = new Color(0.93f, 0.93f, 0.9f) });

    /// <summary>Road arrows: a level's arrow animation copies this and scrolls the copy's "_MainTex" offset.</summary>
    public static Material Arrow => Once(ref arrow, () => new Material("RoadArrow", ShaderKind.Transparent) { MainTexture = MapTextures.Arrow });
    /// <summary>Building walls and windows, coloured by their vertices.</summary>
    public static Material Facade => Once(ref facade, () => new Material("Facade"));

    /// <summary>Window panes, kept apart from the walls so far ones can be left out.</summary>
    public static Material Windows => Once(ref windows, () => new Material("Windows"));

    /// <summary>Untextured parts coloured by their vertices: trees, posts, benches, cones.</summary>
    public static Material Props => Once(ref props, () => new Material("Props"));
    /// <summary>Fences, stands, masts and skyline: coloured by their vertices like the props, but merged in the map's large regions and never left out by distance.</summary>
    public static Material Scenery => Once(ref scenery, () => new Material("Scenery"));
    public static Material Hazard => Once(ref hazard, () => Textured("Hazard", MapTextures.Hazard));
    public static Material Checker => Once(ref checker, () => Textured("Checker", MapTextures.Checker));
    public static Material Ribs => Once(ref ribs, () => Textured("Ribs", MapTextures.Ribs));
    public static Material Water => Once(ref water, () => Textured("Water", MapTextures.Water));
    public static Material Glass => Once(ref glass, () => new Material("Glass") { Color = new Color(0.35f, 0.45f, 0.55f) });

    /// <summary>A lit signal lamp: unlit shading, so it glows the same in sun and shade.</summary>
    public static Material Lamp(SignalState state) => Once(ref lamps[(int)state], () => new Material("Lamp" + state, ShaderKind.Unlit)
    {
        Color = state switch
        {
            SignalState.Green => new Color(0.2f, 1f, 0.35f),
            SignalState.Yellow => new Color(1f, 0.8f, 0.1f),
            _ => new Color(1f, 0.15f, 0.1f),
        },
    });

    // Maps are built on more than one thread (the city maps in the background while the menu runs): every
    // builder must see the one material, or regions keyed by it split and settings made for it are lost.
    private static Material Once(ref Material? slot, Func<Material> make) => LazyInitializer.EnsureInitialized(ref slot, make);

    private static Material Textured(string name, Texture2D tex) => new(name) { MainTexture = tex };
}
