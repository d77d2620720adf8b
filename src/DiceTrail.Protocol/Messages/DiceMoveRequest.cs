using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_DICE_MOVE_REQ: the pieces (<see cref="PieceBits"/>) chosen for one value, with the target
/// cell the client expects; the server decides the target itself.
/// </summary>
public readonly record struct DiceMoveRequest(byte Pieces, byte Value, int Target) : IMessage<DiceMoveRequest>
{
    public static ushort Id => (ushort)TCP_ID.DG_DICE_MOVE_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static DiceMoveRequest Read(ref MessageReader reader) => new(reader.UInt8(), reader.UInt8(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("pieces", Pieces);
        writer.UInt8("value", Value);
        writer.Int32("target", Target);
    }
}
