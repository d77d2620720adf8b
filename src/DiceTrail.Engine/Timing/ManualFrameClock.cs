namespace DiceTrail.Engine.Timing;

/// <summary>A clock that only moves when told to: the simulated time of the headless host.</summary>
public sealed class ManualFrameClock : IFrameClock
{
    public double Now { get; private set; }

    /// <summary>Moves the clock forward; a negative step is refused because time never runs back.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        Now += seconds;
    }
}
