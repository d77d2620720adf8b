namespace DiceTrail.Client.Lobby;

/// <summary>The lobby's values that outlive its scene, one set per client; main thread only.</summary>
public sealed class LobbyCommonValues
{
    /// <summary>The ad-view ticket record.</summary>
    public TicketData m_sTicketData = new();

    /// <summary>
    /// True from a successful login answer on, false after a refused one. The lobby's per-frame
    /// ticket work runs only while it is true; a match returning to the lobby leaves it as it is.
    /// </summary>
    public bool m_bLoginSueccss;

    /// <summary>The login token: the device's unique identifier once the flow has authenticated; emptied when a match is left.</summary>
    public string m_strLoginToken = "";

    /// <summary>The client version sent with every login.</summary>
    public int m_ClientVersion = 1;

    /// <summary>The bet and the balance before it of the match being played, kept as it loads.</summary>
    public (int Bet, int GoldBefore)? MatchStake;

    /// <summary>The stake of a match that ended without a result, for the next lobby to tell.</summary>
    public (int Bet, int GoldBefore)? MatchWithoutResult;
}
