using DiceTrail.Protocol;

namespace DiceTrail.Client.Match;

/// <summary>
/// The board the server sends with an accepted re-entry: whose turn it is, that player's state,
/// and the cell of every piece it lists. Read whole before anything is applied, so a packet that
/// ends too early changes nothing.
/// </summary>
public sealed record ReentrySnapshot(int CurrentUserId, byte State, IReadOnlyList<ReentrySnapshot.PieceRecord> Pieces)
{
    /// <summary>One piece as the server lists it: its owner, its piece bits (a single bit) and its cell (1: finished).</summary>
    public sealed record PieceRecord(int UserId, byte Bits, int Cell);

    // The result (i32) before the snapshot; then the current player (i32), the state and the user count (u8 each).
    private const int ResultSize = 4;
    private const int HeadSize = 4 + 1 + 1;
    private const int UserSize = 4 + 1;
    private const int PieceSize = 1 + 4;

    /// <summary>
    /// Reads the snapshot that follows the result 1. A packet too short for the records it
    /// announces throws <see cref="PacketException"/> (a received packet would read zeros past its end).
    /// </summary>
    public static ReentrySnapshot Read(Packet packet)
    {
        packet.Output(out int current);
        packet.Output(out byte state);
        packet.Output(out byte users);
        var pieces = new List<PieceRecord>();
        for (int u = 0; u < users; u++)
        {
            packet.Output(out int userId);
            packet.Output(out byte count);
            for (int p = 0; p < count; p++)
            {
                packet.Output(out byte bits);
                packet.Output(out int cell);
                pieces.Add(new PieceRecord(userId, bits, cell));
            }
        }
        int needed = ResultSize + HeadSize + users * UserSize + pieces.Count * PieceSize;
        int payload = packet.GetSize() - Packet.HeaderSize;
        if (needed > payload)
        {
            throw new PacketException($"The re-entry snapshot lists {users} users and {pieces.Count} pieces in {needed} bytes, but the message holds {payload}.");
        }
        return new ReentrySnapshot(current, state, pieces);
    }

    /// <summary>
    /// The piece a snapshot record names: the highest of the four low bits that is set (8 is
    /// piece 4, 4 piece 3, 2 piece 2, 1 piece 1), or -1 when none is.
    /// </summary>
    public static int PieceNumber(byte bits)
    {
        for (int piece = 4; piece >= 1; piece--)
        {
            if ((bits & PieceBits.Of(piece)) != 0) return piece;
        }
        return -1;
    }
}
