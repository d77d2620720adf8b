namespace DiceTrail.Server.Rules;

/// <summary>Gives each match that starts its dice.</summary>
public interface IMatchDiceSource
{
    /// <summary>The dice of a match starting now.</summary>
    ICommittedDice NewMatch();
}
