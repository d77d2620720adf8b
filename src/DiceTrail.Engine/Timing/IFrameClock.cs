namespace DiceTrail.Engine.Timing;

/// <summary>
/// The clock a host reads once at the start of every frame. Routines, tweens and timed states
/// only ever see the frame's time taken from it, so a test that drives a manual clock controls
/// every timing rule of the game.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Now { get; }

    /// <summary>
    /// The same moment before any speed-up, in seconds of the clock underneath: equal to
    /// <see cref="Now"/> except for a clock that runs another one faster.
    /// </summary>
    double UnscaledNow => Now;

    /// <summary>
    /// Real time until this clock reads <paramref name="time"/> (zero when it already has): the
    /// seconds to go on this clock, or fewer for a clock that runs another one faster.
    /// </summary>
    TimeSpan RealTimeUntil(double time) => TimeSpan.FromSeconds(Math.Max(0, time - Now));
}
