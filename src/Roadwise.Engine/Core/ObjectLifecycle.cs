/*
 * Drives the hooks of one world's components from waking to destruction. A component enters
 * through ComponentAdded, is woken at once or held back by a batch or an unloaded scene, and is
 * then filed in the phase lists and in pendingStart; Run passes over it until RunPendingStarts has
 * started it. Flags on the component record which hooks have run and keep them from repeating.
 * Destruction has two steps: RequestDestroy marks and queues, ProcessDestroys calls the closing
 * hooks and unlinks. Hooks can re-enter this code, so the loops that call them work on copies,
 * swapped lists or a count fixed beforehand.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Roadwise.Engine.Core;

/// <summary>
/// The life of one world's objects and components: registration in the per-phase lists (in declared order),
/// Awake/OnEnable, pending Starts, activation below an object, deferred destroys, and the calls into game code.
/// </summary>
internal sealed class ObjectLifecycle(GameLoop loop)
{
    internal enum Phase { FixedUpdate, Update, LateUpdate }

    /// <summary>
    /// The three phase lists are sorted by executionOrder and hold awoken components whose type
    /// overrides that hook. Disabled ones stay listed and are skipped by Run, so switching on and
    /// off does not touch the lists.
    /// </summary>
    private readonly List<Component> updateList = [];
    private readonly List<Component> fixedUpdateList = [];
    private readonly List<Component> lateUpdateList = [];
    private List<Component> pendingStart = [];
    private List<Component> pendingStartNext = [];
    private readonly List<Component> batchAwake = [];
    /// <summary>
    /// Components that woke during a pass over the list they belong in; Run files them when the
    /// pass ends.
    /// </summary>
    private readonly List<Component> deferredInserts = [];
    private List<Component>? iterating;
    private readonly List<EngineObject> destroyQueue = [];
    private int batchDepth;
    private bool listsNeedCompaction;

    // ---- phases ----

    public void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        (pendingStart, pendingStartNext) = (pendingStartNext, pendingStart);
        // pendingStartNext now holds the work; Starts that add components add to pendingStart.
        for (int i = 0; i < pendingStartNext.Count; i++)
        {
            var c = pendingStartNext[i];
            // Dropped for good by not being put back: neither a destroyed nor a started component
            // needs Start.
            if (c.IsDestroyed || c.started) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Goes back in the queue, so Start comes on the first later run that finds the
                // component active and enabled.
                InsertInOrder(pendingStart, c);
                continue;
            }
            c.started = true;
            Call(c, Hook.Start);
        }
        // This list becomes pendingStart at the next swap, so it must be left empty.
        pendingStartNext.Clear();
    }

    public void Run(Phase phase)
    {
        var (list, hook) = phase switch
        {
            Phase.FixedUpdate => (fixedUpdateList, Hook.FixedUpdate),
            Phase.Update => (updateList, Hook.Update),
            _ => (lateUpdateList, Hook.LateUpdate),
        };
        iterating = list;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // Tested at the moment of the call, because a hook earlier in the same pass may have
            // disabled or destroyed this component.
            if (c.started && c.IsActiveAndEnabled) Call(c, hook);
        }
        // Must come before the inserts below: with iterating still set, InsertInOrder would add to
        // deferredInserts again and that loop would not end.
        iterating = null;
        // Components woken during the pass join it now, so none moved under the loop's index.
        for (int i = 0; i < deferredInserts.Count; i++) InsertInOrder(list, deferredInserts[i]);
        deferredInserts.Clear();
    }

    // ---- creation, awake and enable ----

    public void ComponentAdded(Component c)
    {
        var go = c.gameObject;
        // The unloaded scene is tested first, so a prefab built inside a scene builder waits for
        // the scene's activation, not for the end of its own batch.
        if (go.scene is { IsLoaded: false } staged) staged.pendingAwake.Add(c);
        else if (batchDepth > 0) batchAwake.Add(c);
        else if (go.ActiveInHierarchy) AwakeAndEnable(c);
        // Otherwise it wakes when its object is first activated.
    }

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        // Batches nest. With a prefab built inside another, the inner call takes the depth from 2
        // to 1 and returns; the outer one reaches 0 and wakes both trees.
        if (--batchDepth > 0) return;
        WakeAll(batchAwake);
    }

    public void WakeAll(List<Component> list)
    {
        // Awake may create more batched work; take a snapshot.
        var work = list.ToArray();
        // Emptied before any hook runs, so whatever an Awake adds to the list is kept for a later
        // call and not wiped.
        list.Clear();
        foreach (var c in work)
            if (!c.IsDestroyed && c.gameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            // Set before Awake is called, so a hook that switches its own object off and on cannot
            // wake the component a second time.
            c.awoken = true;
            // Read once, before the inserts that sort by it; a later change of ExecutionOrder does
            // not move the component.
            c.executionOrder = c.ExecutionOrder;
            var flags = HookFlagsOf(c.GetType());
            if ((flags & HookFlags.Update) != 0) InsertInOrder(updateList, c);
            if ((flags & HookFlags.FixedUpdate) != 0) InsertInOrder(fixedUpdateList, c);
            if ((flags & HookFlags.LateUpdate) != 0) InsertInOrder(lateUpdateList, c);
            // Filed whether or not the component is enabled: Awake depends on the object being
            // active, while Start also waits for the component to be enabled.
            InsertInOrder(pendingStart, c);
            Call(c, Hook.Awake);
        }
        // Checked after Awake, which may have destroyed or disabled the component, deactivated its
        // object, or already led to OnEnable.
        if (!c.IsDestroyed && c.Enabled && !c.enabledCalled && c.gameObject.ActiveInHierarchy)
        {
            c.enabledCalled = true;
            Call(c, Hook.OnEnable);
        }
    }

    /// <summary>After every component of the same or a lower order, so equal orders keep their creation order.</summary>
    private void InsertInOrder(List<Component> list, Component c)
    {
        if (list == iterating)
        {
            deferredInserts.Add(c);
            return;
        }
        // Searches from the end and stops at the first entry not above c. For orders 0, 0, 5 a new
        // 0 goes in at index 2, after its equals and before the 5.
        int i = list.Count;
        while (i > 0 && list[i - 1].executionOrder > c.executionOrder) i--;
        list.Insert(i, c);
    }

    private void Disable(Component c)
    {
        // Pairs OnDisable with an earlier OnEnable: a component that was not enabled, or was
        // disabled already, gets no call.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, Hook.OnDisable);
    }

    // ---- activation ----

    public void ComponentEnabledChanged(Component c)
    {
        // Nothing is lost by returning for a component not yet awake or on an inactive object:
        // AwakeAndEnable reads Enabled itself when the object is activated.
        if (!c.awoken || c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return;
        if (c.Enabled) AwakeAndEnable(c);
        else Disable(c);
    }

    public void HierarchyActiveChanged(GameObject go, bool active)
    {
        // Components of an unloaded scene wait in its pendingAwake, and WakeAll looks at their
        // activity once the scene is activated.
        if (go.scene is { IsLoaded: false }) return;
        // Inside a batch, activation is put off to EndBatch so that Awake sees the finished tree;
        // deactivation is applied at once.
        if (batchDepth > 0 && active)
        {
            CollectBelow(go.Transform, batchAwake);
            return;
        }
        ApplyActive(go.Transform, active, isRoot: true);
    }

    private static void CollectBelow(Transform t, List<Component> into)
    {
        // A branch switched off by its own flag stays asleep, whatever its parent does.
        if (!t.GameObject.ActiveSelf) return;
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
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(n, 1));
        // The rented array may be longer than asked for, so the loop below runs to n and not to
        // its length.
        go.components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (active) AwakeAndEnable(c);
                else Disable(c);
            }
        }
        finally
        {
            // Cleared so that the shared pool does not keep destroyed components in memory.
            System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }
        int k = t.children.Count;
        if (k == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(k);
        t.children.CopyTo(children);
        try
        {
            // Children follow their parent's components, so a parent's hooks run before those of
            // the objects under it.
            for (int i = 0; i < k; i++) ApplyActive(children[i], active);
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    // ---- destruction ----

    public void RequestDestroy(EngineObject obj)
    {
        // Marked at once, so lookups and phase passes skip the object for the rest of the frame,
        // while its closing hooks wait for ProcessDestroys.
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

    public void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        // Destroys requested by OnDisable/OnDestroy are handled in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go:
                    TearDown(go);
                    // The object was linked in one of two places, under its parent or among its
                    // scene's roots, and has to be taken out of that one.
                    if (go.Transform.Parent is { } p) p.RemoveChild(go.Transform);
                    else go.scene?.roots.Remove(go);
                    break;
                case Component c:
                    Disable(c);
                    // The flag keeps OnDestroy to a single call when a component and its object
                    // are both queued. A component that was not awoken gets none.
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
        DisableBelow(go.Transform);
        DestroyBelow(go.Transform);
    }

    /// <summary>Every object of a scene: all are disabled before any is destroyed.</summary>
    public void TearDownRoots(IReadOnlyList<GameObject> roots)
    {
        // Two full passes, so an OnDisable can still reach objects in other roots before any
        // OnDestroy has run.
        foreach (var r in roots) DisableBelow(r.Transform);
        foreach (var r in roots) DestroyBelow(r.Transform);
        // The phase lists are left uncompacted here; the caller has to follow with CompactLists.
        listsNeedCompaction = true;
    }

    private void DisableBelow(Transform t)
    {
        // Copied because an OnDisable may add or remove components.
        foreach (var c in t.GameObject.components.ToArray()) Disable(c);
        foreach (var child in t.children.ToArray()) DisableBelow(child);
    }

    private void DestroyBelow(Transform t)
    {
        var go = t.GameObject;
        // Objects reached through a scene teardown were not marked by RequestDestroy, so the mark
        // is set here, ahead of their OnDestroy calls.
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

    public void CompactLists()
    {
        // Removes destroyed entries from the phase lists in one sweep. pendingStart is left alone,
        // since RunPendingStarts drops destroyed components itself.
        if (!listsNeedCompaction) return;
        listsNeedCompaction = false;
        updateList.RemoveAll(static c => c.IsDestroyed);
        fixedUpdateList.RemoveAll(static c => c.IsDestroyed);
        lateUpdateList.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- calling game code ----

    private enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>
    /// Every hook goes through here, so an exception from one component is reported and the loop
    /// goes on to the next. The callers set their flags beforehand, so a hook that threw is not
    /// tried again as Awake, Start, OnEnable, OnDisable or OnDestroy.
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
            loop.ReportException(e, c);
        }
    }

    [Flags]
    private enum HookFlags { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    /// <summary>
    /// Shared by all worlds, hence the concurrent dictionary; it spares the reflection lookup for
    /// types already seen.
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
        // True for an override at any level below Component. An inherited base method fails the
        // last test, and a method that hides Update with "new" fails the middle one, because its
        // base definition is not Component's.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
