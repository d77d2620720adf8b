using System.Diagnostics;

namespace DiceTrail.LoadTest.Tests;

public sealed class LatencyHistogramTests
{
    /// <summary>Just under <paramref name="ms"/>, so the answer falls in the bucket that ends there.</summary>
    private static long JustUnder(double ms) => (long)(ms * Stopwatch.Frequency / 1000) - 1;

    [Theory]
    // 99 fast answers and one slow: p50 and p99 are fast, only p100 sees the slow one.
    [InlineData(99, 1.0, 1, 250.0, 0.50, 1.0)]
    [InlineData(99, 1.0, 1, 250.0, 0.99, 1.0)]
    [InlineData(99, 1.0, 1, 250.0, 1.00, 250.0)]
    // Two slow in a hundred are the p99.
    [InlineData(98, 1.0, 2, 30.0, 0.99, 30.0)]
    // Beyond the last bucket the slowest answer itself is reported.
    [InlineData(1, 1.0, 1, 5000.0, 0.99, 5000.0)]
    public void PercentileIsTheEdgeOfTheBucketOfItsRank(int fastCount, double fastMs, int slowCount, double slowMs,
        double fraction, double expectedMs)
    {
        var histogram = new LatencyHistogram();
        for (int i = 0; i < fastCount; i++)
        {
            histogram.Record(JustUnder(fastMs));
        }
        for (int i = 0; i < slowCount; i++)
        {
            histogram.Record(JustUnder(slowMs));
        }
        Assert.Equal(fastCount + slowCount, histogram.Count);
        Assert.Equal(expectedMs, histogram.PercentileMs(fraction), 1);
        Assert.Equal(slowMs, histogram.MaxMs, 1);
    }

    [Fact]
    public void EmptyHistogramReportsZero()
    {
        var histogram = new LatencyHistogram();
        Assert.Equal(0, histogram.PercentileMs(0.99));
        Assert.Equal(0, histogram.MaxMs);
    }
}
