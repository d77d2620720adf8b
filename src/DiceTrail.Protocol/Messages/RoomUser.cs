namespace DiceTrail.Protocol.Messages;

/// <summary>One user of a room as the entry notice and the user list carry it.</summary>
public readonly record struct RoomUser(int UserId, string Nickname, int Character, int Bet)
{
    public static RoomUser Read(ref MessageReader reader) => new(reader.Int32(), reader.Text(), reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("user id", UserId);
        writer.Text("nickname", Nickname);
        writer.Int32("character", Character);
        writer.Int32("bet", Bet);
    }
}
