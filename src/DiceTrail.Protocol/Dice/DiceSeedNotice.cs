using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Dice;

/// <summary>
/// DG_DICE_SEED_NOTICE: the match's seed (32 bytes) and, as an int32, how many values the match drew.
/// Sent right after NG_GAMEEND_NOTICE, and after it again to a re-entry once the match is over.
/// </summary>
public sealed record DiceSeedNotice(byte[] Seed, int Drawn)
{
    /// <summary>The payload's bytes.</summary>
    public const int PayloadSize = FairDice.SeedLength + 4;

    /// <summary>Reads the notice; a payload of another size is refused.</summary>
    public static DiceSeedNotice Read(Packet packet)
    {
        DiceNoticeLayout.CheckSize(packet, PayloadSize);
        var seed = new byte[FairDice.SeedLength];
        packet.Output(seed);
        packet.Output(out int drawn);
        return new DiceSeedNotice(seed, drawn);
    }

    /// <summary>The notice as a packet.</summary>
    public Packet ToPacket() => DiceNoticeLayout.Write(TCP_ID.DG_DICE_SEED_NOTICE, Seed, Drawn);
}
