namespace DiceTrail.Engine.Raylib.Tests;

public class FramePacerTests
{
    private TimeSpan _now;

    [Fact]
    public void Frames_end_on_a_steady_cadence_and_a_stall_starts_it_afresh()
    {
        var pacer = new FramePacer(() => _now) { FrameRate = 50 };

        Assert.Equal(Ms(20), pacer.RemainingOfFrame());
        _now = Ms(15);
        Assert.Equal(Ms(5), pacer.RemainingOfFrame());
        _now = Ms(21);
        Assert.Null(pacer.RemainingOfFrame());
        // A frame that ran late is made up: the next one still ends at 40 ms.
        _now = Ms(30);
        Assert.Equal(Ms(10), pacer.RemainingOfFrame());
        // More than a frame behind: no rush of short frames, the cadence starts from now.
        _now = Ms(95);
        Assert.Null(pacer.RemainingOfFrame());
        Assert.Equal(Ms(20), pacer.RemainingOfFrame());
    }

    [Fact]
    public void No_frame_rate_means_no_wait()
    {
        Assert.Null(new FramePacer(() => _now) { FrameRate = 0 }.RemainingOfFrame());
    }

    private static TimeSpan Ms(double milliseconds) => TimeSpan.FromMilliseconds(milliseconds);
}
