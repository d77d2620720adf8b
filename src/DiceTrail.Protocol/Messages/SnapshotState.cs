namespace DiceTrail.Protocol.Messages;

/// <summary>
/// What the current player of a re-entry snapshot has to do, one byte on the wire. The client offers
/// the dice button again for 0, opens the dice gate without it for 1 and 2, and keeps it closed for
/// 3 and above.
/// </summary>
public enum SnapshotState : byte
{
    /// <summary>The current player is to roll: the client offers the dice button again.</summary>
    AwaitingRoll = 0,

    /// <summary>The current player has unplayed values; they follow the snapshot as a dice notice.</summary>
    AwaitingMove = 1,

    /// <summary>The highest state that still opens the dice gate; the reference server does not send it.</summary>
    LastOpeningGate = 2,

    /// <summary>Nothing to act on: the match has not started yet or is over.</summary>
    Idle = 3,
}
