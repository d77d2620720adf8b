namespace DiceTrail.Engine.Routines;

/// <summary>
/// What a routine may yield: the closed set of waits the scheduler knows. Besides these, a
/// routine may yield null (the next frame) or a <see cref="Routine"/> (until it ends); any other
/// value is an error that stops the routine. Wait objects hold no per-routine state, so one
/// instance can be kept and yielded again and again.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame, after the updates.</summary>
    public static Wait NextFrame { get; } = new WaitForNextFrame();

    /// <summary>Resume at the end of the current frame, after drawing (the next frame's end when already there).</summary>
    public static Wait EndOfFrame { get; } = new WaitForEndOfFrame();

    /// <summary>Resume in the first frame whose time is at least that many seconds after the yield.</summary>
    public static WaitForSeconds Seconds(double seconds) => new(seconds);

    /// <summary>As <see cref="Seconds"/>, on the frame's unscaled time (for patience with the network).</summary>
    public static WaitForSeconds UnscaledSeconds(double seconds) => new(seconds, unscaled: true);

    /// <summary>Resume in the first frame (after this one) in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
