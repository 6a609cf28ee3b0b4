namespace Roadwise.Engine.Core;

/// <summary>Base of everything that lives in a game world: objects and their components.</summary>
public abstract class EngineObject
{
    internal GameLoop? loop;
    internal bool destroyRequested;

    /// <summary>True from the moment destruction is requested; such an object counts as absent.</summary>
    public bool IsDestroyed => destroyRequested || loop is null || loop.IsShutDown;

    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.loop!.Lifecycle.RequestDestroy(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("not a game object or component", nameof(obj)),
        };
        if (go.IsDestroyed) return;
        go.loop!.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => GameLoop.Current?.FindAll<T>(includeInactive).FirstOrDefault();

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => GameLoop.Current?.FindAll<T>(includeInactive) ?? [];
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness check: null, destroyed, or from a world that has shut down all count as absent.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;
}
