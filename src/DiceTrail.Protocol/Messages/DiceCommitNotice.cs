using DiceTrail.Protocol.Dice;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_DICE_COMMIT_NOTICE: the SHA-256 of the match's seed (32 bytes) and the place in the match's
/// stream of the first value of the next dice values notice. After the start notice, and to every
/// re-entry once the match has started.
/// </summary>
public readonly record struct DiceCommitNotice(byte[] Commitment, int Next) : IMessage<DiceCommitNotice>
{
    public static ushort Id => (ushort)TCP_ID.DG_DICE_COMMIT_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static DiceCommitNotice Read(ref MessageReader reader) => new(reader.Bytes(FairDice.SeedLength), reader.Int32());

    public void Write(ref MessageWriter writer)
    {
        writer.Bytes("commitment", Commitment, FairDice.SeedLength);
        writer.Int32("next value", Next);
    }
}
