namespace DiceTrail.Server.Storage;

/// <summary>How one person's seat ended: won (and was paid <paramref name="Payout"/>) or lost.</summary>
public sealed record SeatResult(long ReservationId, long AccountId, bool Won, long Payout);
