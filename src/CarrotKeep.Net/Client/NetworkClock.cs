namespace CarrotKeep.Net;

/// <summary>
/// The service's clock as one client reckons it: an offset from the local clock, set by the
/// welcome and then by the ping with the shortest round trip, and when the next ping is due.
/// </summary>
internal sealed class NetworkClock
{
    private int _bestRttMs = int.MaxValue;
    private long _bestRttAtMs;
    private long _nextPingMs;

    /// <summary>Service time minus local time, in milliseconds.</summary>
    public long OffsetMs { get; private set; }

    /// <summary>The latest round trip a pong measured.</summary>
    public int LastRttMs { get; private set; }

    public void Welcome(long serverTime, long now)
    {
        OffsetMs = serverTime - now;
        _nextPingMs = now;
    }

    public void Pong(long clientTime, long serverTime, long now)
    {
        long rtt = now - clientTime;
        if (rtt < 0 || rtt > 60_000) return;
        LastRttMs = (int)rtt;
        // The sample with the shortest round trip tells the clock best; an old best is let go.
        if (rtt <= _bestRttMs || now - _bestRttAtMs > 10_000)
        {
            _bestRttMs = (int)rtt;
            _bestRttAtMs = now;
            OffsetMs = serverTime + rtt / 2 - now;
        }
    }

    /// <summary>True (and the next one scheduled) when a ping is due.</summary>
    public bool PingDue(long now, int intervalMs)
    {
        if (now < _nextPingMs) return false;
        _nextPingMs = now + Math.Max(100, intervalMs);
        return true;
    }

    /// <summary>A new link measures its own round trips.</summary>
    public void ForgetBest() => _bestRttMs = int.MaxValue;
}
