/*
 * Listens to the .NET runtime's event source and adds up allocated bytes per type name in one
 * locked dictionary. The subscription lasts as long as the listener; Start and Stop only flip the
 * flag that decides whether arriving events count. Totals build up across Start and Stop pairs
 * until Clear.
 */
using System.Diagnostics.Tracing;

namespace Kingsmarch.Bench;

/// <summary>Samples what the runtime allocates (one sample per ~100 KB, by type), to find allocations in a frame loop.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> bytesByType = new();
    private bool on;

    public void Start() => on = true;

    public void Stop() => on = false;

    public void Clear()
    {
        lock (bytesByType)
            bytesByType.Clear();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x200001);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime puts a version suffix on the event's name.
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameAt < 0)
            return;
        string type = e.Payload[nameAt] as string ?? "?";
        // A sample without a readable amount counts as 100,000 bytes, so three of them add
        // 300,000.
        long amount = sizeAt >= 0 && e.Payload[sizeAt] is ulong u ? (long)u : 100_000;
        lock (bytesByType)
            bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }

    public void Print(int top)
    {
        lock (bytesByType)
        {
            foreach (var (type, bytes) in bytesByType.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"  ~{bytes / 1024,8} KB  {type}");
        }
    }
}
