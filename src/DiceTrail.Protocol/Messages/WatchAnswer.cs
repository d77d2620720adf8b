using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// NG_WATCH_ACK: the result and how many watch, this watcher included. Accepted, the room's user list,
/// a snapshot as a re-entry gets it and then every notice the players get follow on this connection.
/// </summary>
public readonly record struct WatchAnswer(WatchResult Result, int Watchers) : IMessage<WatchAnswer>
{
    public static ushort Id => (ushort)TCP_ID.NG_WATCH_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static WatchAnswer Read(ref MessageReader reader) => new((WatchResult)reader.UInt8(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("result", (byte)Result);
        writer.Int32("watchers", Watchers);
    }
}
