using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    internal int registryIndex = -1;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Leaves a soft contact shadow on the ground below it.</summary>
    public bool CastShadow { get; set; }

    /// <summary>
    /// Farther than this from the camera (to the nearest point of its bounds) it is left out: street furniture
    /// that the fog has half swallowed costs the rasteriser as much as near parts and shows as a few pixels.
    /// </summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// As near as this or nearer it is left out: the far version of a region, which takes over exactly where its
    /// near version's <see cref="DrawDistance"/> ends when both measure from the same bounds.
    /// </summary>
    public float MinDrawDistance { get; set; } = float.NegativeInfinity;

    /// <summary>Placed once and never moved again (a map's merged geometry): a renderer may keep its placement and bounds.</summary>
    public bool IsStatic { get; set; }

    protected internal override void OnEnable() => RenderWorld.Current?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);

    /// <summary>Adds a renderer showing <paramref name="mesh"/> to <paramref name="go"/>.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material, bool castShadow = false)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadow = castShadow;
        return r;
    }
}
