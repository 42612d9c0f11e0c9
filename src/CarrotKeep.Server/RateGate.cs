namespace CarrotKeep.Server;

/// <summary>One player's chat: <see cref="RoomService.ChatLinesPerSecond"/> lines a second, and the lines dropped over it in the last ten seconds.</summary>
public sealed class ChatGate
{
    public const long WindowMs = 10_000;
    private RateGate? _lines;
    private long _windowStartMs;
    private int _dropped;

    public bool TryPass(long nowMs) => (_lines ??= new RateGate(RoomService.ChatLinesPerSecond, nowMs)).TryPass(nowMs);

    /// <summary>Counts one more dropped line; returns those dropped in the window.</summary>
    public int Dropped(long nowMs)
    {
        if (nowMs - _windowStartMs > WindowMs)
        {
            _windowStartMs = nowMs;
            _dropped = 0;
        }
        return ++_dropped;
    }
}

/// <summary>A token bucket: at most <c>perSecond</c> passes a second, with bursts up to the same.</summary>
public sealed class RateGate
{
    private readonly double _perSecond;
    private double _tokens;
    private long _lastMs;

    public RateGate(double perSecond, long nowMs)
    {
        _perSecond = Math.Max(0.001, perSecond);
        _tokens = _perSecond;
        _lastMs = nowMs;
    }

    /// <summary>Passes that were turned away since the last call of <see cref="TakeSuppressed"/>.</summary>
    public long Suppressed { get; private set; }

    public bool TryPass(long nowMs)
    {
        if (nowMs > _lastMs)
        {
            _tokens = Math.Min(_perSecond, _tokens + (nowMs - _lastMs) * _perSecond / 1000.0);
            _lastMs = nowMs;
        }
        if (_tokens >= 1)
        {
            _tokens -= 1;
            return true;
        }
        Suppressed++;
        return false;
    }

    public long TakeSuppressed()
    {
        long n = Suppressed;
        Suppressed = 0;
        return n;
    }
}
