namespace DiceTrail.Engine.Tweens;

/// <summary>The easing functions: progress as a function of the elapsed fraction.</summary>
public static class Easing
{
    /// <summary>Progress for an elapsed fraction, clamped to 0..1 first.</summary>
    public static double Evaluate(EaseType ease, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            EaseType.InCubic => t * t * t,
            _ => t,
        };
    }
}
