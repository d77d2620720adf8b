using DiceTrail.Engine.Input;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// The mouse seen as touch 0, so that code reading touches works on the desktop as it does on the
/// headless host: Began on the press, Ended on the release, Moved or Stationary while held.
/// </summary>
internal static class MouseTouch
{
    public const int FingerId = 0;

    /// <summary>The phase of touch 0 this frame, or null while the button is up.</summary>
    public static TouchPhase? PhaseOf(bool pressed, bool released, bool held, bool moved) =>
        pressed ? TouchPhase.Began
        : released ? TouchPhase.Ended
        : held ? moved ? TouchPhase.Moved : TouchPhase.Stationary
        : null;
}
