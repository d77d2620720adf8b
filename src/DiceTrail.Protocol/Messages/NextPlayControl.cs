using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_NEXT_PLAY_NOTICE as a client sends it for scene controls: the same identifier as
/// <see cref="NextPlayNotice"/> with an int32 user id. The reference server ignores it.
/// </summary>
public readonly record struct NextPlayControl(int UserId) : IMessage<NextPlayControl>
{
    public static ushort Id => (ushort)TCP_ID.DG_NEXT_PLAY_NOTICE;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static NextPlayControl Read(ref MessageReader reader) => new(reader.Int32());

    public void Write(ref MessageWriter writer) => writer.Int32("user id", UserId);
}
