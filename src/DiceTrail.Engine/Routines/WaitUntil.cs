namespace DiceTrail.Engine.Routines;

/// <summary>Resume in the first later frame in which <see cref="Condition"/> returns true (checked once per frame).</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public Func<bool> Condition { get; }
}
