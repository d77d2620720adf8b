using DiceTrail.Server.Logging;
using DiceTrail.Server.Rules;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Game;

/// <summary>The room as it is stored after each step of its match, and a room played on from what was stored.</summary>
public sealed partial class Room
{
    // Counted under the lock by every step that changes what is stored; the game server stores the
    // room whenever the count moved since it last looked.
    private long _changes;
    private long _changesSeen;

    /// <summary>Whether the room changed what it stores since the last call; the caller then stores it.</summary>
    public bool TakeChanged()
    {
        lock (_gate)
        {
            if (_changes == _changesSeen)
            {
                return false;
            }
            _changesSeen = _changes;
            return true;
        }
    }

    /// <summary>The room as it stands now, to be stored, and the count of changes it holds (a later
    /// record holds more); null once the match is over, when its result is stored instead.</summary>
    public RoomRecord? Record(out long changes)
    {
        lock (_gate)
        {
            changes = _changes;
            if (Phase == RoomPhase.Over)
            {
                return null;
            }
            SeatRecord?[] seats = _seats
                .Select(s => s is null ? null
                    : new SeatRecord(s.UserId, s.IsBot, s.Nickname, s.Character, s.AccountId, s.ReservationId, s.Key, s.AutoPlay, s.GivenUp))
                .ToArray();
            return new RoomRecord(Id, Size, Bet, Phase, seats, _rules?.State(), Ms(_openedAt), Ms(_startAt), Ms(_startedAt),
                Ms(_latestActionAt), _overtime, _dice?.Seed, _dice?.Drawn ?? 0);
        }
    }

    /// <summary>
    /// A room played on from what it stored, after the game server that held it stopped: every person
    /// is away as after a lost connection, from now on (so their grace time counts from the restart),
    /// and the server plays for them until they come back. Throws <see cref="InvalidDataException"/>
    /// for a record no room can have been in.
    /// </summary>
    public static Room Resume(RoomRecord record, RoomTiming timing, IServerClock clock, IMatchDiceSource dice,
        Action<Room, IReadOnlyList<SeatResult>, Action> settle, IServerLog log)
    {
        var room = new Room(record.Id, record.Size, record.Bet, timing, clock, dice, settle, log,
            DateTimeOffset.FromUnixTimeMilliseconds(record.OpenedAtMs));
        if (record.Seats.Length != room._seats.Length || record.Phase == RoomPhase.Over
            || record.Seats.Select((s, i) => s is null || s.UserId == i + 1).Contains(false)
            || (record.Phase != RoomPhase.Filling && record.Seats.Contains(null))
            || (record.Phase == RoomPhase.Playing) != (record.Rules is not null)
            || (record.Phase == RoomPhase.Playing) != (record.DiceSeed is { Length: > 0 }))
        {
            throw new InvalidDataException($"stored room {record.Id} has seats or a phase no room can have");
        }
        DateTimeOffset now = clock.UtcNow;
        for (int i = 0; i < record.Seats.Length; i++)
        {
            if (record.Seats[i] is { } s)
            {
                room._seats[i] = new Seat
                {
                    UserId = s.UserId, IsBot = s.IsBot, Nickname = s.Nickname, Character = s.Character, AccountId = s.AccountId,
                    ReservationId = s.ReservationId, Key = s.Key, AutoPlay = s.AutoPlay, GivenUp = s.GivenUp,
                    LostAt = s.IsBot || s.GivenUp ? null : now,
                };
            }
        }
        room.Phase = record.Phase;
        room._startAt = DateTimeOffset.FromUnixTimeMilliseconds(record.StartAtMs);
        room._startedAt = DateTimeOffset.FromUnixTimeMilliseconds(record.StartedAtMs);
        room._latestActionAt = DateTimeOffset.FromUnixTimeMilliseconds(record.LatestActionAtMs);
        room._overtime = record.Overtime;
        if (record.Rules is { } rules)
        {
            try
            {
                // The same stream, from the first value not yet drawn: a roll shown and not yet stored
                // when the server died comes out the same again.
                room._dice = new SeededDice(record.DiceSeed!, record.DiceDrawn);
                room._rules = MatchRules.Restore(rules, room._dice);
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException($"stored room {record.Id}: {e.Message}", e);
            }
            if (!room._rules.UserIds.Order().SequenceEqual(room._seats.Select(s => s!.UserId)) || room._rules.Phase == TurnPhase.Over)
            {
                throw new InvalidDataException($"stored room {record.Id} has a match whose users are not its seats, or is over");
            }
            // Nobody is watching: the server plays for the current seat at a bot's pace, never later
            // than the match would have gone on anyway.
            room._showUntil = now;
            room.Reschedule();
        }
        return room;
    }

    private void Changed() => _changes++;

    private static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();
}
