/*
 * Keeps one world's scenes and replaces them on request. RequestLoad records what to load, and
 * SwitchScenes does the work later: a synchronous load is built and activated in one call, an
 * asynchronous one advances a step per call. While a builder runs, BuildTarget sends new objects
 * to the unloaded scene, whose components stay asleep until Activate has torn down the old scenes
 * and wakes them. The persistent scene is kept apart from the loaded list, so it outlives each
 * switch and goes down only in TearDownAll.
 */
namespace Roadwise.Engine.Core;

/// <summary>
/// The scenes of one world: builders registered by build index, loads at once or across frames, the scene of
/// objects that survive loads, closing everything down, and finding objects in them.
/// </summary>
internal sealed class SceneLoader
{
    private readonly ObjectLifecycle lifecycle;
    private readonly Dictionary<int, SceneDefinition> definitions = [];
    /// <summary>
    /// Does not contain Persistent, so UnloadAll leaves that scene alone; All adds it at the end
    /// for searches.
    /// </summary>
    private readonly List<Scene> loaded = [];
    /// <summary>
    /// -1 means that no load is requested; Register refuses negative indexes, so no real scene can
    /// be mistaken for it.
    /// </summary>
    private int pendingSyncLoad = -1;
    private PendingAsyncLoad? pendingAsync;
    /// <summary>
    /// Set just while a synchronous builder runs, to steer new objects into its scene.
    /// </summary>
    private Scene? syncBuildScene;

    public SceneLoader(ObjectLifecycle lifecycle)
    {
        this.lifecycle = lifecycle;
        // Both scenes start as loaded, so components added to them are not held back in
        // pendingAwake, which is emptied only when a scene is activated.
        Persistent = new Scene(-1, "DontDestroyOnLoad") { IsLoaded = true };
        Active = new Scene(-1, "Untitled") { IsLoaded = true };
        loaded.Add(Active);
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public int RegisteredCount => definitions.Count;

    // ---- where objects live ----

    /// <summary>The scene new objects go into: the one being built, else the active one.</summary>
    private Scene BuildTarget => pendingAsync?.Building == true ? pendingAsync.Scene : syncBuildScene ?? Active;

    public void AttachRoot(GameObject go, Scene? scene)
    {
        // This adds to the new scene's roots without leaving an old one; an object that is already
        // a root elsewhere has to be detached first.
        scene ??= BuildTarget;
        go.scene = scene;
        scene.roots.Add(go);
    }

    public static void DetachRoot(GameObject go)
    {
        // Parented objects are not in a roots list, so there is nothing to remove for them. The
        // test reads the present parent, so call this before setting a new one.
        if (go.Transform.Parent is null) go.scene?.roots.Remove(go);
    }

    public void MoveToPersistent(GameObject root)
    {
        if (root.scene == Persistent) return;
        root.scene?.roots.Remove(root);
        root.scene = Persistent;
        Persistent.roots.Add(root);
        // Each object stores its own scene, so the whole tree has to be updated and not just the
        // root.
        SetSceneBelow(root.Transform, Persistent);
    }

    private static void SetSceneBelow(Transform t, Scene scene)
    {
        t.GameObject.scene = scene;
        foreach (var c in t.children) SetSceneBelow(c, scene);
    }

    // ---- loading ----

    public void Register(int buildIndex, SceneDefinition definition)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        definitions[buildIndex] = definition;
    }

