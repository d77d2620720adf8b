using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_GAMEEND_NOTICE: the winner and the gold won, after the move that brings the last piece home.</summary>
public readonly record struct GameEndNotice(int WinnerUserId, int Bonus) : IMessage<GameEndNotice>
{
    public static ushort Id => (ushort)TCP_ID.NG_GAMEEND_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static GameEndNotice Read(ref MessageReader reader) => new(reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("winner user id", WinnerUserId);
        writer.Int32("bonus", Bonus);
    }
}
