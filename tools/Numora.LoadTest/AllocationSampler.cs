using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Numora.LoadTest;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type that crossed it),
/// summed by type: where a server's allocations per message come from. Only when NUMORA_ALLOCATION_TYPES is set.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly ConcurrentDictionary<string, long> _bytesByType = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var type = e.PayloadNames?.IndexOf("TypeName") is int t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        _bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    /// <summary>The types with the most sampled bytes since the last call, and starts again.</summary>
    public string TakeTop(int count)
    {
        var top = _bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Value / 1024,8} KB  {p.Key}").ToList();
        _bytesByType.Clear();
        return string.Join(Environment.NewLine, top);
    }
}
