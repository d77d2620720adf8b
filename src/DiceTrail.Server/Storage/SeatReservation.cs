namespace DiceTrail.Server.Storage;

/// <summary>A seat the lobby holds on one game server for one account, its bet already taken.</summary>
public sealed record SeatReservation(long Id, long AccountId, string GameServer, byte Size, int Bet, int Character, string Nickname);
