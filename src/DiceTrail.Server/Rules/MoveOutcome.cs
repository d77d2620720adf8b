namespace DiceTrail.Server.Rules;

/// <summary>What an accepted move did, in the terms of the move notice.</summary>
/// <param name="UserId">The mover.</param>
/// <param name="Pieces">Piece bits of the pieces that moved.</param>
/// <param name="Value">The dice value played.</param>
/// <param name="From">The position the pieces left.</param>
/// <param name="Target">The position reported for the pieces (1 when they finished).</param>
/// <param name="CapturedUserId">Owner of the captured pieces, 0 when nothing was captured.</param>
/// <param name="CapturedPieces">Piece bits of the captured pieces.</param>
/// <param name="NextUserId">Who rolls next once this roll is played out; -1 while values remain or the match is over.</param>
public sealed record MoveOutcome(
    int UserId, byte Pieces, byte Value, int From, int Target, int CapturedUserId, byte CapturedPieces, int NextUserId)
{
    /// <summary>Whether a capture happened.</summary>
    public bool Captured => CapturedUserId > 0;
}
