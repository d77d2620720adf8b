namespace DiceTrail.Client.Lobby;

/// <summary>Process-wide lobby values that outlive every scene.</summary>
public static class UserCommonData
{
    /// <summary>The ad-view ticket record.</summary>
    public static TicketData m_sTicketData = new();

    /// <summary>
    /// True from a successful login answer on, false after a refused one. The lobby's per-frame
    /// ticket work runs only while it is true; a match returning to the lobby leaves it as it is.
    /// </summary>
    public static bool m_bLoginSueccss;
}
