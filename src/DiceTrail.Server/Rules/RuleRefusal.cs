namespace DiceTrail.Server.Rules;

/// <summary>Why a roll or move request changed nothing.</summary>
public enum RuleRefusal
{
    /// <summary>Accepted.</summary>
    None,

    /// <summary>The match is over.</summary>
    GameOver,

    /// <summary>Another user's turn.</summary>
    NotYourTurn,

    /// <summary>A roll while values of the last roll are unplayed.</summary>
    AlreadyRolled,

    /// <summary>A move before the roll.</summary>
    NotRolled,

    /// <summary>A value other than the next unplayed one.</summary>
    WrongValue,

    /// <summary>No piece named, or bits beyond the four pieces.</summary>
    BadPieces,

    /// <summary>A finished piece named.</summary>
    FinishedPiece,

    /// <summary>The named pieces do not stand on one cell.</summary>
    NotTogether,

    /// <summary>Pieces standing together must move together; some were left out.</summary>
    StackSplit,

    /// <summary>Pieces leave home one at a time.</summary>
    HomeStack,
}
