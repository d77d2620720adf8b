using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_WATCH_FIND_ACK: the game server to send the watch request (or the list request) to; when not
/// found, the host is empty and the port 0.
/// </summary>
public readonly record struct WatchFindAnswer(WatchResult Result, string Host, ushort Port) : IMessage<WatchFindAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_WATCH_FIND_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>Nothing to watch there, and why.</summary>
    public static WatchFindAnswer Refused(WatchResult result) => new(result, "", 0);

    public static WatchFindAnswer Read(ref MessageReader reader) => new((WatchResult)reader.UInt8(), reader.Text(), reader.UInt16());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("result", (byte)Result);
        writer.Text("host", Host);
        writer.UInt16("port", Port);
    }
}
