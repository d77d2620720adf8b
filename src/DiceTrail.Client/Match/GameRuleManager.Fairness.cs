using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The check of the match's dice: the server commits to a seed before the first roll and reveals it
// after the end; every value shown here is kept with its place and checked against the seed once it
// comes. The result popups say how the check went, and the log names the first value that failed.
public partial class GameRuleManager
{
    public const string DiceVerifiedKey = "match.result.diceVerified";
    public const string DiceMismatchKey = "match.result.diceMismatch";

    private static readonly Color VerifiedColor = new(124, 222, 146);
    private static readonly Color MismatchColor = new(255, 112, 112);

    /// <summary>What this client was shown of the dice, with the places the server gave them.</summary>
    public readonly DiceAudit m_DiceAudit = new();

    /// <summary>The outcome of the check once the seed has come; none before, or from a server that commits to nothing.</summary>
    public DiceVerdict? m_DiceVerdict;

    /// <summary>The dice line of each result popup (scene data); empty until the check has an outcome.</summary>
    public List<Label> m_lblDiceVerdicts = new();

    /// <summary>The commitment to the match's seed and the place of the next value.</summary>
    public void On_DG_DICE_COMMIT_NOTICE(Packet packet)
    {
        var notice = packet.Read<DiceCommitNotice>();
        m_DiceAudit.OnCommitment(notice.Commitment, notice.Next);
        Log.Info($"Match: the server commits to the dice {Convert.ToHexStringLower(notice.Commitment)}; the next value is number {notice.Next}.");
    }

    /// <summary>The match's seed after the end: every value shown is checked now.</summary>
    public void On_DG_DICE_SEED_NOTICE(Packet packet)
    {
        var notice = packet.Read<DiceSeedNotice>();
        m_DiceVerdict = m_DiceAudit.OnSeed(notice.Seed, notice.Drawn);
        string seed = Convert.ToHexStringLower(notice.Seed);
        if (m_DiceVerdict is null)
            Log.Warning($"Match: the server revealed the seed {seed} but never committed to one; the dice cannot be checked.");
        else if (m_DiceVerdict.Verified)
            Log.Info($"Match: dice verified: {m_DiceVerdict.Checked} values shown here of {notice.Drawn} drawn, all from the seed {seed}.");
        else
            Log.Warning($"Match: these dice do not match what the server promised: {m_DiceVerdict.FirstDifference}.");
        ShowDiceVerdict();
    }

    // The result is shown: the seed normally came right after the game-end notice, a second or more ago.
    private void ShowDiceVerdictAtTheEnd()
    {
        if (m_DiceVerdict is null && m_DiceAudit.Commitment is not null)
            Log.Warning("Match: the server committed to its dice but has not revealed the seed; they cannot be checked yet.");
        ShowDiceVerdict();
    }

    // Called when a result popup opens and when the seed comes, whichever is later fills the lines.
    private void ShowDiceVerdict()
    {
        if (m_DiceVerdict is not { } verdict) return;
        foreach (var label in m_lblDiceVerdicts)
        {
            LocaleText.SetKey(label, verdict.Verified ? DiceVerifiedKey : DiceMismatchKey);
            label.Color = verdict.Verified ? VerifiedColor : MismatchColor;
        }
    }
}
