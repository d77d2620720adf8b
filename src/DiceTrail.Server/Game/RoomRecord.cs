using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Game;

/// <summary>
/// What a room stores after each step of its match, so that the game server starting at the same
/// address after a restart or a crash plays it on: its seats with their keys, the rules' state and
/// the deadlines (Unix milliseconds), and once the match runs its dice: the secret seed and how many
/// values were drawn, so that the match goes on with the same stream (no seed, or an empty one, before
/// the start). The connections are not in it:
/// after a restart every person is away, as after any lost connection.
/// </summary>
public sealed record RoomRecord(
    string Id, byte Size, int Bet, RoomPhase Phase, SeatRecord?[] Seats, RulesState? Rules,
    long OpenedAtMs, long StartAtMs, long StartedAtMs, long LatestActionAtMs, bool Overtime,
    byte[]? DiceSeed = null, int DiceDrawn = 0);

/// <summary>One seat as it is stored: a person with their reservation and room key, or a bot.</summary>
public sealed record SeatRecord(
    int UserId, bool IsBot, string Nickname, int Character, long AccountId, long ReservationId, int Key, bool AutoPlay, bool GivenUp);
