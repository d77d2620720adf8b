namespace DiceTrail.Engine.Services;

/// <summary>A UTC clock that only moves when told to; for tests of time-based rules (tickets, time stamps).</summary>
public sealed class ManualUtcClock : IUtcClock
{
    private long _ticks;

    /// <param name="start">The starting time; 2026-01-01 00:00:00 UTC when null.</param>
    public ManualUtcClock(DateTime? start = null)
    {
        Set(start ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);

    /// <summary>Sets the time; a local time is converted to UTC, an unspecified one is taken as UTC.</summary>
    public void Set(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Utc => time,
            DateTimeKind.Local => time.ToUniversalTime(),
            _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        };
        Interlocked.Exchange(ref _ticks, utc.Ticks);
    }

    /// <summary>Moves the time on (or back, for a negative span).</summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
