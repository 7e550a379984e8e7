using System.Diagnostics.Tracing;

namespace Skarnvold.Bench;

/// <summary>
/// With SKARNVOLD_BENCH_ALLOCS=1, samples what the runtime allocates (one sample per ~100 KB, by
/// type) while a bench measures, to show where per-frame garbage comes from.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    public static AllocationTypes? StartIfAsked() =>
        Environment.GetEnvironmentVariable("SKARNVOLD_BENCH_ALLOCS") == "1" ? new AllocationTypes() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: GC events at verbose level, which include the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    public void Begin() => _on = true;

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload is null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = ti >= 0 ? e.Payload[ti] as string ?? "?" : "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    public void Report()
    {
        _on = false;
        lock (_bytes)
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(15))
                Console.WriteLine($"  {bytes / 1024,8} KB sampled  {type}");
    }
}
