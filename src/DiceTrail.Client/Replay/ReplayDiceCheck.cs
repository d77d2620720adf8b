using DiceTrail.Client.Match;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Replay;

/// <summary>
/// Checks the dice of a recorded match with no server: the recording holds every message the client
/// took, so the commitment, each values notice and the seed are read from it in order, as the match
/// controller read them, and checked the same way.
/// </summary>
public sealed record ReplayDiceCheck(byte[]? Commitment, byte[]? Seed, int Drawn, DiceVerdict? Verdict)
{
    /// <summary>Reads the recording's dice notices; a notice that cannot be read is passed over, as the controller drops it.</summary>
    public static ReplayDiceCheck Of(ReplayRecording recording)
    {
        var audit = new DiceAudit();
        byte[]? seed = null;
        int drawn = 0;
        DiceVerdict? verdict = null;
        foreach (var message in recording.Messages)
        {
            try
            {
                var packet = new Packet(message.Bytes);
                switch (message.Id)
                {
                    case (ushort)TCP_ID.DG_DICE_COMMIT_NOTICE:
                        var commit = packet.Read<DiceCommitNotice>();
                        audit.OnCommitment(commit.Commitment, commit.Next);
                        break;
                    case (ushort)TCP_ID.DG_DICE_VALUES_NOTICE:
                        audit.OnValues(packet.Read<DiceValuesNotice>().Values);
                        break;
                    case (ushort)TCP_ID.DG_DICE_SEED_NOTICE:
                        var revealed = packet.Read<DiceSeedNotice>();
                        (seed, drawn) = (revealed.Seed, revealed.Drawn);
                        verdict = audit.OnSeed(revealed.Seed, revealed.Drawn);
                        break;
                }
            }
            catch (PacketException)
            {
                // The replay plays it the same way: the controller drops it.
            }
        }
        return new ReplayDiceCheck(audit.Commitment, seed, drawn, verdict);
    }
}
