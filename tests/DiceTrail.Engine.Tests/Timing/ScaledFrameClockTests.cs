/*
 * Checks a clock that runs a fixed factor faster or slower than the clock underneath it, in both
 * directions: from source time to its own, and from its own time back to real time. A
 * ManualFrameClock as the source makes the results exact.
 */
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Tests.Timing;

public sealed class ScaledFrameClockTests
{
    [Theory]
    [InlineData(40, 0.25, 10)]
    [InlineData(0.5, 3, 1.5)]
    public void RunsItsFactorTimesFasterThanItsSource_FromZero(double factor, double sourceSeconds, double expected)
    {
        var source = new ManualFrameClock();
        // The source already stands at 7 when the scaled clock is made, so the clock must count
        // from its own creation: 0.25 s later it reads 10, not 290.
        source.Advance(7);
        var clock = new ScaledFrameClock(factor, source);
        Assert.Equal(0, clock.Now);

        source.Advance(sourceSeconds);

        Assert.Equal(expected, clock.Now, 9);
    }

    /// <summary>A host waits out a frame for that long: a frame of a sped-up clock takes its part of a real frame.</summary>
    [Theory]
    [InlineData(100, 1, 2.0 / 45, 2.0 / 45 / 100)]
    [InlineData(0.5, 1, 1, 2)]
    [InlineData(10, 4, 8, 0.2)]
    [InlineData(40, 1, -3, 0)]
    public void TheRealTimeUntilAMoment_IsItsDistanceOverTheFactorsOfEveryClockUnderneath(double factor, double sourceFactor, double ahead, double expectedSeconds)
    {
        var source = new ManualFrameClock();
        var clock = new ScaledFrameClock(factor, new ScaledFrameClock(sourceFactor, source));
        source.Advance(3);

        // The factors multiply: 8 s ahead on a clock of 10 over one of 4 is 8 / 40 = 0.2 s. A
        // moment already past gives zero, not a negative time.
        Assert.Equal(expectedSeconds, clock.RealTimeUntil(clock.Now + ahead).TotalSeconds, 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void RefusesAFactorThatIsNoPositiveNumber(double factor) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledFrameClock(factor));
}
