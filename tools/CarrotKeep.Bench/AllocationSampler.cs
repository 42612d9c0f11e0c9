using System.Diagnostics.Tracing;

namespace CarrotKeep.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, for finding what a
/// steady frame allocates: `game --profile`.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName"), sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0) return;
        string type = e.Payload[typeAt] as string ?? "?";
        long size = sizeAt >= 0 && e.Payload[sizeAt] is ulong u ? (long)u : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + size;
    }

    public void Start() => _on = true;

    public void Report(int frames, int top = 15)
    {
        _on = false;
        lock (_bytes)
        {
            Console.WriteLine($"allocation samples by type over {frames} frames (bytes a frame, sampled):");
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top))
                Console.WriteLine($"  {bytes / (double)frames,8:0} {type}");
        }
    }
}
