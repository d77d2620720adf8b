/*
 * Checks how one frame's mouse button flags become the phase of a single touch, or null when there
 * is none.
 */
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Raylib.Input;

namespace DiceTrail.Engine.Raylib.Tests.Input;

public class MouseTouchTests
{
    /// <summary>
    /// Press beats release when both fall in one frame, and movement with the button up gives no
    /// touch.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, TouchPhase.Began)]
    [InlineData(true, true, false, false, TouchPhase.Began)]
    [InlineData(false, true, false, true, TouchPhase.Ended)]
    [InlineData(false, false, true, true, TouchPhase.Moved)]
    [InlineData(false, false, true, false, TouchPhase.Stationary)]
    [InlineData(false, false, false, true, null)]
    public void TheMouseButtonIsTouchZero(bool pressed, bool released, bool held, bool moved, TouchPhase? phase)
    {
        Assert.Equal(phase, MouseTouch.PhaseOf(pressed, released, held, moved));
    }
}
