namespace CarrotKeep.Server;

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
