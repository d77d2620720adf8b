/*
 * Checks that LoadStats counts answers given after BeginSteady both in the whole run and in the
 * steady figures.
 */
using System.Diagnostics;

namespace DiceTrail.LoadTest.Tests;

public sealed class LoadStatsTests
{
    [Fact]
    public void Answers_after_the_ramp_are_also_counted_apart_and_those_before_only_in_the_whole_run()
    {
        var stats = new LoadStats();
        long ms = Stopwatch.Frequency / 1000;
        stats.Answered(RequestKind.Login, 900 * ms);
        Assert.False(stats.IsSteady);

        stats.BeginSteady();
        stats.Answered(RequestKind.Login, 3 * ms);
        stats.Answered(RequestKind.Roll, 2 * ms);

        // Two logins in all, one of them steady; three answers in all, two of them steady, as the
        // 900 ms login came before BeginSteady.
        Assert.Equal((2, 1, 3, 2), (stats.Latency(RequestKind.Login).Count, stats.SteadyLatency(RequestKind.Login).Count,
            stats.All.Count, stats.SteadyAll.Count));
        Assert.True(stats.SteadyLatency(RequestKind.Login).MaxMs < 10);
        Assert.True(stats.Latency(RequestKind.Login).MaxMs >= 900);
    }
}
