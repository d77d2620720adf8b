/*
 * Names the room's host to a client in a payload of one int32.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_HOST_NOTICE: the user id of the room's host.</summary>
public readonly record struct HostNotice(int HostUserId) : IMessage<HostNotice>
{
    public static ushort Id => (ushort)TCP_ID.NG_HOST_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>
    /// Fewer than four payload bytes throw MessageFormatException; the id is passed on without a
    /// range check.
    /// </summary>
    public static HostNotice Read(ref MessageReader reader) => new(reader.Int32());

    public void Write(ref MessageWriter writer) => writer.Int32("host user id", HostUserId);
}
