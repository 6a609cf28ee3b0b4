using System.Runtime.CompilerServices;

namespace Roadwise.Engine.Core;

/// <summary>
/// A static value that each world holds its own copy of. Game code keeps its static fields as the way to
/// reach singletons and flags; backing them with this lets several worlds (tests on different threads) run
/// side by side without seeing each other. With no world current on the thread, the value is the process's
/// own. A new world starts from the initial value, or, for a setting a host may give before its world exists
/// (the frame rate, the window size), from the process's value.
/// </summary>
public sealed class WorldStatic<T>
{
    private readonly int slot = WorldStatics.NextSlot();
    private readonly Func<T> initial;
    private readonly StrongBox<T> processBox;

    public WorldStatic() : this(static () => default!) { }

    public WorldStatic(Func<T> initial, bool worldsStartFromProcessValue = false)
    {
        ArgumentNullException.ThrowIfNull(initial);
        processBox = new StrongBox<T>(initial());
        this.initial = worldsStartFromProcessValue ? () => processBox.Value! : initial;
    }

    /// <summary>The current world's value, or the process's with no world current.</summary>
    public T Value
    {
        get => Box().Value!;
        set => Box().Value = value;
    }

    /// <summary>The value outside any world, e.g. set at start-up before the world exists.</summary>
    public T ProcessValue
    {
        get => processBox.Value!;
        set => processBox.Value = value;
    }

    private StrongBox<T> Box()
    {
        var world = GameLoop.Current;
        return world is null ? processBox : world.Statics.Box(slot, initial);
    }
}

/// <summary>The values of every <see cref="WorldStatic{T}"/> in one world.</summary>
internal sealed class WorldStatics
{
    private static int slots;
    private object?[] boxes = new object?[32];

    internal static int NextSlot() => Interlocked.Increment(ref slots) - 1;

    internal StrongBox<T> Box<T>(int slot, Func<T> initial)
    {
        if (slot >= boxes.Length) Array.Resize(ref boxes, Math.Max(slot + 1, boxes.Length * 2));
        if (boxes[slot] is StrongBox<T> box) return box;
        box = new StrongBox<T>(initial());
        boxes[slot] = box;
        return box;
    }
}
