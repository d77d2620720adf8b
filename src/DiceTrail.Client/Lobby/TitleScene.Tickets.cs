using System.Globalization;
using DiceTrail.Client.UI;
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

    private const string TicketKey = "ADViewTicket";
    private const string TicketTimeKey = "ADViewTicketGenTime";

    // The countdown label changes once a second and the count once a ticket is spent or earned;
    // each text is only formatted again then (the display runs every frame). A language change
    // reaches the count through its key.
    private long _shownCoolTimeSeconds = long.MinValue;
    private long _shownTicketCount = long.MinValue;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC on the device clock (truncated towards zero).</summary>
    public long CurrentTimeTotalSecond() => (Services.UtcClock.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Writes (true) or reads (false) the ticket record. Both values are kept as 32-bit settings;
    /// what is read is sign-extended. A stored count above 7 can only come from a damaged file and
    /// is read as 7.
    /// </summary>
    partial void SaveAndLoadLocalTicketData(bool bSave)
    {
        var ticket = UserCommonData.m_sTicketData;
        if (bSave)
        {
            Services.Settings.SetInt(TicketKey, unchecked((int)ticket.nADViewTicket));
            Services.Settings.SetInt(TicketTimeKey, unchecked((int)ticket.nADViewTicketGenTime));
            return;
        }
        WarnIfText(TicketKey, "7 tickets are held");
        WarnIfText(TicketTimeKey, "the refill clock starts from 0");
        long count = Services.Settings.GetInt(TicketKey, (int)TicketData.MaxTickets);
        if (count > TicketData.MaxTickets)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The stored ad-view ticket count {count} is above {TicketData.MaxTickets}; holding {TicketData.MaxTickets}"));
            count = TicketData.MaxTickets;
        }
        ticket.nADViewTicket = count;
        ticket.nADViewTicketGenTime = Services.Settings.GetInt(TicketTimeKey, 0);
    }

    // A damaged settings file may hold text where a number belongs; it reads as the default.
    private void WarnIfText(string key, string outcome)
    {
        const string NotText = "\u0000";
        if (Services.Settings.GetString(key, NotText) != NotText) Log.Warning($"The setting {key} holds text, not a number; {outcome}");
    }

    /// <summary>Applies the refill rule to the ticket record at the current time.</summary>
    partial void calculateTicket()
    {
        long now = CurrentTimeTotalSecond();
        var ticket = UserCommonData.m_sTicketData;
        long reference = ticket.nADViewTicketGenTime;
        if (!ticket.Refill(now))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The ad-view ticket clock stood at {reference}, more than {TicketData.MaxReferenceLead} s ahead of the device clock ({now}); it starts again now"));
        }
    }

    /// <summary>
    /// The per-frame ticket display: the refill first, then the count with the reward hint, or at
    /// no tickets the countdown to the next one.
    /// </summary>
    partial void RefreshTicketDisplay()
    {
        calculateTicket();
        var ticket = UserCommonData.m_sTicketData;
        bool none = ticket.nADViewTicket <= 0;
        if (none)
        {
            long seconds = Math.Max(ticket.SecondsToNextTicket(CurrentTimeTotalSecond()), 0);
            if (m_lbAdCoolTimeText is not null && seconds != _shownCoolTimeSeconds)
            {
                m_lbAdCoolTimeText.Text = TicketData.CoolTimeText(seconds);
                _shownCoolTimeSeconds = seconds;
            }
        }
        else if (m_lbAdTicketCountText is not null && ticket.nADViewTicket != _shownTicketCount)
        {
            LocaleText.SetKey(m_lbAdTicketCountText, "common.number", ticket.nADViewTicket);
            _shownTicketCount = ticket.nADViewTicket;
        }
        m_lbAdCoolTimeText?.GameObject.SetActive(none);
        m_goAdCoolTimeBG?.SetActive(true);
        m_lbAdTicketCountText?.GameObject.SetActive(!none);
        m_goAdTicketCountBG?.SetActive(!none);
        m_goAdRewardText?.SetActive(!none);
    }
}
