using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Game;

/// <summary>
/// What a room stores after each step of its match, so that the game server starting at the same
/// address after a restart or a crash plays it on: its seats with their keys, the rules' state and
/// the deadlines (Unix milliseconds). The connections are not in it: after a restart every person
/// is away, as after any lost connection.
/// </summary>
public sealed record RoomRecord(
    string Id, byte Size, int Bet, RoomPhase Phase, SeatRecord?[] Seats, RulesState? Rules,
    long OpenedAtMs, long StartAtMs, long StartedAtMs, long LatestActionAtMs, bool Overtime);

/// <summary>One seat as it is stored: a person with their reservation and room key, or a bot.</summary>
public sealed record SeatRecord(
    int UserId, bool IsBot, string Nickname, int Character, long AccountId, long ReservationId, int Key, bool AutoPlay, bool GivenUp);
