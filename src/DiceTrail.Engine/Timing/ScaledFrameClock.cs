using System.Diagnostics;

namespace DiceTrail.Engine.Timing;

/// <summary>
/// Wall-clock time run faster by a fixed factor: a headless soak run plays minutes of game time
/// in seconds, with every timing rule kept in game time.
/// </summary>
public sealed class ScaledFrameClock : IFrameClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public ScaledFrameClock(double factor)
    {
        if (!(factor > 0) || !double.IsFinite(factor)) throw new ArgumentOutOfRangeException(nameof(factor), factor, "A clock factor is a positive number.");
        Factor = factor;
    }

    /// <summary>Seconds of this clock per wall-clock second.</summary>
    public double Factor { get; }

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds * Factor;
}
