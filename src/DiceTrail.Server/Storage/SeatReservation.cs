namespace DiceTrail.Server.Storage;

/// <summary>A seat the lobby holds on one game server for one account, its bet already taken; a seat in a
/// private room names the room's code, and only that room seats it, and when the code expires.</summary>
public sealed record SeatReservation(long Id, long AccountId, string GameServer, byte Size, int Bet, int Character, string Nickname,
    string? RoomCode = null, long RoomExpiresAtMs = 0);
