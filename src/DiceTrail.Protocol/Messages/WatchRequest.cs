using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_WATCH_REQ: watch a match, named by its room id (from the watch list) or its private room's code.</summary>
public readonly record struct WatchRequest(string Room) : IMessage<WatchRequest>
{
    public static ushort Id => (ushort)TCP_ID.NG_WATCH_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static WatchRequest Read(ref MessageReader reader) => new(reader.Text());

    public void Write(ref MessageWriter writer) => writer.Text("room", Room);
}
