using System.Diagnostics;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Tests.Timing;

public sealed class ScaledFrameClockTests
{
    [Fact]
    public void RunsItsFactorTimesFasterThanTheWallClock()
    {
        var clock = new ScaledFrameClock(40);
        long before = Stopwatch.GetTimestamp();
        double start = clock.Now;
        SpinWait.SpinUntil(() => Stopwatch.GetElapsedTime(before) > TimeSpan.FromMilliseconds(20));
        double end = clock.Now;
        double wall = Stopwatch.GetElapsedTime(before).TotalSeconds;

        Assert.InRange((end - start) / wall, 40 * 0.8, 40);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void RefusesAFactorThatIsNoPositiveNumber(double factor) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaledFrameClock(factor));
}
