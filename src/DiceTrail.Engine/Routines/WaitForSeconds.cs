namespace DiceTrail.Engine.Routines;

/// <summary>
/// Resume in the first later frame whose time has reached the yield's time plus
/// <see cref="Duration"/>; the frame's unscaled time when <see cref="Unscaled"/>.
/// </summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(double seconds, bool unscaled = false)
    {
        if (double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = Math.Max(0, seconds);
        Unscaled = unscaled;
    }

    public double Duration { get; }

    /// <summary>Counted on <see cref="Timing.FrameTime.UnscaledTime"/> rather than the game's time.</summary>
    public bool Unscaled { get; }
}
