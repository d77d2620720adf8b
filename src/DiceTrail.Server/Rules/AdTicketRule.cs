namespace DiceTrail.Server.Rules;

/// <summary>
/// The ad-view ticket rule the device keeps, kept again on the server so that adverts pay no more
/// often than it allows: at most 7 tickets, one more every 600 seconds.
/// </summary>
public static class AdTicketRule
{
    /// <summary>Most tickets held; also the count of a new account.</summary>
    public const long MaxTickets = 7;

    /// <summary>Seconds per refilled ticket.</summary>
    public const long CoolTimeSeconds = 600;

    /// <summary>Apply the refill to a ticket count and its reference time (seconds since 1970).</summary>
    public static void Refill(ref long tickets, ref long referenceTime, long nowSeconds)
    {
        if (tickets >= MaxTickets)
        {
            referenceTime = nowSeconds;
            return;
        }
        long diff = nowSeconds - referenceTime;
        if (diff < CoolTimeSeconds)
        {
            return;
        }
        referenceTime = nowSeconds - diff % CoolTimeSeconds;
        tickets = Math.Clamp(tickets + diff / CoolTimeSeconds, 0, MaxTickets);
    }
}
