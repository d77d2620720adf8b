using System.Numerics;
using DiceTrail.Engine.Input;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// What the window layer says about input after one poll of its events: presses and releases of
/// the left button, the keys and characters queued by that poll, and which keys repeated.
/// </summary>
internal interface IWindowInput
{
    /// <summary>The mouse in window pixels.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Called once after each poll of the window's events, before the queues are read.</summary>
    void Polled();

    /// <summary>The next press (true) or release (false) of the left button, in order, or null when none is left.</summary>
    bool? NextButtonEdge();

    /// <summary>The next key that went down in this poll, in order, or null when none is left.</summary>
    Key? NextKey();

    /// <summary>The next character typed in this poll, in order, or 0 when none is left.</summary>
    int NextCharacter();

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for a reason to poll the window's events before the
    /// frame ends; true when a poll is due now, false when the time ran out without one.
    /// </summary>
    bool WaitForPoll(TimeSpan timeout);

    /// <summary>True when the keyboard repeated a held key in this poll.</summary>
    bool Repeated(Key key);
}
