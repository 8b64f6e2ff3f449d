using System.Diagnostics.Tracing;

namespace CastleDefense.Bench;

/// <summary>
/// Which types the measured frames allocate: the runtime's allocation ticks (one about every 100 KB
/// allocated, naming the type of the object that crossed the mark), summed by type while started.
/// A diagnostic: the listener itself allocates on its own thread, so collection counts taken with it
/// on are not the game's.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int Ticks, long Bytes)> _byType = new();
    private volatile bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = ti >= 0 ? e.Payload![ti] as string ?? "?" : "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload![ai]) : 0;
        lock (_byType)
        {
            _byType.TryGetValue(type, out var v);
            _byType[type] = (v.Ticks + 1, v.Bytes + amount);
        }
    }

    public void Start() => _on = true;
    public void Stop() => _on = false;
    public void Clear() { lock (_byType) _byType.Clear(); }

    public void Print()
    {
        Console.WriteLine("allocation ticks by type (about 100 KB each):");
        lock (_byType)
            foreach (var (type, v) in _byType.OrderByDescending(kv => kv.Value.Bytes).Take(25))
                Console.WriteLine($"  {v.Bytes / 1024,10:0} KB  {v.Ticks,6} ticks  {type}");
    }
}
