using System.Globalization;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The ad-view ticket record: tickets held and the reference time of the refill clock (whole
/// seconds since 1970-01-01 UTC; the next ticket is due 600 seconds after it), with the refill
/// rule and the countdown text. Time is always passed in, so the rule is the same for every clock.
/// </summary>
public sealed class TicketData
{
    /// <summary>Most tickets held.</summary>
    public const long MaxTickets = (long)_tagDEFAULT.MAX_ADVIEW_TICKET;

    /// <summary>Seconds per refilled ticket.</summary>
    public const long CoolTime = (long)_tagDEFAULT.ADVIEW_COOLTIME;

    /// <summary>
    /// How far ahead of the clock a reference time may lie before it is taken for a broken one: a
    /// full refill from no tickets. A clock set back by a few minutes only delays the next ticket;
    /// a reference time years ahead (a corrupt setting, a clock once set far forward) would
    /// otherwise hold every ticket back for years.
    /// </summary>
    public const long MaxReferenceLead = MaxTickets * CoolTime;

    /// <summary>Tickets held; a first run starts with the full 7.</summary>
    public long nADViewTicket = MaxTickets;

    /// <summary>Reference time of the refill clock.</summary>
    public long nADViewTicketGenTime;

    /// <summary>
    /// The refill rule at <paramref name="now"/>: with all tickets held the refill clock follows
    /// the time; otherwise one ticket per whole 600 seconds since the reference time, which moves
    /// on by those whole steps (the part of the current step already elapsed carries over). The
    /// count ends between 0 and 7. False when the reference time lay too far ahead and was reset to now.
    /// </summary>
    public bool Refill(long now)
    {
        bool sane = nADViewTicketGenTime - now <= MaxReferenceLead;
        if (!sane) nADViewTicketGenTime = now;
        if (nADViewTicket >= MaxTickets)
        {
            nADViewTicketGenTime = now;
            return sane;
        }
        long diff = now - nADViewTicketGenTime;
        if (diff < CoolTime) return sane;
        nADViewTicketGenTime = now - diff % CoolTime;
        nADViewTicket = Math.Max(Math.Min(nADViewTicket + diff / CoolTime, MaxTickets), 0);
        return sane;
    }

    /// <summary>Seconds until the next ticket is due at <paramref name="now"/> (zero or less when it is due).</summary>
    public long SecondsToNextTicket(long now) => nADViewTicketGenTime - now + CoolTime;

    /// <summary>
    /// The countdown "00:MM:SS" to the next ticket: total minutes in the middle (not limited to
    /// 59), "00:00:00" once it is due.
    /// </summary>
    public static string CoolTimeText(long seconds) =>
        seconds <= 0
            ? "00:00:00"
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", 0, seconds / 60, seconds % 60);
}
