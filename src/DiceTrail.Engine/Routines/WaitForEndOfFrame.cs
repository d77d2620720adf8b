namespace DiceTrail.Engine.Routines;

/// <summary>Resume at the end of the frame, after drawing; use <see cref="Wait.EndOfFrame"/>.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    internal WaitForEndOfFrame() { }
}
