/*
 * Carries a room's users as a one-byte count followed by one RoomUser record each, so Read and
 * Write must agree on the count kind.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_USERLIST_NOTICE: every user of the room, the receiver included; ends with its list.</summary>
public readonly record struct UserListNotice(IReadOnlyList<RoomUser> Users) : IMessage<UserListNotice>
{
    public static ushort Id => (ushort)TCP_ID.NG_USERLIST_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static UserListNotice Read(ref MessageReader reader)
    {
        var notice = new UserListNotice(reader.List(FieldKind.UInt8, RoomUser.Read));
        reader.End();
        return notice;
    }

    /// <summary>
    /// A null list goes out as count 0; 256 users throw before the count is written.
    /// </summary>
    public void Write(ref MessageWriter writer) =>
        writer.List("users", Users, FieldKind.UInt8, static (ref MessageWriter w, RoomUser user) => user.Write(ref w));
}
