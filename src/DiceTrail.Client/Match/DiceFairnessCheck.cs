using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

/// <summary>
/// The check of a match's dice: the server commits to a seed before the first roll and reveals it
/// after the end; every value shown is kept with its place and checked against the seed once it
/// comes. The result popups' dice lines say how the check went, and the log names the first value
/// that failed.
/// </summary>
public sealed class DiceFairnessCheck
{
    public const string VerifiedKey = "match.result.diceVerified";
    public const string MismatchKey = "match.result.diceMismatch";

    private static readonly Color VerifiedColor = new(124, 222, 146);
    private static readonly Color MismatchColor = new(255, 112, 112);

    /// <summary>What this client was shown of the dice, with the places the server gave them.</summary>
    public DiceAudit Audit { get; } = new();

    /// <summary>The outcome once the seed has come; none before, or from a server that commits to nothing.</summary>
    public DiceVerdict? Verdict { get; private set; }

    /// <summary>The dice line of each result popup; empty until the check has an outcome.</summary>
    public List<Label> Lines { get; set; } = new();

    /// <summary>The server's commitment to the match's seed and the place of the next value.</summary>
    public void OnCommitment(Log log, DiceCommitNotice notice)
    {
        Audit.OnCommitment(notice.Commitment, notice.Next);
        log.Info($"Match: the server commits to the dice {Convert.ToHexStringLower(notice.Commitment)}; the next value is number {notice.Next}.");
    }

    /// <summary>The match's seed after the end: every value shown is checked now.</summary>
    public void OnSeed(Log log, DiceSeedNotice notice)
    {
        Verdict = Audit.OnSeed(notice.Seed, notice.Drawn);
        string seed = Convert.ToHexStringLower(notice.Seed);
        if (Verdict is null)
            log.Warning($"Match: the server revealed the seed {seed} but never committed to one; the dice cannot be checked.");
        else if (Verdict.Verified)
            log.Info($"Match: dice verified: {Verdict.Checked} values shown here of {notice.Drawn} drawn, all from the seed {seed}.");
        else
            log.Warning($"Match: these dice do not match what the server promised: {Verdict.FirstDifference}.");
        ShowVerdict();
    }

    /// <summary>The result is shown: the seed normally came right after the game-end notice, a second or more ago.</summary>
    public void OnResultShown(Log log)
    {
        if (Verdict is null && Audit.Commitment is not null)
            log.Warning("Match: the server committed to its dice but has not revealed the seed; they cannot be checked yet.");
        ShowVerdict();
    }

    // Called when a result popup opens and when the seed comes: whichever is later fills the lines.
    private void ShowVerdict()
    {
        if (Verdict is not { } verdict) return;
        foreach (var label in Lines)
        {
            LocaleText.SetKey(label, verdict.Verified ? VerifiedKey : MismatchKey);
            label.Color = verdict.Verified ? VerifiedColor : MismatchColor;
        }
    }
}
