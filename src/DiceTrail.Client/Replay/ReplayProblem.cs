namespace DiceTrail.Client.Replay;

/// <summary>Why a file cannot be played as a replay.</summary>
public enum ReplayProblem
{
    /// <summary>The file is missing or cannot be read.</summary>
    Unreadable,

    /// <summary>The file does not begin as a replay does.</summary>
    NotAReplay,

    /// <summary>A newer version of the game wrote it.</summary>
    NewerVersion,

    /// <summary>The file ends in the middle of its header or of a message.</summary>
    Truncated,

    /// <summary>A value in the file is out of its bounds.</summary>
    Malformed,
}
