namespace DiceTrail.Server.Rules;

/// <summary>What the match waits for next.</summary>
public enum TurnPhase
{
    /// <summary>The current user's roll.</summary>
    Roll,

    /// <summary>A move for the next unplayed value of the current user's roll.</summary>
    Move,

    /// <summary>A user has brought all four pieces home.</summary>
    Over,
}
