using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_PRIVATE_JOIN_REQ: a seat in the private room of this code, with this character.</summary>
public readonly record struct PrivateJoinRequest(string Code, int Character) : IMessage<PrivateJoinRequest>
{
    public static ushort Id => (ushort)TCP_ID.DG_PRIVATE_JOIN_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static PrivateJoinRequest Read(ref MessageReader reader) => new(reader.Text(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Text("code", Code);
        writer.Int32("character", Character);
    }
}
