using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Tests;

/// <summary>A clock that only moves when the test moves it.</summary>
public sealed class ManualClock : IServerClock
{
    private long _ticks = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
}
