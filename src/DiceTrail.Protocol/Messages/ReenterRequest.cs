using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_REENTER_REQ: back to the seat after a lost connection, with its user id and the room's key.</summary>
public readonly record struct ReenterRequest(int UserId, int RoomKey) : IMessage<ReenterRequest>
{
    public static ushort Id => (ushort)TCP_ID.NG_REENTER_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static ReenterRequest Read(ref MessageReader reader) => new(reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("user id", UserId);
        writer.Int32("room key", RoomKey);
    }
}
