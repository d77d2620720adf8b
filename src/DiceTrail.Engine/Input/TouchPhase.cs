namespace DiceTrail.Engine.Input;

/// <summary>Where one touch is in its life during this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
