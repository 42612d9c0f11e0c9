namespace CarrotKeep.Server;

/// <summary>
/// The server's own stalls (a stopped process, a frozen host): while it stood still nothing it
/// was sent could be read, so that time is not its clients' silence.
/// </summary>
public sealed class StallClock
{
    /// <summary>A tick later than its period by this much counts as a stall.</summary>
    public const long StallMs = 250;

    private readonly long _keepMs;
    private readonly Queue<(long From, long To)> _stalls = new();
    private long _lastMs = -1;

    /// <param name="keepMs">How far back stalls are remembered: the longest silence asked about.</param>
    public StallClock(long keepMs) => _keepMs = keepMs;

    /// <summary>One tick of a loop that means to run every <paramref name="periodMs"/>.</summary>
    public void Tick(long nowMs, long periodMs)
    {
        lock (_stalls)
        {
            if (_lastMs >= 0 && nowMs - _lastMs > periodMs + StallMs) _stalls.Enqueue((_lastMs + periodMs, nowMs));
            _lastMs = nowMs;
            while (_stalls.Count > 0 && _stalls.Peek().To < nowMs - _keepMs) _stalls.Dequeue();
        }
    }

    /// <summary>Of the <paramref name="ms"/> milliseconds up to now, those the server stood still.</summary>
    public long StalledWithin(long nowMs, long ms)
    {
        long from = nowMs - ms, stalled = 0;
        lock (_stalls)
            foreach (var (a, b) in _stalls)
                stalled += Math.Max(0, Math.Min(b, nowMs) - Math.Max(a, from));
        return stalled;
    }

    /// <summary>What is left of a silence of <paramref name="silentMs"/> once the server's own stalls are taken out.</summary>
    public long Silence(long nowMs, long silentMs) => silentMs - StalledWithin(nowMs, silentMs);
}
