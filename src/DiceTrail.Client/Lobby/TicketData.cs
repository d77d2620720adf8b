namespace DiceTrail.Client.Lobby;

/// <summary>
/// The ad-view ticket record: tickets held and the reference time of the refill clock (whole
/// seconds since 1970-01-01 UTC; the next ticket is due 600 seconds after it).
/// </summary>
public sealed class TicketData
{
    /// <summary>Tickets held; a first run starts with the full 7.</summary>
    public long nADViewTicket = 7;

    /// <summary>Reference time of the refill clock.</summary>
    public long nADViewTicketGenTime;
}
