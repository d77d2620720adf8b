namespace DiceTrail.Client.Replay;

/// <summary>How a recorded match ended for the local user.</summary>
public enum ReplayResult
{
    Won,
    Lost,

    /// <summary>The recording holds no end of the game (the app closed or crashed first).</summary>
    Unfinished,
}
