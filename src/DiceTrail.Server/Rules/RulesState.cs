namespace DiceTrail.Server.Rules;

/// <summary>
/// Everything a match's rules hold, as plain values, so that a match can be stored and played on by
/// another process: <see cref="MatchRules.State"/> gives it, <see cref="MatchRules.Restore"/> takes it.
/// </summary>
/// <param name="UserIds">The users in turn order.</param>
/// <param name="Positions">Each user's four positions, in the order of <paramref name="UserIds"/>.</param>
/// <param name="Pending">The values of the current roll not yet played, in order.</param>
/// <param name="Turn">Index in <paramref name="UserIds"/> of the user whose turn it is.</param>
/// <param name="CapturedThisRoll">Whether the current roll captured (the roller then rolls again).</param>
/// <param name="Phase">What the match waits for.</param>
/// <param name="WinnerUserId">The winner, or -1.</param>
public sealed record RulesState(
    int[] UserIds, int[][] Positions, int[] Pending, int Turn, bool CapturedThisRoll, TurnPhase Phase, int WinnerUserId);
