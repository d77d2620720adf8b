namespace DiceTrail.Engine.Services;

/// <summary>The current UTC wall-clock time; tests set it by hand.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}
