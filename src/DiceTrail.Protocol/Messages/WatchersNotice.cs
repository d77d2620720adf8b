using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_WATCHERS_NOTICE: to everybody in a room, players and watchers, when the number of watchers changes.</summary>
public readonly record struct WatchersNotice(int Count) : IMessage<WatchersNotice>
{
    public static ushort Id => (ushort)TCP_ID.NG_WATCHERS_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static WatchersNotice Read(ref MessageReader reader) => new(reader.Int32());

    public void Write(ref MessageWriter writer) => writer.Int32("count", Count);
}
