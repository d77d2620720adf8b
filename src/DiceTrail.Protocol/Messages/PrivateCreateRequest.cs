using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_PRIVATE_CREATE_REQ: a private room of this match size (1 for "1vs1" up to 4) and bet, the
/// host sitting in it with this character.</summary>
public readonly record struct PrivateCreateRequest(byte Size, int Character, int Bet) : IMessage<PrivateCreateRequest>
{
    public static ushort Id => (ushort)TCP_ID.DG_PRIVATE_CREATE_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static PrivateCreateRequest Read(ref MessageReader reader) => new(reader.UInt8(), reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("size", Size);
        writer.Int32("character", Character);
        writer.Int32("bet", Bet);
    }
}
