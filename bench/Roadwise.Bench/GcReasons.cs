using System.Diagnostics.Tracing;

namespace Roadwise.Bench;

/// <summary>
/// Why the runtime started each gen-2 collection, from its own GC events: a large-object allocation, the
/// small-object budget, low memory, or a call. The window bench prints them with the frame they fell in.
/// </summary>
public sealed class GcReasons : EventListener
{
    private static readonly string[] ReasonNames =
        ["small-object budget", "induced", "low memory", "empty", "large-object allocation", "out of space (small)", "out of space (large)", "induced, not forced", "stress", "low-memory induced", "induced compacting", "low memory (host)", "PM full", "PM low memory", "background (large)", "background", "background (small)"];

    private readonly List<string> seen = [];

    /// <summary>The frame the game is on, stamped on each collection.</summary>
    public int Frame;

    public IReadOnlyList<string> Gen2
    {
        get { lock (seen) return [.. seen]; }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 1 is the runtime's GC events.
        // Verbose adds the allocation ticks (one per 100 KB allocated, naming the type that crossed it).
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
    }

    /// <summary>From this frame on, allocation ticks are counted by type.</summary>
    public int CountAllocationsFrom = int.MaxValue;

    private readonly Dictionary<string, int> ticks = [];

    /// <summary>The types that crossed a 100 KB allocation tick in the counted frames, most first.</summary>
    public string Allocations()
    {
        lock (ticks) return string.Join(", ", ticks.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} x{kv.Value}"));
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2" && Frame >= CountAllocationsFrom && e.Payload is not null && e.PayloadNames is not null)
        {
            int at = e.PayloadNames.IndexOf("TypeName");
            string typeName = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
            lock (ticks) ticks[typeName] = ticks.GetValueOrDefault(typeName) + 1;
            return;
        }
        if (e.EventName is not "GCStart_V2" and not "GCStart_V1" and not "GCStart" || e.Payload is null || e.PayloadNames is null) return;
        int depth = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Depth")]);
        if (depth < 2) return;
        int reason = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Reason")]);
        int type = e.PayloadNames.Contains("Type") ? Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Type")]) : 0;
        string name = reason >= 0 && reason < ReasonNames.Length ? ReasonNames[reason] : "reason " + reason;
        lock (seen) seen.Add($"frame {Frame}: {name}{(type == 1 ? ", background" : ", blocking")}");
    }
}
