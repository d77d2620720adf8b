namespace DiceTrail.Engine.Routines;

/// <summary>Resume in the first later frame whose time has reached the yield's time plus <see cref="Duration"/>.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(double seconds)
    {
        if (double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = Math.Max(0, seconds);
    }

    public double Duration { get; }
}
