namespace DiceTrail.Engine.Timing;

/// <summary>
/// Another clock's time run faster by a fixed factor (the wall clock's by default): a headless
/// soak run plays minutes of game time in seconds, with every timing rule kept in game time.
/// </summary>
public sealed class ScaledFrameClock : IFrameClock
{
    private readonly IFrameClock _source;
    private readonly double _origin;
    private readonly double _unscaledOrigin;

    public ScaledFrameClock(double factor, IFrameClock? source = null)
    {
        if (!(factor > 0) || !double.IsFinite(factor)) throw new ArgumentOutOfRangeException(nameof(factor), factor, "A clock factor is a positive number.");
        Factor = factor;
        _source = source ?? new RealFrameClock();
        _origin = _source.Now;
        _unscaledOrigin = _source.UnscaledNow;
    }

    /// <summary>Seconds of this clock per second of the source clock.</summary>
    public double Factor { get; }

    public double Now => (_source.Now - _origin) * Factor;

    public double UnscaledNow => _source.UnscaledNow - _unscaledOrigin;

    public TimeSpan RealTimeUntil(double time) => _source.RealTimeUntil(_source.Now + Math.Max(0, time - Now) / Factor);
}
