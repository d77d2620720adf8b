using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_NEXT_PLAY_NOTICE from a server: the next player, as one byte; starts every turn, extra turns included.</summary>
public readonly record struct NextPlayNotice(byte UserId) : IMessage<NextPlayNotice>
{
    public static ushort Id => (ushort)TCP_ID.DG_NEXT_PLAY_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static NextPlayNotice Read(ref MessageReader reader) => new(reader.UInt8());

    public void Write(ref MessageWriter writer) => writer.UInt8("user id", UserId);
}
