namespace DiceTrail.Client.Match;

/// <summary>What the check of a match's dice found once its seed was revealed.</summary>
/// <param name="Verified">The seed is the one committed to and every value seen is the seed's at its place.</param>
/// <param name="Checked">Values seen and checked.</param>
/// <param name="FirstDifference">When not verified, the first thing that did not match, for the log.</param>
public sealed record DiceVerdict(bool Verified, int Checked, string? FirstDifference);
