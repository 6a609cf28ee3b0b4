/*
 * Holds one game world and drives it frame by frame. A new component comes in through
 * ComponentAdded and is woken by AwakeAndEnable, which files it in the hook lists and in
 * pendingStart; RunPendingStarts then marks it started, and RunHook skips it until that has
 * happened. Destroy requests mark objects at once but are carried out by ProcessDestroys late in
 * the frame, followed by SwitchScenes, which builds and activates requested scenes. The lists are
 * shared without locks, so a world must be used from one thread.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Roadwise.Engine.Input;

namespace Roadwise.Engine.Core;

using Input = Roadwise.Engine.Input.Input;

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
/// </summary>
public sealed class GameLoop
{
    private static GameLoop? current;

    /// <summary>
    /// The three hook lists are sorted by executionOrder and hold only components whose type
    /// overrides that hook. Disabled components stay listed and are skipped at call time.
    /// </summary>
    private readonly List<Component> updateList = [];
    private readonly List<Component> fixedUpdateList = [];
    private readonly List<Component> lateUpdateList = [];
    /// <summary>
    /// The two pending lists swap roles in each RunPendingStarts, so one can be walked while Awake
    /// calls add to the other.
    /// </summary>
    private List<Component> pendingStart = [];
    private List<Component> pendingStartNext = [];
    private readonly List<Component> batchAwake = [];
    /// <summary>
    /// Components that should join the list RunHook is walking; they are inserted when that walk
    /// ends.
    /// </summary>
    private readonly List<Component> deferredInserts = [];
    private List<Component>? iterating;
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<IFrameSystem> systems = [];
    private readonly Dictionary<Type, object> services = [];
    private readonly Dictionary<int, SceneDefinition> sceneDefinitions = [];
    private readonly List<Scene> loadedScenes = [];
    private int batchDepth;
    private bool listsNeedCompaction;
    /// <summary>
    /// Build index of the requested synchronous load, or -1 for none; a later request overwrites an
    /// earlier one.
    /// </summary>
    private int pendingSyncLoad = -1;
    private PendingAsyncLoad? pendingAsync;

    public GameLoop()
    {
        Clock = new FrameClock();
        Coroutines = new CoroutineRunner(Clock);
        Input = new InputState();
        PersistentScene = new Scene(-1, "DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = new Scene(-1, "Untitled") { IsLoaded = true };
        loadedScenes.Add(ActiveScene);
        // The old world must close before current is replaced: its shutdown hooks still need it as
        // Current, and Shutdown finishes by setting current to null.
        current?.Shutdown();
        current = this;
        Application.ResetForNewWorld();
    }

    /// <summary>The world game code runs in; making a new one shuts the previous one down.</summary>
    public static GameLoop? Current => current;

    public FrameClock Clock { get; }
    public CoroutineRunner Coroutines { get; }
    public InputState Input { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public bool IsShutDown { get; private set; }

    /// <summary>Exceptions from game code are logged; with this set they are also rethrown (tests want that).</summary>
    public bool RethrowExceptions { get; set; }

    public int RegisteredSceneCount => sceneDefinitions.Count;
    public IReadOnlyList<Scene> LoadedScenes => loadedScenes;

    // ---- systems and services ----

    public void AddSystem(IFrameSystem system)
    {
        if (!systems.Contains(system)) systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    /// <summary>A per-world singleton of a platform piece, made on first use.</summary>
    public T GetService<T>(Func<GameLoop, T> create) where T : class
    {
        // The key is the type argument, not the made object's type, so asking for an interface and
        // then for its class creates two services.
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
        // The count is read on each turn, so a system added during the pass, for instance by
        // GetService, is appended and still reached.
        for (int i = 0; i < systems.Count; i++) systems[i].OnInput();
        // Starts come before the fixed steps so that a component's Start precedes its first
        // FixedUpdate and Update.
        RunPendingStarts();
        RunFixedSteps(Clock.TakeDueFixedSteps());
        RunHook(updateList, Hook.Update);
        Coroutines.RunFramePhase();
        float dt = Clock.DeltaTime;
        for (int i = 0; i < systems.Count; i++) systems[i].OnTweenStep(dt);
        RunHook(lateUpdateList, Hook.LateUpdate);
        for (int i = 0; i < systems.Count; i++) systems[i].OnDraw();
        Coroutines.RunEndOfFramePhase();
        // Destroys run after drawing and the last coroutine phase, and before the scene switch, so
        // that a new scene begins with an empty destroy queue.
        ProcessDestroys();
        SwitchScenes();
    }

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps: FixedUpdate, then the physics step.</summary>
    public void RunFixedSteps(int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            try
            {
                RunHook(fixedUpdateList, Hook.FixedUpdate);
                for (int i = 0; i < systems.Count; i++) systems[i].OnPhysicsStep(Time.FixedDeltaTime);
            }
            finally
            {
                // Reset in a finally block because a rethrown game exception would otherwise leave
                // the clock marked as inside a fixed step.
                Clock.InFixedStep = false;
            }
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        (pendingStart, pendingStartNext) = (pendingStartNext, pendingStart);
        // pendingStartNext now holds the work; Starts that add components add to pendingStart.
        for (int i = 0; i < pendingStartNext.Count; i++)
        {
            var c = pendingStartNext[i];
            if (c.IsDestroyed || c.started) continue;
            if (!c.IsActiveAndEnabled)
            {
                // A component that is inactive or disabled keeps waiting and is tried again each
                // frame until it can start.
                InsertInOrder(pendingStart, c);
                continue;
            }
            // Set before the call, so a Start that throws is not repeated and the component still
            // gets its updates.
            c.started = true;
            Call(c, Hook.Start);
        }
        pendingStartNext.Clear();
    }

    private void RunHook(List<Component> list, Hook hook)
    {
        // Lets InsertInOrder recognise the list being walked and hold back insertions into it.
        iterating = list;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // A component woken after this frame's pending Starts is not started yet, so its first
            // Update comes in the next frame.
            if (c.started && c.IsActiveAndEnabled) Call(c, hook);
        }
        iterating = null;
        // Components woken during the pass join it now, so none moved under the loop's index.
        for (int i = 0; i < deferredInserts.Count; i++) InsertInOrder(list, deferredInserts[i]);
        deferredInserts.Clear();
    }

    // ---- objects and components ----

    internal void Register(GameObject go) => AttachRoot(go, BuildTarget);

    /// <summary>The scene new objects go into: the one being built, else the active one.</summary>
    private Scene BuildTarget => pendingAsync?.Building == true ? pendingAsync.Scene : syncBuildScene ?? ActiveScene;
    /// <summary>
    /// Set only while SwitchScenes builds a scene synchronously, so that objects made by the build
    /// land in that scene.
    /// </summary>
    private Scene? syncBuildScene;

    /// <summary>
    /// This only adds. An object already listed as a root must go through DetachRoot first, or it
    /// would stand in two root lists.
    /// </summary>
    internal void AttachRoot(GameObject go, Scene? scene)
    {
        scene ??= BuildTarget;
        go.scene = scene;
        scene.roots.Add(go);
    }

    internal static void DetachRoot(GameObject go)
    {
        // The parent is tested here, so call this before a new parent is assigned; afterwards the
        // object would stay in the root list.
        if (go.Transform.Parent is null) go.scene?.roots.Remove(go);
    }

    /// <summary>
    /// Expects a root object. The persistent scene is not in loadedScenes, which is why what moves
    /// here survives UnloadAll.
    /// </summary>
    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == PersistentScene) return;
        root.scene?.roots.Remove(root);
        root.scene = PersistentScene;
        PersistentScene.roots.Add(root);
        SetSceneBelow(root.Transform, PersistentScene);
    }

    private static void SetSceneBelow(Transform t, Scene scene)
    {
        t.GameObject.scene = scene;
        foreach (var c in t.children) SetSceneBelow(c, scene);
    }

    internal void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        // The staged test comes before the batch test: components of a scene still being built
        // must wait for Activate, even if a batch ends during the build.
        if (go.scene is { IsLoaded: false } staged) staged.pendingAwake.Add(c);
        else if (batchDepth > 0) batchAwake.Add(c);
        else if (go.ActiveInHierarchy) AwakeAndEnable(c);
        // Otherwise it wakes when its object is first activated.
    }

    /// <summary>Objects made inside a batch wake together when it ends, once the whole tree exists.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        // Batches nest: at depth 2 the first EndBatch wakes nothing and the second wakes
        // everything collected.
        if (--batchDepth > 0) return;
        WakeAll(batchAwake);
    }

    private void WakeAll(List<Component> list)
    {
        // Awake may create more batched work; take a snapshot.
        var work = list.ToArray();
        list.Clear();
        // Components on inactive objects are dropped here without harm to them, as ApplyActive
        // wakes them when their object is activated.
        foreach (var c in work)
            if (!c.IsDestroyed && c.gameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    /// <summary>
    /// Serves both the first wake and later enabling. The awoken flag is set before Awake runs, so
    /// an Awake that toggles its own component or object does not run twice.
    /// </summary>
    private void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            // Cached because the sorted insertions compare this value; if it changed while the
            // component is listed, the order would break.
            c.executionOrder = c.ExecutionOrder;
            var flags = HookFlagsOf(c.GetType());
            if ((flags & HookFlags.Update) != 0) InsertInOrder(updateList, c);
            if ((flags & HookFlags.FixedUpdate) != 0) InsertInOrder(fixedUpdateList, c);
            if ((flags & HookFlags.LateUpdate) != 0) InsertInOrder(lateUpdateList, c);
            InsertInOrder(pendingStart, c);
            Call(c, Hook.Awake);
        }
        // Tested after Awake, which may have destroyed, disabled or deactivated the component, or
        // already caused OnEnable through a nested call.
        if (!c.IsDestroyed && c.Enabled && !c.enabledCalled && c.gameObject.ActiveInHierarchy)
        {
            c.enabledCalled = true;
            Call(c, Hook.OnEnable);
        }
    }

    /// <summary>After every component of the same or a lower order, so equal orders keep their creation order.</summary>
    private void InsertInOrder(List<Component> list, Component c)
    {
        // Inserting in front of the walk's index would shift the items and make RunHook call one
        // component twice.
        if (list == iterating)
        {
            deferredInserts.Add(c);
            return;
        }
        // With orders 0, 0, 10, a new 0 moves back from index 3 to 2 and lands before the 10; a
        // new 10 stays at the end.
        int i = list.Count;
        while (i > 0 && list[i - 1].executionOrder > c.executionOrder) i--;
        list.Insert(i, c);
    }

    private void Disable(Component c)
    {
        // OnDisable runs only to match an earlier OnEnable, so repeated calls from deactivation
        // and later destruction have no further effect.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, Hook.OnDisable);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        // A component that has not woken needs nothing here, because AwakeAndEnable reads Enabled
        // when it wakes.
        if (!c.awoken || c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return;
        if (c.Enabled) AwakeAndEnable(c);
        else Disable(c);
    }

    internal void HierarchyActiveChanged(GameObject go, bool active)
    {
        // Objects of a scene still being built are left alone; Activate checks their state when it
        // wakes them.
        if (go.scene is { IsLoaded: false }) return;
        // Only activation is put off by a batch. Deactivation applies at once, and WakeAll tests
        // the state again before waking anything.
        if (batchDepth > 0 && active)
        {
            CollectBelow(go.Transform, batchAwake);
            return;
        }
        ApplyActive(go.Transform, active, isRoot: true);
    }

    private static void CollectBelow(Transform t, List<Component> into)
    {
        if (!t.GameObject.ActiveSelf) return;
        // Components added during the batch may already be listed, so the duplicate check keeps
        // each one in once.
        foreach (var c in t.GameObject.components)
            if (!into.Contains(c)) into.Add(c);
        foreach (var child in t.children) CollectBelow(child, into);
    }

    private void ApplyActive(Transform t, bool active, bool isRoot = false)
    {
        var go = t.GameObject;
        // The object whose flag changed is always visited; below it, inactive objects were not affected.
        if (!isRoot && !go.ActiveSelf) return;
        // Copy: hooks may add or remove components. Pooled copies, since pooled objects switch on and off in play.
        int n = go.components.Count;
        // The rented array may be longer than asked for, so the loop is bounded by n and not by
        // the array's length.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(n, 1));
        go.components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                // A hook called earlier in this loop may have destroyed a component that comes
                // later in the copy.
                if (c.IsDestroyed) continue;
                if (active) AwakeAndEnable(c);
                else Disable(c);
            }
        }
        finally
        {
            // Cleared on return so that the shared pool does not keep components from being
            // collected.
            System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }
        // Counted after this object's own hooks have run, so children they added or removed are
        // taken into account.
        int k = t.children.Count;
        if (k == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(k);
        t.children.CopyTo(children);
        try
        {
            for (int i = 0; i < k; i++) ApplyActive(children[i], active);
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    // ---- destruction ----

    internal void RequestDestroy(EngineObject obj)
    {
        // Marking makes IsDestroyed true at once, for the whole tree below a game object, while
        // the hooks and the unlinking wait for ProcessDestroys.
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    private static void MarkDestroyed(EngineObject obj)
    {
        obj.destroyRequested = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.components) c.destroyRequested = true;
            foreach (var child in go.Transform.children) MarkDestroyed(child.GameObject);
        }
    }

    private void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Destroys requested by OnDisable/OnDestroy are handled in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go:
                    // Torn down before it is unlinked, so OnDisable and OnDestroy can still reach
                    // the parent.
                    TearDown(go);
                    if (go.Transform.Parent is { } p) p.RemoveChild(go.Transform);
                    else go.scene?.roots.Remove(go);
                    break;
                case Component c:
                    Disable(c);
                    // OnDestroy goes only to components that had Awake, and once: the flag covers
                    // a component queued both by itself and through its object.
                    if (c.awoken && !c.destroyedCalled) { c.destroyedCalled = true; Call(c, Hook.OnDestroy); }
                    c.gameObject.components.Remove(c);
                    break;
            }
        }
        destroyQueue.Clear();
        listsNeedCompaction = true;
        CompactLists();
    }

    private void TearDown(GameObject go)
    {
        // The whole tree gets OnDisable before any part of it gets OnDestroy.
        DisableBelow(go.Transform);
        DestroyBelow(go.Transform);
    }

    private void DisableBelow(Transform t)
    {
        // Snapshots are walked here and in DestroyBelow because hooks may change the component and
        // child lists.
        foreach (var c in t.GameObject.components.ToArray()) Disable(c);
        foreach (var child in t.children.ToArray()) DisableBelow(child);
    }

    private void DestroyBelow(Transform t)
    {
        var go = t.GameObject;
        // Scene teardown does not pass through RequestDestroy, so its objects are first marked
        // here; the call also catches children attached by an OnDisable hook.
        MarkDestroyed(go);
        foreach (var c in go.components.ToArray())
        {
            if (c.awoken && !c.destroyedCalled)
            {
                c.destroyedCalled = true;
                Call(c, Hook.OnDestroy);
            }
        }
        foreach (var child in t.children.ToArray()) DestroyBelow(child);
    }

    private void CompactLists()
    {
        // The flag spares three full scans when nothing was destroyed. pendingStart needs no pass,
        // as RunPendingStarts drops destroyed entries itself.
        if (!listsNeedCompaction) return;
        listsNeedCompaction = false;
        updateList.RemoveAll(static c => c.IsDestroyed);
        fixedUpdateList.RemoveAll(static c => c.IsDestroyed);
        lateUpdateList.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- scenes ----

    public void RegisterScene(int buildIndex, SceneDefinition definition)
    {
        // Negative indexes are ruled out because pendingSyncLoad uses -1 for no request.
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        sceneDefinitions[buildIndex] = definition;
    }

    internal AsyncOperation? RequestLoad(int buildIndex, bool async)
    {
        if (!sceneDefinitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        if (!async)
        {
            // Only recorded: the current scene keeps running until SwitchScenes at the end of the
            // frame, and the caller gets null instead of an operation.
            pendingSyncLoad = buildIndex;
            return null;
        }
        var op = new AsyncOperation { BuildIndex = buildIndex };
        // IsLoaded false is what makes ComponentAdded stage the components in pendingAwake while
        // the scene is being built.
        var scene = new Scene(buildIndex, def.Name) { IsLoaded = false };
        pendingAsync = new PendingAsyncLoad(op, scene, def.BuildInSteps(scene).GetEnumerator());
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (hosts use it before the first frame).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        // Records the request and carries it out at once, which also unloads the scenes loaded so
        // far. An unregistered index throws before anything changes.
        RequestLoad(buildIndex, async: false);
        SwitchScenes();
    }

    private void SwitchScenes()
    {
        if (pendingSyncLoad >= 0)
        {
            int index = pendingSyncLoad;
            // Cleared before the build, so a load requested by the build or by an Awake is kept
            // for the next switch. A synchronous load also drops any async load under way.
            pendingSyncLoad = -1;
            pendingAsync = null;
            var def = sceneDefinitions[index];
            var scene = new Scene(index, def.Name) { IsLoaded = false };
            syncBuildScene = scene;
            try
            {
                foreach (var _ in def.BuildInSteps(scene)) { }
            }
            finally
            {
                syncBuildScene = null;
            }
            Activate(scene);
            return;
        }
        if (pendingAsync is null) return;
        var load = pendingAsync;
        if (!load.Finished)
        {
            // True only while a build step runs, so objects that game code creates between steps
            // go to the active scene.
            load.Building = true;
            try
            {
                // One step per frame. A yielded 0.5 gives progress 0.45; with three yields, the
                // fourth frame finds the end and sets 0.9, and the fifth activates the scene.
                if (load.Steps.MoveNext()) load.Op.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
                else load.Finished = true;
            }
            finally
            {
                load.Building = false;
            }
            if (load.Finished) load.Op.Progress = 0.9f;
            return;
        }
        pendingAsync = null;
        Activate(load.Scene);
        load.Op.Progress = 1f;
        // Set after Activate, so whoever sees IsDone finds the new scene's Awake and OnEnable
        // calls already made.
        load.Op.IsDone = true;
    }

    private void Activate(Scene scene)
    {
        UnloadAll();
        // Must precede WakeAll: components that an Awake adds would otherwise be staged in
        // pendingAwake after its snapshot was taken, and would not wake.
        scene.IsLoaded = true;
        loadedScenes.Add(scene);
        ActiveScene = scene;
        WakeAll(scene.pendingAwake);
    }

    private void UnloadAll()
    {
        var old = loadedScenes.ToArray();
        // Emptied before the teardown, so searches made by OnDisable or OnDestroy hooks no longer
        // look in the scenes being unloaded.
        loadedScenes.Clear();
        foreach (var s in old) TearDownScene(s);
        ProcessDestroys();
        // Needed as well, because ProcessDestroys returns before compacting when its queue is
        // empty.
        CompactLists();
    }

    private void TearDownScene(Scene s)
    {
        var roots = s.roots.ToArray();
        // Every root is disabled before the first is destroyed, so OnDisable hooks can still use
        // objects under other roots.
        foreach (var r in roots) DisableBelow(r.Transform);
        foreach (var r in roots) DestroyBelow(r.Transform);
        s.roots.Clear();
        s.IsLoaded = false;
        listsNeedCompaction = true;
    }

    /// <summary>Closing: disables and destroys every scene, the surviving objects last.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        // Teardown hooks that use the static finders must search this world.
        current = this;
        foreach (var s in loadedScenes.ToArray()) TearDownScene(s);
        loadedScenes.Clear();
        TearDownScene(PersistentScene);
        ProcessDestroys();
        // Set last because IsDestroyed is true for every object of a shut-down world, and the
        // hooks above still have to work with theirs.
        IsShutDown = true;
        if (current == this) current = null;
    }

    // ---- finding ----

    public IEnumerable<Scene> AllScenes()
    {
        // Walks the live list lazily, so loading or unloading a scene during the enumeration makes
        // it throw.
        foreach (var s in loadedScenes) yield return s;
        yield return PersistentScene;
    }

    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.roots)
            {
                var found = FindIn(r.Transform, name, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name, bool includeInactive)
    {
        var go = t.GameObject;
        // A destroyed object hides its whole subtree from the search, and so does an inactive one
        // unless includeInactive is set.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return null;
        // The parent is tested before its children, so with duplicate names the first match wins
        // in order of scene, root and child, with the persistent scene last.
        if (go.Name == name) return go;
        foreach (var c in t.children)
        {
            var found = FindIn(c, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Collects from the whole world into a new list, even when FindObjectOfType needs just the
        // first item, so it is costly to call every frame.
        foreach (var s in AllScenes())
            foreach (var r in s.roots)
                list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---- calling game code ----

    internal void ReportException(Exception e, Component c)
    {
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        // Throwing through the captured info keeps the stack trace of the place where the game
        // code failed.
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }

    private enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>
    /// Hooks are called through here so that an exception in one component is reported and the
    /// others still get their turn.
    /// </summary>
    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    [Flags]
    private enum HookFlags { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    /// <summary>
    /// Static and so shared by successive worlds; the reflection result depends only on the type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookFlags> hookFlags = new();

    private static HookFlags HookFlagsOf(Type type) => hookFlags.GetOrAdd(type, static t =>
    {
        var f = HookFlags.None;
        if (Overrides(t, nameof(Component.Update))) f |= HookFlags.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) f |= HookFlags.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) f |= HookFlags.LateUpdate;
        return f;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // If A overrides Update and B derives from A without overriding it, the method found for B
        // is declared in A and counts. A method that merely hides Update with new has its base
        // definition outside Component and does not.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private sealed class PendingAsyncLoad(AsyncOperation op, Scene scene, IEnumerator<float> steps)
    {
        public AsyncOperation Op { get; } = op;
        public Scene Scene { get; } = scene;
        public IEnumerator<float> Steps { get; } = steps;
        public bool Building { get; set; }
        public bool Finished { get; set; }
    }
}
