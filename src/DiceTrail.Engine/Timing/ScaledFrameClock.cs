namespace DiceTrail.Engine.Timing;

/// <summary>
/// Another clock's time run faster by a fixed factor (the wall clock's by default): a headless
/// soak run plays minutes of game time in seconds, with every timing rule kept in game time.
/// </summary>
/// <remarks>
/// Sped up, a short stall of the process is a long stretch of game time: at 100 times, a tenth of
/// a second without a frame is ten seconds in one step, and anything that watches for a stand-still
/// in game time would see one. With <see cref="MaxStep"/> set, one reading moves at most that far
/// past the one before; the rest of the stall is dropped, so a stall slows the run instead of
/// skipping game time. The host reads the clock a few times a frame, so this bounds a frame's step.
/// </remarks>
public sealed class ScaledFrameClock : IFrameClock
{
    private readonly IFrameClock _source;
    private readonly double _origin;
    private readonly double _unscaledOrigin;
    private double _dropped;
    private double _last;

    /// <param name="maxStep">The most seconds of this clock one reading may move past the last; none: no bound.</param>
    public ScaledFrameClock(double factor, IFrameClock? source = null, double? maxStep = null)
    {
        if (!(factor > 0) || !double.IsFinite(factor)) throw new ArgumentOutOfRangeException(nameof(factor), factor, "A clock factor is a positive number.");
        if (maxStep is { } step && (!(step > 0) || !double.IsFinite(step))) throw new ArgumentOutOfRangeException(nameof(maxStep), step, "A step bound is a positive number.");
        Factor = factor;
        MaxStep = maxStep;
        _source = source ?? new RealFrameClock();
        _origin = _source.Now;
        _unscaledOrigin = _source.UnscaledNow;
    }

    /// <summary>Seconds of this clock per second of the source clock.</summary>
    public double Factor { get; }

    /// <summary>The most seconds one reading may move past the last (null: unbounded).</summary>
    public double? MaxStep { get; }

    public double Now
    {
        get
        {
            double now = (_source.Now - _origin) * Factor - _dropped;
            if (MaxStep is { } step && now - _last > step)
            {
                _dropped += now - _last - step;
                now = _last + step;
            }
            _last = Math.Max(_last, now);
            return now;
        }
    }

    public double UnscaledNow => _source.UnscaledNow - _unscaledOrigin;

    public TimeSpan RealTimeUntil(double time) => _source.RealTimeUntil(_source.Now + Math.Max(0, time - Now) / Factor);
}
