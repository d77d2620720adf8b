namespace DiceTrail.Server.Game;

/// <summary>The current player's state byte in a re-entry snapshot.</summary>
public enum SnapshotState : byte
{
    /// <summary>The current player is to roll: the client offers the dice button again.</summary>
    AwaitingRoll = 0,

    /// <summary>The current player has unplayed values; they follow the snapshot as a dice notice.</summary>
    AwaitingMove = 1,

    /// <summary>Nothing to act on: the match has not started yet or is over.</summary>
    Idle = 3,
}
