using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Game;

/// <summary>
/// A game server's private rooms while they fill, by code: a private seat sits only in its code's room,
/// and matchmaking never sees these rooms. Once a room's match begins it is forgotten here (and told to
/// the store, so its code seats nobody more). Used under the game server's placing lock, but for
/// <see cref="Begun"/>, which takes its own.
/// </summary>
internal sealed class PrivateSeating
{
    /// <summary>How long the players of a match have to take the rematch offered at its result.</summary>
    public static readonly TimeSpan RematchTime = TimeSpan.FromSeconds(20);

    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _byCode = new(StringComparer.Ordinal);
    private readonly Dictionary<Room, (string Code, DateTimeOffset ExpiresAt)> _filling = new();

    /// <summary>The room of the seat's code, opened by <paramref name="open"/> (given how long the code
    /// has left) for its first person.</summary>
    public Room RoomFor(SeatReservation reservation, DateTimeOffset now, Func<TimeSpan, Room> open)
    {
        lock (_gate)
        {
            string code = reservation.RoomCode!;
            if (_byCode.TryGetValue(code, out Room? room))
            {
                return room;
            }
            DateTimeOffset expiresAt = DateTimeOffset.FromUnixTimeMilliseconds(reservation.RoomExpiresAtMs);
            room = open(expiresAt > now ? expiresAt - now : TimeSpan.Zero);
            _byCode[code] = room;
            _filling[room] = (code, expiresAt);
            return room;
        }
    }

    /// <summary>Take back a private room a game server stored before it stopped: still filling, it seats
    /// only its code's people again until the code expires.</summary>
    public void Adopt(Room room, string code, DateTimeOffset expiresAt)
    {
        lock (_gate)
        {
            if (room.Phase == RoomPhase.Filling)
            {
                _byCode[code] = room;
                _filling[room] = (code, expiresAt);
            }
        }
    }

    /// <summary>Whether the room is a private one still filling whose code expired with its host alone in it:
    /// such a room is closed and its bet given back rather than played against bots.</summary>
    public bool ExpiredAlone(Room room, DateTimeOffset now)
    {
        lock (_gate)
        {
            return _filling.TryGetValue(room, out var entry) && now >= entry.ExpiresAt && room.Phase == RoomPhase.Filling
                && room.ReservationIds.Count <= 1;
        }
    }

    /// <summary>The code of a private room whose match has begun or that is closing, forgotten now; null
    /// for any other room.</summary>
    public string? Begun(Room room, bool closing = false)
    {
        lock (_gate)
        {
            if (!_filling.TryGetValue(room, out var entry) || (!closing && room.Phase == RoomPhase.Filling))
            {
                return null;
            }
            _filling.Remove(room);
            _byCode.Remove(entry.Code);
            return entry.Code;
        }
    }
}
