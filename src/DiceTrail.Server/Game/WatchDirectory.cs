using System.Collections.Concurrent;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Server.Game;

/// <summary>
/// Where a watcher finds a game server's rooms: by room id, or a private room by its code for as long
/// as the room is open (the seating of private rooms forgets a code once its match begins). Private
/// rooms stay off the public list. Safe from any thread.
/// </summary>
internal sealed class WatchDirectory
{
    /// <summary>The longest list a request is answered with.</summary>
    public const int ListLength = 20;

    private readonly ConcurrentDictionary<string, Room> _byCode = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Room, string> _codes = new();

    /// <summary>The room was opened for a private room's code.</summary>
    public void Name(Room room, string code)
    {
        _byCode[code] = room;
        _codes[room] = code;
    }

    /// <summary>The room is closing.</summary>
    public void Forget(Room room)
    {
        if (_codes.TryRemove(room, out string? code))
        {
            _byCode.TryRemove(new KeyValuePair<string, Room>(code, room));
        }
    }

    /// <summary>The room a watch request names: a room id, or a code read as the lobby reads one.</summary>
    public Room? Find(string name, IReadOnlyDictionary<string, Room> rooms)
    {
        if (rooms.TryGetValue(name, out Room? room))
        {
            return room;
        }
        return Lobby.RoomCode.Normalize(name) is { } code && _byCode.TryGetValue(code, out room) ? room : null;
    }

    /// <summary>Public matches being played, newest first.</summary>
    public IReadOnlyList<LiveMatch> List(IEnumerable<Room> rooms) =>
        rooms.Where(r => !_codes.ContainsKey(r))
            .Select(r => r.Live())
            .OfType<LiveMatch>()
            .OrderBy(m => m.Seconds)
            .Take(ListLength)
            .ToArray();
}
