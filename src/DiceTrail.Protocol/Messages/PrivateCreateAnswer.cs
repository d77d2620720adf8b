using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_PRIVATE_CREATE_ACK: the result; when found, the room's code, match size, bet and seat count and the
/// game server to enter it at (as a search answer names one). Otherwise every other field is empty.
/// </summary>
public readonly record struct PrivateCreateAnswer(PrivateRoomResult Result, string Code, byte Size, int Bet, int Seats, string Host, ushort Port)
    : IMessage<PrivateCreateAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_PRIVATE_CREATE_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>A request that found no seat, and why.</summary>
    public static PrivateCreateAnswer Refused(PrivateRoomResult result) => new(result, "", 0, 0, 0, "", 0);

    public static PrivateCreateAnswer Read(ref MessageReader reader) =>
        new((PrivateRoomResult)reader.UInt8(), reader.Text(), reader.UInt8(), reader.Int32(), reader.Int32(), reader.Text(), reader.UInt16());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("result", (byte)Result);
        writer.Text("code", Code);
        writer.UInt8("size", Size);
        writer.Int32("bet", Bet);
        writer.Int32("seats", Seats);
        writer.Text("host", Host);
        writer.UInt16("port", Port);
    }
}
