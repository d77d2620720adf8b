/*
 * Asks for the match list by identifier alone, so all values of this type are equal.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_WATCH_LIST_REQ: the game server's live public matches; no payload.</summary>
public readonly record struct WatchListRequest : IMessage<WatchListRequest>
{
    public static ushort Id => (ushort)TCP_ID.NG_WATCH_LIST_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static WatchListRequest Read(ref MessageReader reader) => default;

    /// <summary>
    /// Appends nothing because Read consumes nothing; a field added here must be read there in the
    /// same order.
    /// </summary>
    public void Write(ref MessageWriter writer)
    {
    }
}
