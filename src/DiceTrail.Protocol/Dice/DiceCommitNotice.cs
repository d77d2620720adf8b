using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Dice;

/// <summary>
/// DG_DICE_COMMIT_NOTICE: the SHA-256 of the match's seed (32 bytes, no length before them) and, as an
/// int32, the place in the match's stream of the first value of the next DG_DICE_VALUES_NOTICE. Sent
/// after the start notice and to every re-entry once the match has started.
/// </summary>
public sealed record DiceCommitNotice(byte[] Commitment, int Next)
{
    /// <summary>The payload's bytes: it has no part of varying length.</summary>
    public const int PayloadSize = FairDice.SeedLength + 4;

    /// <summary>Reads the notice; a payload of another size is refused.</summary>
    public static DiceCommitNotice Read(Packet packet)
    {
        DiceNoticeLayout.CheckSize(packet, PayloadSize);
        var commitment = new byte[FairDice.SeedLength];
        packet.Output(commitment);
        packet.Output(out int next);
        return new DiceCommitNotice(commitment, next);
    }

    /// <summary>The notice as a packet.</summary>
    public Packet ToPacket() => DiceNoticeLayout.Write(TCP_ID.DG_DICE_COMMIT_NOTICE, Commitment, Next);
}
