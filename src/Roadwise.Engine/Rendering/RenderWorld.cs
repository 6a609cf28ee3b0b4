using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

/// <summary>
/// The enabled renderers, cameras and lights of one world, kept up to date by their components so the host
/// can draw a frame without searching the scene.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    public static RenderWorld? Current => GameLoop.Current?.GetService(static _ => new RenderWorld());

    internal void Add(MeshRenderer r) => Add(renderers, r, ref r.registryIndex);
    internal void Remove(MeshRenderer r) => Remove(renderers, r, ref r.registryIndex);
    internal void Add(Camera c) { cameras.Remove(c); cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { lights.Remove(l); lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>The camera that draws the frame: the highest depth, the most recently enabled among equals.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < cameras.Count; i++)
                if (best is null || cameras[i].Depth >= best.Depth) best = cameras[i];
            return best;
        }
    }

    /// <summary>The sun: the most recently enabled directional light.</summary>
    public Light? Sun => lights.Count > 0 ? lights[^1] : null;

    // Renderers come and go in the hundreds (traffic), so they keep their slot for an O(1) removal.
    private static void Add(List<MeshRenderer> list, MeshRenderer r, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(r);
    }

    private static void Remove(List<MeshRenderer> list, MeshRenderer r, ref int index)
    {
        if (index < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        moved.registryIndex = index;
        list.RemoveAt(last);
        index = -1;
    }
}
