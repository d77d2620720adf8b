using DiceTrail.Protocol.Dice;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_DICE_SEED_NOTICE: the match's seed (32 bytes) and how many values the match drew. Right after
/// the game-end notice, and after it again to a re-entry once the match is over.
/// </summary>
public readonly record struct DiceSeedNotice(byte[] Seed, int Drawn) : IMessage<DiceSeedNotice>
{
    public static ushort Id => (ushort)TCP_ID.DG_DICE_SEED_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static DiceSeedNotice Read(ref MessageReader reader) => new(reader.Bytes(FairDice.SeedLength), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Bytes("seed", Seed, FairDice.SeedLength);
        writer.Int32("values drawn", Drawn);
    }
}
