using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_DICE_MOVE_NOTICE: the mover's pieces (<see cref="PieceBits"/>), the value played, the target
/// cell (<see cref="BoardIndex.Finished"/> for pieces that finished) and the pieces it captured
/// with their owner (0 or less: no capture).
/// </summary>
public readonly record struct DiceMoveNotice(int UserId, byte Pieces, byte Value, int Target, int CapturedUserId, byte CapturedPieces)
    : IMessage<DiceMoveNotice>
{
    public static ushort Id => (ushort)TCP_ID.DG_DICE_MOVE_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>Whether the move captured pieces.</summary>
    public bool Captured => CapturedUserId > 0;

    public static DiceMoveNotice Read(ref MessageReader reader) =>
        new(reader.Int32(), reader.UInt8(), reader.UInt8(), reader.Int32(), reader.Int32(), reader.UInt8());

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("user id", UserId);
        writer.UInt8("pieces", Pieces);
        writer.UInt8("value", Value);
        writer.Int32("target", Target);
        writer.Int32("captured user id", CapturedUserId);
        writer.UInt8("captured pieces", CapturedPieces);
    }
}
