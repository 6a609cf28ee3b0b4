namespace Roadwise.Engine.UI;

/// <summary>
/// Listeners of a UI event. Adding or removing copies the list, so an Invoke in progress calls exactly the
/// listeners it started with and changes made by a listener take effect from the next Invoke.
/// </summary>
internal struct ListenerList<T> where T : Delegate
{
    private T[]? items;

    public readonly int Count => items?.Length ?? 0;
    public readonly T[] Snapshot => items ?? [];

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = Snapshot;
        var next = new T[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        items = next;
    }

    public void Remove(T listener)
    {
        var old = Snapshot;
        int i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var next = new T[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        items = next;
    }

    public void Clear() => items = null;
}

public sealed class UIEvent
{
    private ListenerList<Action> listeners;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes one registration of this delegate (the same instance, or one equal to it).</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.Snapshot) l();
    }
}

public sealed class UIEvent<T>
{
    private ListenerList<Action<T>> listeners;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.Snapshot) l(value);
    }
}
