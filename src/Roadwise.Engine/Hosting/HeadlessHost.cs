using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;

namespace Roadwise.Engine.Hosting;

using Input = Roadwise.Engine.Input.Input;

/// <summary>
/// The game world without a window: a clock that moves a fixed amount per frame, input injected by the caller.
/// Tests and the desktop's headless mode both run through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(bool rethrowExceptions = true)
    {
        Loop = new GameLoop { RethrowExceptions = rethrowExceptions };
    }

    public GameLoop Loop { get; }
    public InputState Input => Loop.Input;

    public void Register(int buildIndex, string name, Action<Scene> build) => Loop.RegisterScene(buildIndex, new SceneDefinition(name, build));
    public void Register(int buildIndex, SceneDefinition definition) => Loop.RegisterScene(buildIndex, definition);

    /// <summary>Loads a scene at once; its Starts run in the next frame.</summary>
    public void Load(int buildIndex) => Loop.LoadSceneNow(buildIndex);

    /// <summary>Builds objects outside any scene builder; they wake together when <paramref name="build"/> returns.</summary>
    public T Build<T>(Func<T> build)
    {
        Loop.BeginBatch();
        try { return build(); }
        finally { Loop.EndBatch(); }
    }

    public void Step(int frames = 1, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Loop.Frame(dt);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds, float dt = DefaultFrameTime)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    public void KeyDown(Key key) => Input.QueueKeyDown(key);
    public void KeyUp(Key key) => Input.QueueKeyUp(key);

    /// <summary>Presses and releases a key across two frames.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void PointerDown(Vector2 screen, int id = 0) => Input.QueuePointerDown(id, screen);
    public void PointerMove(Vector2 screen, int id = 0) => Input.QueuePointerMove(id, screen);
    public void PointerUp(Vector2 screen, int id = 0) => Input.QueuePointerUp(id, screen);

    /// <summary>A tap: down in one frame, up in the next.</summary>
    public void Tap(Vector2 screen, int id = 0)
    {
        PointerDown(screen, id);
        Step();
        PointerUp(screen, id);
        Step();
    }

    public void SetAcceleration(Vector3 g) => Input.QueueAcceleration(g);

    /// <summary>The window gains or loses the keyboard focus at the start of the next frame.</summary>
    public void SetFocus(bool focused) => Input.QueueFocus(focused);

    public GameObject? Find(string name, bool includeInactive = false) => Loop.Find(name, includeInactive);

    public GameObject Get(string name, bool includeInactive = true)
        => Loop.Find(name, includeInactive) ?? throw new InvalidOperationException($"no object named '{name}'");

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Loop.FindAll<T>(includeInactive).FirstOrDefault();
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Loop.FindAll<T>(includeInactive);

    public void Dispose() => Loop.Shutdown();
}
