using System.Runtime.ExceptionServices;
using Roadwise.Engine.Input;

namespace Roadwise.Engine.Core;

/// <summary>A platform piece that takes part in the frame: UI pointer routing, physics, tweens, drawing.</summary>
public interface IFrameSystem
{
    /// <summary>After this frame's input has been taken in.</summary>
    void OnInput() { }
    /// <summary>Once per fixed step, after every FixedUpdate.</summary>
    void OnPhysicsStep(float dt) { }
    /// <summary>After the frame's coroutines, with scaled frame time.</summary>
    void OnTweenStep(float dt) { }
    /// <summary>After LateUpdate.</summary>
    void OnDraw() { }
}

/// <summary>
/// One game world and its frame: input, pending Starts, fixed steps (FixedUpdate then physics), Update,
/// coroutines, tweens, LateUpdate, drawing, end-of-frame coroutines, deferred destroys, scene switch.
/// Its objects' lives are kept by <see cref="ObjectLifecycle"/>, its scenes by <see cref="SceneLoader"/>.
/// </summary>
public sealed class GameLoop
{
    // Per thread, so worlds on different threads (tests in parallel) each see their own.
    [ThreadStatic] private static GameLoop? current;

    private readonly List<IFrameSystem> systems = [];
    private readonly Dictionary<Type, object> services = [];

    public GameLoop()
    {
        Clock = new FrameClock();
        Coroutines = new CoroutineRunner(Clock);
        Input = new InputState();
        Lifecycle = new ObjectLifecycle(this);
        Scenes = new SceneLoader(Lifecycle);
        current?.Shutdown();
        current = this;
    }

    /// <summary>The world game code on this thread runs in; making a new one here shuts the previous one down.</summary>
    public static GameLoop? Current => current;

    public FrameClock Clock { get; }
    public CoroutineRunner Coroutines { get; }
    public InputState Input { get; }
    public bool IsShutDown { get; private set; }

    internal ObjectLifecycle Lifecycle { get; }
    internal SceneLoader Scenes { get; }
    internal WorldStatics Statics { get; } = new();
    internal List<List<LogLine>> LogCaptures { get; } = [];

    /// <summary>Exceptions from game code are logged; with this set they are also rethrown (tests want that).</summary>
    public bool RethrowExceptions { get; set; }

    // ---- systems and services ----

    public void AddSystem(IFrameSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    /// <summary>A per-world singleton of a platform piece, made on first use.</summary>
    public T GetService<T>(Func<GameLoop, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        if (made is IFrameSystem fs) AddSystem(fs);
        return made;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- the frame ----

    /// <summary>Runs one whole frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Frame(float unscaledDt)
    {
        if (IsShutDown) throw new InvalidOperationException("the game loop has shut down");
        current = this;
        Clock.BeginFrame(unscaledDt);
        Clock.RealtimeSinceStartup += unscaledDt;
        Input.BeginFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].OnInput();
        Lifecycle.RunPendingStarts();
        RunFixedSteps(Clock.TakeDueFixedSteps());
        Lifecycle.Run(ObjectLifecycle.Phase.Update);
        Coroutines.RunFramePhase();
        float dt = Clock.DeltaTime;
        for (int i = 0; i < systems.Count; i++) systems[i].OnTweenStep(dt);
        Lifecycle.Run(ObjectLifecycle.Phase.LateUpdate);
        for (int i = 0; i < systems.Count; i++) systems[i].OnDraw();
        Coroutines.RunEndOfFramePhase();
        Lifecycle.ProcessDestroys();
        Scenes.SwitchScenes();
    }

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps: FixedUpdate, then the physics step.</summary>
    public void RunFixedSteps(int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.Run(ObjectLifecycle.Phase.FixedUpdate);
                for (int i = 0; i < systems.Count; i++) systems[i].OnPhysicsStep(Time.FixedDeltaTime);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }
    }

    // ---- objects ----

    /// <summary>Objects made inside a batch wake together when it ends, once the whole tree exists.</summary>
    public void BeginBatch() => Lifecycle.BeginBatch();

    public void EndBatch() => Lifecycle.EndBatch();

    // ---- scenes ----

    public Scene ActiveScene => Scenes.Active;
    public Scene PersistentScene => Scenes.Persistent;
    public int RegisteredSceneCount => Scenes.RegisteredCount;
    public IReadOnlyList<Scene> LoadedScenes => Scenes.Loaded;

    public void RegisterScene(int buildIndex, SceneDefinition definition) => Scenes.Register(buildIndex, definition);

    /// <summary>Loads a scene at once, outside the frame (hosts use it before the first frame).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        Scenes.RequestLoad(buildIndex, async: false);
        Scenes.SwitchScenes();
    }

    /// <summary>Closing: disables and destroys every scene, the surviving objects last.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        var previous = current;
        current = this;
        Scenes.TearDownAll();
        IsShutDown = true;
        current = previous == this ? null : previous;
    }

    // ---- finding ----

    public IEnumerable<Scene> AllScenes() => Scenes.All();

    public GameObject? Find(string name, bool includeInactive = false) => Scenes.Find(name, includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class => Scenes.FindAll<T>(includeInactive);

    // ---- game code's failures ----

    internal void ReportException(Exception e, Component c)
    {
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }
}
