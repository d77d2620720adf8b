using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_WATCH_FIND_REQ: where to watch the match of a private room's code; with no code, which game
/// server to ask for its live public matches.
/// </summary>
public readonly record struct WatchFindRequest(string Code) : IMessage<WatchFindRequest>
{
    public static ushort Id => (ushort)TCP_ID.DG_WATCH_FIND_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static WatchFindRequest Read(ref MessageReader reader) => new(reader.Text());

    public void Write(ref MessageWriter writer) => writer.Text("code", Code);
}
