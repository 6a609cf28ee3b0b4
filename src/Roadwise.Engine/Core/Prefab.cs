using System.Numerics;

namespace Roadwise.Engine.Core;

/// <summary>
/// An object template: a name and a recipe that builds a fresh tree. Awake runs on the whole tree once it is
/// built and placed.
/// </summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var loop = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
        loop.BeginBatch();
        try
        {
            var root = new GameObject(Name);
            if (parent is not null) root.Transform.SetParent(parent, false);
            build(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
        finally
        {
            loop.EndBatch();
        }
    }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);
}
