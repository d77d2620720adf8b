namespace DiceTrail.Protocol.Messages;

/// <summary>The result of a re-entry (<see cref="ReenterAnswer"/>).</summary>
public enum ReenterResult
{
    /// <summary>Back in the seat; the snapshot follows.</summary>
    Accepted = 1,

    /// <summary>The key proves no seat: no such seat, a bot's, or another seat's key.</summary>
    NoSeat = -1,

    /// <summary>The seat's own key, but the seat was given up after the grace time.</summary>
    SeatGivenUp = -2,
}
