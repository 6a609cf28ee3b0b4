namespace Roadwise.Engine.Core;

/// <summary>A loaded scene: the root objects built by one scene builder.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = [];
    internal readonly List<Component> pendingAwake = [];

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    /// <summary>-1 for the scene that holds objects surviving scene loads.</summary>
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => $"Scene({BuildIndex}, {Name})";
}

/// <summary>How a scene is made: either at once, or in steps that yield their progress (0..1) between frames.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Func<Scene, IEnumerable<float>> buildInSteps)
    {
        Name = name;
        BuildInSteps = buildInSteps;
    }

    public SceneDefinition(string name, Action<Scene> build)
        : this(name, scene => Once(build, scene)) { }

    public string Name { get; }
    public Func<Scene, IEnumerable<float>> BuildInSteps { get; }

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }
}

/// <summary>A scene load in progress.</summary>
public sealed class AsyncOperation
{
    /// <summary>0..1; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int BuildIndex { get; init; }
}

public static class SceneManager
{
    private static GameLoop Loop => GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");

    public static void Register(int buildIndex, SceneDefinition definition) => Loop.RegisterScene(buildIndex, definition);
    public static void Register(int buildIndex, string name, Action<Scene> build) => Register(buildIndex, new SceneDefinition(name, build));

    /// <summary>Replaces all loaded scenes at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => Loop.Scenes.RequestLoad(buildIndex, async: false);

    /// <summary>Builds the scene across frames, then replaces all loaded scenes at the end of the frame it is ready.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex) => Loop.Scenes.RequestLoad(buildIndex, async: true)!;

    public static Scene? GetActiveScene() => Loop.ActiveScene;
    public static int ActiveBuildIndex => Loop.ActiveScene?.BuildIndex ?? -1;
    public static int SceneCount => Loop.RegisteredSceneCount;
}
