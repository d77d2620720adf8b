namespace DiceTrail.Engine.Routines;

/// <summary>Resume in the next frame's routine step; use <see cref="Wait.NextFrame"/>.</summary>
public sealed class WaitForNextFrame : Wait
{
    internal WaitForNextFrame() { }
}
