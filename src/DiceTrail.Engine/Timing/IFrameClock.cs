namespace DiceTrail.Engine.Timing;

/// <summary>
/// The clock a host reads once at the start of every frame. Routines, tweens and timed states
/// only ever see the frame's time taken from it, so a test that drives a manual clock controls
/// every timing rule of the game.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Now { get; }
}