    public AsyncOperation? RequestLoad(int buildIndex, bool async)
    {
        if (!definitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        if (!async)
        {
            // A second synchronous request before the switch overwrites the first, so the last one
            // wins.
            pendingSyncLoad = buildIndex;
            return null;
        }
        var op = new AsyncOperation { BuildIndex = buildIndex };
        var scene = new Scene(buildIndex, def.Name) { IsLoaded = false };
        // If the steps come from an iterator method, none of its body runs here; building starts
        // with the first MoveNext in SwitchScenes.
        pendingAsync = new PendingAsyncLoad(op, scene, def.BuildInSteps(scene).GetEnumerator());
        return op;
    }

    /// <summary>At the end of the frame: a requested load replaces every scene; an async one builds one more step.</summary>
    public void SwitchScenes()
    {
        if (pendingSyncLoad >= 0)
        {
            int index = pendingSyncLoad;
            // Cleared before building, so a builder that throws is not run again next time, and a
            // load requested by the builder itself is kept.
            pendingSyncLoad = -1;
            pendingAsync = null;
            var def = definitions[index];
            var scene = new Scene(index, def.Name) { IsLoaded = false };
            syncBuildScene = scene;
            try
            {
                // Runs all the steps in one go and ignores the progress they yield.
                foreach (var _ in def.BuildInSteps(scene)) { }
            }
            finally
            {
                // Reset even if the builder throws; otherwise later objects would go into a scene
                // that is not activated.
                syncBuildScene = null;
            }
            Activate(scene);
            return;
        }
        if (pendingAsync is null) return;
        var load = pendingAsync;
        if (!load.Finished)
        {
            // True only during the step itself, so objects the game creates between steps go into
            // the active scene and not the half-built one.
            load.Building = true;
            try
            {
                // Building fills the first nine tenths: a yielded 0.5 shows as 0.45, and anything
                // above 1 as 0.9. The remainder is for activation.
                if (load.Steps.MoveNext()) load.Op.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
                else load.Finished = true;
            }
            finally
            {
                load.Building = false;
            }
            if (load.Finished) load.Op.Progress = 0.9f;
            // Activation waits for the next call. A builder that yields twice uses two calls for
            // its steps, a third to find the end, and a fourth to become active.
            return;
        }
        pendingAsync = null;
        Activate(load.Scene);
        load.Op.Progress = 1f;
        load.Op.IsDone = true;
    }

    private void Activate(Scene scene)
    {
        // The old scenes go first, so their OnDisable and OnDestroy run before any Awake of the
        // new one.
        UnloadAll();
        // Must precede WakeAll: a component added by an Awake would otherwise be put in
        // pendingAwake after the list was taken, and stay asleep.
        scene.IsLoaded = true;
        loaded.Add(scene);
        Active = scene;
        lifecycle.WakeAll(scene.pendingAwake);
    }

    private void UnloadAll()
    {
        var old = loaded.ToArray();
        // Emptied before the teardown, so a search made from a closing hook finds just the
        // persistent objects.
        loaded.Clear();
        foreach (var s in old) TearDown(s);
        lifecycle.ProcessDestroys();
        // ProcessDestroys returns early when nothing is queued, so the entries left by
        // TearDownRoots are swept out here.
        lifecycle.CompactLists();
    }

    private void TearDown(Scene s)
    {
        // Passes a copy, since closing hooks may change the scene's roots while they are being
        // walked.
        lifecycle.TearDownRoots(s.roots.ToArray());
        s.roots.Clear();
        s.IsLoaded = false;
    }

    /// <summary>Closing: disables and destroys every scene, the surviving objects last.</summary>
    public void TearDownAll()
    {
        foreach (var s in loaded.ToArray()) TearDown(s);
        loaded.Clear();
        TearDown(Persistent);
        lifecycle.ProcessDestroys();
    }

    // ---- finding ----

    public IEnumerable<Scene> All()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    public GameObject? Find(string name, bool includeInactive)
    {
        foreach (var s in All())
        {
            // Searches depth first, root by root, with the persistent scene last, so on duplicate
            // names the first in that order is returned.
            foreach (var r in s.roots)
            {
                var found = FindIn(r.Transform, name, includeInactive);
                if (found is not null) return found;
            }
        }

        return null;
    }

    private static GameObject? FindIn(Transform t, string name, bool includeInactive)
    {
        var go = t.GameObject;
        // ActiveSelf is enough here: the walk starts at a root and gives up at the first inactive
        // object, so the parents of any object reached are active.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveSelf)) return null;
        if (go.Name == name) return go;
        foreach (var c in t.children)
        {
            var found = FindIn(c, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in All())
        {
            foreach (var r in s.roots)
                list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        }

        return list;
    }

    private sealed class PendingAsyncLoad(AsyncOperation op, Scene scene, IEnumerator<float> steps)
    {
        public AsyncOperation Op { get; } = op;
        public Scene Scene { get; } = scene;
        public IEnumerator<float> Steps { get; } = steps;
        public bool Building { get; set; }
        /// <summary>
        /// Set when the steps have run out, which tells the next SwitchScenes call to activate the
        /// scene and not to build.
        /// </summary>
        public bool Finished { get; set; }
    }
}
