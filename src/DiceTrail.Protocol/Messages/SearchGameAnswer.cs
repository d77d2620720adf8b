using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// NG_SEARCHGAME_ACK: found, with the room's seat count and the game server's host and port; or
/// refused, with -1, an empty host and port 0.
/// </summary>
public readonly record struct SearchGameAnswer(SearchResult Result, int Detail, string Host, ushort Port) : IMessage<SearchGameAnswer>
{
    /// <summary>The answer to a search that found nothing.</summary>
    public static SearchGameAnswer Refused => new(SearchResult.Refused, -1, "", 0);

    public static ushort Id => (ushort)TCP_ID.NG_SEARCHGAME_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static SearchGameAnswer Read(ref MessageReader reader) =>
        new((SearchResult)reader.UInt8(), reader.Int32(), reader.Text(), reader.UInt16());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("result", (byte)Result);
        writer.Int32("detail", Detail);
        writer.Text("host", Host);
        writer.UInt16("port", Port);
    }
}
