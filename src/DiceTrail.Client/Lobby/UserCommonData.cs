using DiceTrail.Client.Hosting;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby values that outlive every scene, by their shared names: each forwards to the current
/// host's <see cref="ClientContext.Lobby"/>.
/// </summary>
public static class UserCommonData
{
    /// <summary>The ad-view ticket record.</summary>
    public static TicketData m_sTicketData
    {
        get => ClientContext.Current.Lobby.m_sTicketData;
        set => ClientContext.Current.Lobby.m_sTicketData = value;
    }

    /// <summary>
    /// True from a successful login answer on, false after a refused one. The lobby's per-frame
    /// ticket work runs only while it is true; a match returning to the lobby leaves it as it is.
    /// </summary>
    public static bool m_bLoginSueccss
    {
        get => ClientContext.Current.Lobby.m_bLoginSueccss;
        set => ClientContext.Current.Lobby.m_bLoginSueccss = value;
    }
}
