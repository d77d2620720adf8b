/*
 * Carries matches as a one-byte count and then one LiveMatch record each, in the order the
 * caller's list has them.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_WATCH_LIST_ACK: live public matches of the game server, newest first; ends with its list.</summary>
public readonly record struct WatchListAnswer(IReadOnlyList<LiveMatch> Matches) : IMessage<WatchListAnswer>
{
    public static ushort Id => (ushort)TCP_ID.NG_WATCH_LIST_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static WatchListAnswer Read(ref MessageReader reader)
    {
        var answer = new WatchListAnswer(reader.List(FieldKind.UInt8, LiveMatch.Read));
        reader.End();
        return answer;
    }

    /// <summary>
    /// The count byte holds at most 255, so a caller with more matches must cut the list first or
    /// get an ArgumentException.
    /// </summary>
    public void Write(ref MessageWriter writer) =>
        writer.List("matches", Matches, FieldKind.UInt8, static (ref MessageWriter w, LiveMatch match) => match.Write(ref w));
}
