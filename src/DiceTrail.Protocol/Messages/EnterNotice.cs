using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_ENTER_NOTICE: a user (a person or a bot) arrived after the room's user list was sent.</summary>
public readonly record struct EnterNotice(RoomUser User) : IMessage<EnterNotice>
{
    public static ushort Id => (ushort)TCP_ID.NG_ENTER_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static EnterNotice Read(ref MessageReader reader) => new(RoomUser.Read(ref reader));

    public void Write(ref MessageWriter writer) => User.Write(ref writer);
}
