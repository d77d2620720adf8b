namespace DiceTrail.Engine.Services;

/// <summary>The machine's UTC time.</summary>
public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
