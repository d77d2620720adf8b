using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_REMATCH_NOTICE: sent by the lobby after the login answer to a player whose match just ended: a
/// private room for the players of that match, at its size and bet, whose code takes seats for the
/// seconds given. Accepting is a <see cref="PrivateJoinRequest"/> with the code.
/// </summary>
public readonly record struct RematchNotice(string Code, byte Size, int Bet, int Seconds) : IMessage<RematchNotice>
{
    public static ushort Id => (ushort)TCP_ID.DG_REMATCH_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static RematchNotice Read(ref MessageReader reader) => new(reader.Text(), reader.UInt8(), reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Text("code", Code);
        writer.UInt8("size", Size);
        writer.Int32("bet", Bet);
        writer.Int32("seconds", Seconds);
    }
}
