using System.Diagnostics;

namespace DiceTrail.LoadTest;

/// <summary>
/// Request-to-answer times in fixed 20 µs buckets up to 2 s (slower answers share one overflow
/// bucket, their maximum is kept). Recording is lock-free, so a thousand clients can share one.
/// </summary>
public sealed class LatencyHistogram
{
    private const double BucketMicroseconds = 20;
    private const int Buckets = 100_000;

    private readonly long[] _counts = new long[Buckets + 1];
    private long _total;
    private long _maxTicks;

    /// <summary>Answers recorded.</summary>
    public long Count => Interlocked.Read(ref _total);

    /// <summary>Record one answer that took <paramref name="ticks"/> of <see cref="Stopwatch"/> time.</summary>
    public void Record(long ticks)
    {
        if (ticks < 0)
        {
            ticks = 0;
        }
        double micros = ticks * 1_000_000.0 / Stopwatch.Frequency;
        int bucket = (int)Math.Min(Buckets, micros / BucketMicroseconds);
        Interlocked.Increment(ref _counts[bucket]);
        Interlocked.Increment(ref _total);
        long seen = Interlocked.Read(ref _maxTicks);
        while (ticks > seen)
        {
            long was = Interlocked.CompareExchange(ref _maxTicks, ticks, seen);
            if (was == seen)
            {
                break;
            }
            seen = was;
        }
    }

    /// <summary>The time in milliseconds below which <paramref name="fraction"/> of the answers came
    /// (the upper edge of that bucket); the maximum for answers beyond the last bucket; 0 when empty.</summary>
    public double PercentileMs(double fraction)
    {
        long total = Count;
        if (total == 0)
        {
            return 0;
        }
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * total));
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += Interlocked.Read(ref _counts[i]);
            if (seen >= rank)
            {
                return Math.Min((i + 1) * BucketMicroseconds / 1000.0, MaxMs);
            }
        }
        return MaxMs;
    }

    /// <summary>The slowest answer in milliseconds.</summary>
    public double MaxMs => Interlocked.Read(ref _maxTicks) * 1000.0 / Stopwatch.Frequency;
}
