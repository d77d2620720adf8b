using System.Globalization;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby's side of the ad-view tickets: the record in the persistent settings, the refill
/// against the device clock, and the display of the count or of the countdown to the next ticket.
/// The record itself is the process-wide <see cref="UserCommonData.m_sTicketData"/>.
/// </summary>
public sealed class AdViewTickets
{
    private const string TicketKey = "ADViewTicket";
    private const string TicketTimeKey = "ADViewTicketGenTime";

    private readonly EngineServices _services;

    // The countdown label changes once a second and the count once a ticket is spent or earned;
    // each text is only formatted again then (the display runs every frame). A language change
    // reaches the count through its key.
    private long _shownCoolTimeSeconds = long.MinValue;
    private long _shownTicketCount = long.MinValue;

    public AdViewTickets(EngineServices services) => _services = services;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC on the device clock (truncated towards zero).</summary>
    public long Now() => (_services.UtcClock.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Writes the ticket record; both values are kept as 32-bit settings.</summary>
    public void Save()
    {
        var ticket = UserCommonData.m_sTicketData;
        _services.Settings.SetInt(TicketKey, unchecked((int)ticket.nADViewTicket));
        _services.Settings.SetInt(TicketTimeKey, unchecked((int)ticket.nADViewTicketGenTime));
    }

    /// <summary>
    /// Reads the ticket record; what is read is sign-extended. A stored count above 7 can only
    /// come from a damaged file and is read as 7.
    /// </summary>
    public void Load()
    {
        var ticket = UserCommonData.m_sTicketData;
        WarnIfText(TicketKey, "7 tickets are held");
        WarnIfText(TicketTimeKey, "the refill clock starts from 0");
        long count = _services.Settings.GetInt(TicketKey, (int)TicketData.MaxTickets);
        if (count > TicketData.MaxTickets)
        {
            _services.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The stored ad-view ticket count {count} is above {TicketData.MaxTickets}; holding {TicketData.MaxTickets}"));
            count = TicketData.MaxTickets;
        }
        ticket.nADViewTicket = count;
        ticket.nADViewTicketGenTime = _services.Settings.GetInt(TicketTimeKey, 0);
    }

    // A damaged settings file may hold text where a number belongs; it reads as the default.
    private void WarnIfText(string key, string outcome)
    {
        const string NotText = "\u0000";
        if (_services.Settings.GetString(key, NotText) != NotText) _services.Log.Warning($"The setting {key} holds text, not a number; {outcome}");
    }

    /// <summary>Applies the refill rule to the ticket record at the current time.</summary>
    public void Refill()
    {
        long now = Now();
        var ticket = UserCommonData.m_sTicketData;
        long reference = ticket.nADViewTicketGenTime;
        if (!ticket.Refill(now))
        {
            _services.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The ad-view ticket clock stood at {reference}, more than {TicketData.MaxReferenceLead} s ahead of the device clock ({now}); it starts again now"));
        }
    }

    /// <summary>
    /// The per-frame display: the refill first, then the count with the reward hint, or at no
    /// tickets the countdown to the next one (its background is shown with the count too).
    /// </summary>
    public void RefreshDisplay(Label? count, GameObject? countBackground, GameObject? rewardHint, Label? coolTime, GameObject? coolTimeBackground)
    {
        Refill();
        var ticket = UserCommonData.m_sTicketData;
        bool none = ticket.nADViewTicket <= 0;
        if (none)
        {
            long seconds = Math.Max(ticket.SecondsToNextTicket(Now()), 0);
            if (coolTime is not null && seconds != _shownCoolTimeSeconds)
            {
                coolTime.Text = TicketData.CoolTimeText(seconds);
                _shownCoolTimeSeconds = seconds;
            }
        }
        else if (count is not null && ticket.nADViewTicket != _shownTicketCount)
        {
            LocaleText.SetKey(count, "common.number", ticket.nADViewTicket);
            _shownTicketCount = ticket.nADViewTicket;
        }
        coolTime?.GameObject.SetActive(none);
        coolTimeBackground?.SetActive(true);
        count?.GameObject.SetActive(!none);
        countBackground?.SetActive(!none);
        rewardHint?.SetActive(!none);
    }
}
