using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

// The ad-view tickets: the stored record, the refill at login and every frame, and the lobby's
// display of the count or of the countdown to the next ticket.
public sealed partial class TitleScene
{
    /// <summary>The ticket count.</summary>
    public Label? m_lbAdTicketCountText;

    /// <summary>The background of the count.</summary>
    public GameObject? m_goAdTicketCountBG;

    /// <summary>The reward hint shown while tickets are available.</summary>
    public GameObject? m_goAdRewardText;

    /// <summary>The countdown to the next ticket.</summary>
    public Label? m_lbAdCoolTimeText;

    /// <summary>The background of the countdown; shown with the count too.</summary>
    public GameObject? m_goAdCoolTimeBG;

    private AdViewTickets? _tickets;

    // Made on first use: the scene's services exist only once the scene has been built.
    private AdViewTickets Tickets => _tickets ??= new AdViewTickets(Services);

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC on the device clock (truncated towards zero).</summary>
    public long CurrentTimeTotalSecond() => Tickets.Now();

    /// <summary>Writes (true) or reads (false) the ticket record.</summary>
    partial void SaveAndLoadLocalTicketData(bool bSave)
    {
        if (bSave) Tickets.Save();
        else Tickets.Load();
    }

    /// <summary>Applies the refill rule to the ticket record at the current time.</summary>
    partial void calculateTicket() => Tickets.Refill();

    /// <summary>The per-frame ticket display.</summary>
    partial void RefreshTicketDisplay() =>
        Tickets.RefreshDisplay(m_lbAdTicketCountText, m_goAdTicketCountBG, m_goAdRewardText, m_lbAdCoolTimeText, m_goAdCoolTimeBG);
}
