/*
 * Holds a node of the scene tree: its name, tag and transform, its components, and whether it is
 * active by its own flag and through its parents. Construction needs a running GameLoop and places
 * the object among the roots of a scene. Adding a component or changing activity first updates the
 * state kept here and then tells the loop's Lifecycle, which decides when hooks such as Awake and
 * OnEnable run. Component lookups walk depth first through the transform's children.
 */
namespace Roadwise.Engine.Core;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = [];
    internal Scene? scene;
    private bool activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Creates an empty object in the scene being built, else in the active scene.</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        var world = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
        loop = world;
        // A null scene lets the loader choose, so an object made inside a scene builder lands in
        // the scene being built.
        world.Scenes.AttachRoot(this, null);
    }

    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Scene? Scene => scene;
    public bool ActiveSelf => activeSelf;

    // Kept as the flags and parents change rather than walked up each time: the frame asks it of every
    // component it runs, deep in the HUD's tree.
    private bool activeInHierarchy = true;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Brings the kept flag up to date below a change of activity or parent, as far as anything changed.</summary>
    internal static void RefreshActiveBelow(Transform t)
    {
        var go = t.GameObject;
        bool now = go.activeSelf && (t.Parent is null || t.Parent.GameObject.activeInHierarchy);
        // Children derive their flag from this one, so if it did not change nothing below can have
        // changed either. Switching off a child under an inactive parent stops here: false before,
        // false now.
        if (now == go.activeInHierarchy) return;
        // Stored before the recursion because each child reads its parent's kept flag.
        go.activeInHierarchy = now;
        foreach (var child in t.children) RefreshActiveBelow(child);
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Must be read before the refresh overwrites the kept flag; the lifecycle hears of the
        // change only if the effective state flipped.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveBelow(Transform);
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) loop!.Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // Both checks run before anything is changed, so a refused component is left as it was.
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (c.gameObject is not null) throw new InvalidOperationException("component already belongs to an object");
        c.gameObject = this;
        c.loop = loop;
        components.Add(c);
        // Comes last because the lifecycle reads c.gameObject and may run Awake and OnEnable
        // before this returns.
        loop!.Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Goes in the order of adding, so of several matches the earliest one not destroyed wins.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        // The same list is passed down the tree, giving parents before children; a destroyed or
        // excluded object drops its whole branch.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.children) child.GameObject.CollectComponents(into, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The first active object of that name in any loaded scene.</summary>
    public static GameObject? Find(string name) => GameLoop.Current?.Find(name);

    public override string ToString() => $"GameObject({Name})";
}
