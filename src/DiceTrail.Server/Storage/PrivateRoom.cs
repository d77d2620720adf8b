namespace DiceTrail.Server.Storage;

/// <summary>A private room as the store keeps it: found by its code on whichever lobby it was made, it seats
/// only those who give the code (and, for a rematch, only the players invited) until it expires or its
/// match begins.</summary>
public sealed record PrivateRoom(string Code, string GameServer, byte Size, int Bet, bool InvitedOnly, long ExpiresAtMs);
