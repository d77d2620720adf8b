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
        source.Advance(7);
        var clock = new ScaledFrameClock(factor, source);
        Assert.Equal(0, clock.Now);

        source.Advance(sourceSeconds);

        Assert.Equal(expected, clock.Now, 9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void RefusesAFactorThatIsNoPositiveNumber(double factor) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledFrameClock(factor));
}
