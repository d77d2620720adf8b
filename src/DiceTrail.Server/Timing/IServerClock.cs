namespace DiceTrail.Server.Timing;

/// <summary>The servers' one source of time, so that tests can move it themselves.</summary>
public interface IServerClock
{
    /// <summary>The current UTC time.</summary>
    DateTimeOffset UtcNow { get; }
}
