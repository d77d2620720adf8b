namespace DiceTrail.Server.Rules;

/// <summary>Where dice values come from: one die, 1 to 6 per call.</summary>
public interface IDiceSource
{
    /// <summary>The next value, 1 to 6.</summary>
    int Next();
}
