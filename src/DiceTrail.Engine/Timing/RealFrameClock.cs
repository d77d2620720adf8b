using System.Diagnostics;

namespace DiceTrail.Engine.Timing;

/// <summary>Monotonic wall-clock time for a windowed or headless real-time run.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;
}
