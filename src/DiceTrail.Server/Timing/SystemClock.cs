using System.Diagnostics;

namespace DiceTrail.Server.Timing;

/// <summary>Wall-clock time that never runs backwards: the start time plus a monotonic stopwatch.</summary>
public sealed class SystemClock : IServerClock
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private readonly long _startTicks = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public DateTimeOffset UtcNow => _start + Stopwatch.GetElapsedTime(_startTicks);
}
