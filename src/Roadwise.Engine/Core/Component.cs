using System.Collections;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Core;

/// <summary>
/// A behaviour on an object. Override only the hooks you need: the loop calls a per-frame hook only on the
/// types that override it.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyedCalled;
    private bool enabled = true;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    public string Name => gameObject.Name;
    public string Tag => gameObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            loop?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && awoken && !IsDestroyed && gameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    /// <summary>Runs the routine at once up to its first yield; it then resumes in the frame's coroutine phases.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot start a routine on destroyed '{gameObject.Name}'");
        return loop!.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();
    public void StopAllCoroutines() => loop?.Coroutines.StopAll(this);

    /// <summary>
    /// Where this component runs within each phase (Start, FixedUpdate, Update, LateUpdate): lower first, equal
    /// orders as they were created. Read once, when the component wakes.
    /// </summary>
    protected internal virtual int ExecutionOrder => 0;

    internal int executionOrder;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public override string ToString() => $"{GetType().Name}({gameObject?.Name})";
}
