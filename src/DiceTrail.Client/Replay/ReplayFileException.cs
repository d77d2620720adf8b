namespace DiceTrail.Client.Replay;

/// <summary>A file that cannot be played as a replay; the message says why, in English, for logs and the console.</summary>
public sealed class ReplayFileException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;

    /// <summary>The locale key of the text that tells the player why.</summary>
    public string LocaleKey => Problem switch
    {
        ReplayProblem.Unreadable => "match.replay.error.unreadable",
        ReplayProblem.NotAReplay => "match.replay.error.notReplay",
        ReplayProblem.NewerVersion => "match.replay.error.newer",
        ReplayProblem.Truncated => "match.replay.error.truncated",
        _ => "match.replay.error.malformed",
    };
}
