using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The check of the match's dice against the seed the server committed to; the work is the
// fairness check's, the controller hands it the notices and the moment the result is shown.
public partial class GameRuleManager
{
    public const string DiceVerifiedKey = DiceFairnessCheck.VerifiedKey;
    public const string DiceMismatchKey = DiceFairnessCheck.MismatchKey;

    private readonly DiceFairnessCheck _fairness = new();

    /// <summary>What this client was shown of the dice, with the places the server gave them.</summary>
    public DiceAudit m_DiceAudit => _fairness.Audit;

    /// <summary>The outcome of the check once the seed has come; none before, or from a server that commits to nothing.</summary>
    public DiceVerdict? m_DiceVerdict => _fairness.Verdict;

    /// <summary>The dice line of each result popup (scene data); empty until the check has an outcome.</summary>
    public List<Label> m_lblDiceVerdicts { get => _fairness.Lines; set => _fairness.Lines = value; }

    /// <summary>The commitment to the match's seed and the place of the next value.</summary>
    public void On_DG_DICE_COMMIT_NOTICE(Packet packet) => _fairness.OnCommitment(Log, packet.Read<DiceCommitNotice>());

    /// <summary>The match's seed after the end: every value shown is checked now.</summary>
    public void On_DG_DICE_SEED_NOTICE(Packet packet) => _fairness.OnSeed(Log, packet.Read<DiceSeedNotice>());

    private void ShowDiceVerdictAtTheEnd() => _fairness.OnResultShown(Log);
}
