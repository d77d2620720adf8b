using System.Diagnostics;

namespace DiceTrail.Engine.Raylib;

/// <summary>
/// Keeps frames to the target rate on a steady cadence: each frame ends one period after the last one
/// ended, so a frame that took longer is made up by a shorter wait, and a run that fell more than a
/// frame behind (a stall) starts its cadence afresh instead of racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<TimeSpan> _now;
    private TimeSpan? _frameEnd;

    /// <param name="now">The time source; a stopwatch from now when null (tests pass their own).</param>
    public FramePacer(Func<TimeSpan>? now = null)
    {
        if (now is null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed;
        }
        _now = now;
    }

    /// <summary>Frames per second; 0 or less for no pacing.</summary>
    public int FrameRate { get; set; }

    /// <summary>What is left of the current frame, or null once it is over (the next frame then begins).</summary>
    public TimeSpan? RemainingOfFrame()
    {
        if (FrameRate <= 0) return null;
        var period = TimeSpan.FromSeconds(1.0 / FrameRate);
        var now = _now();
        _frameEnd ??= now + period;
        var left = _frameEnd.Value - now;
        if (left > TimeSpan.Zero) return left;
        _frameEnd = -left > period ? now + period : _frameEnd.Value + period;
        return null;
    }
}
