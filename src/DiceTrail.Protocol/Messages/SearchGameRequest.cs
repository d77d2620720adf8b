using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_SEARCHGAME_REQ: the match size (1 for "1vs1" up to 4), the chosen character and the bet.</summary>
public readonly record struct SearchGameRequest(byte Size, int Character, int Bet) : IMessage<SearchGameRequest>
{
    public static ushort Id => (ushort)TCP_ID.NG_SEARCHGAME_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static SearchGameRequest Read(ref MessageReader reader) => new(reader.UInt8(), reader.Int32(), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.UInt8("size", Size);
        writer.Int32("character", Character);
        writer.Int32("bet", Bet);
    }
}
