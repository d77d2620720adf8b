/*
 * Collects message counts, connection counts, error texts and request timings from many clients at
 * once, with interlocked counters and concurrent collections instead of a lock. Clients record
 * events as they happen, and each timing goes both into one overall bag and into the bag of its
 * kind. Samples are copied and sorted only when percentiles are asked for. Values read one after
 * another while clients still run may therefore belong to slightly different moments.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace DiceTrail.LoadTest;

/// <summary>Counters shared by all load clients.</summary>
internal sealed class Stats
{
    private readonly ConcurrentBag<double> _latencies = new();
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _byKind = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private long _sent, _received, _open, _peakOpen, _matches;

    public long Messages => Interlocked.Read(ref _sent) + Interlocked.Read(ref _received);

    public long PeakConnections => Interlocked.Read(ref _peakOpen);

    public long Matches => Interlocked.Read(ref _matches);

    public IReadOnlyCollection<string> Errors => _errors;

    public void Sent() => Interlocked.Increment(ref _sent);

    public void Received() => Interlocked.Increment(ref _received);

    public void Connected()
    {
        long open = Interlocked.Increment(ref _open);
        long peak;
        // Raises the peak only while this caller's count is above it. The exchange fails when
        // another client changed the peak in between, and the loop then reads it again, so a lower
        // count cannot overwrite a higher one.
        while (open > (peak = Interlocked.Read(ref _peakOpen)) && Interlocked.CompareExchange(ref _peakOpen, open, peak) != peak)
        {
        }
    }

    public void Disconnected() => Interlocked.Decrement(ref _open);

    public void MatchFinished() => Interlocked.Increment(ref _matches);

    public void Error(string what) => _errors.Enqueue(what);

    /// <summary>Time from a request leaving to its answer arriving.</summary>
    public void Latency(string kind, long startTimestamp)
    {
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        _latencies.Add(ms);
        _byKind.GetOrAdd(kind, _ => new ConcurrentBag<double>()).Add(ms);
    }

    /// <summary>Percentiles per kind of request.</summary>
    public IEnumerable<(string Kind, int Count, double P50, double P99, double Max)> ByKind() =>
        _byKind.OrderBy(k => k.Key).Select(k =>
        {
            (int count, double p50, double p99, double max) = Percentiles(k.Value.ToArray());
            return (k.Key, count, p50, p99, max);
        });

    public (int Count, double P50, double P99, double Max) LatencyPercentiles() => Percentiles(_latencies.ToArray());

    /// <summary>
    /// Sorts the given array in place, so callers pass a fresh copy of their bag.
    /// </summary>
    private static (int Count, double P50, double P99, double Max) Percentiles(double[] sorted)
    {
        Array.Sort(sorted);
        if (sorted.Length == 0)
        {
            return (0, 0, 0, 0);
        }
        // Takes the nearest rank: with 10 samples, 0.50 gives ceiling(5.0) - 1 = index 4 and 0.99
        // gives ceiling(9.9) - 1 = index 9.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (sorted.Length, At(0.50), At(0.99), sorted[^1]);
    }
}
