using System.Diagnostics.Tracing;

namespace CarrotKeep.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, for finding what a
/// steady frame allocates: `game --profile`.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private readonly List<(DateTime From, DateTime To)> _windows = new();
    private readonly List<(DateTime At, string Type, long Bytes)> _samples = new();
    private bool _on;

    /// <summary>Only samples taken inside these spans count (the master's steps); none given, all count.</summary>
    public void Window(DateTime from, DateTime to)
    {
        lock (_samples) _windows.Add((from, to));
    }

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
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type, size));
    }

    public void Start() => _on = true;

    public void Report(int frames, int top = 15)
    {
        Thread.Sleep(500); // the runtime hands its events over a little late
        _on = false;
        lock (_samples)
        {
            foreach (var (at, type, size) in _samples)
                if (_windows.Count == 0 || _windows.Exists(w => at >= w.From && at <= w.To))
                    _bytes[type] = _bytes.GetValueOrDefault(type) + size;
            Console.WriteLine($"allocation samples by type over {frames} frames (bytes a frame, sampled):");
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top))
                Console.WriteLine($"  {bytes / (double)frames,8:0} {type}");
        }
    }
}
