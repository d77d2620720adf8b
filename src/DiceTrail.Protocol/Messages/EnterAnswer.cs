using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// NG_ENTER_ACK: the seat taken (user id 1 and up) with the room's key for a later re-entry, or a
/// negative user id when the room refuses; a refusal carries every field too.
/// </summary>
public readonly record struct EnterAnswer(int UserId, string Nickname, int Character, int Bet, int HostUserId, int RoomKey)
    : IMessage<EnterAnswer>
{
    /// <summary>The answer of a room that refuses the entry.</summary>
    public static EnterAnswer Refused => new(-1, "", 0, 0, -1, 0);

    public static ushort Id => (ushort)TCP_ID.NG_ENTER_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>Whether the room refused the entry.</summary>
    public bool IsRefused => UserId < 0;

    public static EnterAnswer Read(ref MessageReader reader) =>
        new(reader.Int32(), reader.Text(), reader.Int32(), reader.Int32(), reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("user id", UserId);
        writer.Text("nickname", Nickname);
        writer.Int32("character", Character);
        writer.Int32("bet", Bet);
        writer.Int32("host user id", HostUserId);
        writer.Int32("room key", RoomKey);
    }
}
