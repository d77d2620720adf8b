namespace DiceTrail.Server.Storage;

/// <summary>One gold change: the amount, the balance after it, what it was for and its grant key.</summary>
public sealed record LedgerEntry(long Id, long AccountId, long Delta, long Balance, string Kind, string? GrantKey);
