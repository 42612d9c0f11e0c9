/*
 * Collects latencies in a fixed array of counters, so memory does not grow with the samples. Each
 * worker fills its own instance through Add without locks, and Merge joins them once the workers
 * have ended, before Percentile is asked.
 */
namespace CarrotKeep.LoadTest;

/// <summary>Relay latencies in 10 µs buckets up to 2 s, and the largest seen.</summary>
public sealed class Latency
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[200_000];

    public long Count { get; private set; }
    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        if (ms < 0) ms = 0;
        int b = (int)(ms / BucketMs);
        // Anything past the range lands in the last bucket, while MaxMs keeps the exact value.
        _buckets[Math.Min(b, _buckets.Length - 1)]++;
        Count++;
        if (ms > MaxMs) MaxMs = ms;
    }

    public void Merge(Latency other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
        MaxMs = Math.Max(MaxMs, other.MaxMs);
    }

    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        long target = (long)Math.Ceiling(Count * p);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            // Gives the upper edge of the bucket where the running count reaches the target: a
            // sample of 0.254 ms sits in bucket 25 and is reported as 0.26.
            if (seen >= target) return (i + 1) * BucketMs;
        }
        return MaxMs;
    }
}
