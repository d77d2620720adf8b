using System.Collections.Concurrent;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Game;

/// <summary>
/// Keeps a game server's rooms in the database as their matches go, and takes over, at start, the
/// rooms that the game server at the same address left when it stopped or died. A room is stored on
/// its own store lane after every change (its state as it stands when the work runs, so changes
/// that came in the meantime are stored once); its result, on the same lane, removes it. Safe from
/// any thread: the stored counts are only touched on the rooms' own lanes, or once nothing else runs.
/// </summary>
internal sealed class RoomKeeper
{
    private readonly string _serverId;
    private readonly string _holder;
    private readonly IGameStore _store;
    private readonly StoreWorker _worker;
    private readonly IServerLog _log;
    private readonly ConcurrentDictionary<Room, long> _stored = new();

    public RoomKeeper(string serverId, string holder, IGameStore store, StoreWorker worker, IServerLog log)
    {
        _serverId = serverId;
        _holder = holder;
        _store = store;
        _worker = worker;
        _log = log;
    }

    /// <summary>After anything that may have changed the room: store it, if it did.</summary>
    public void Changed(Room room, Func<long> nowMs)
    {
        if (room.TakeChanged())
        {
            _worker.PostFor(room, () => Save(room, nowMs()));
        }
    }

    /// <summary>The room is closed: forget what it stored (its result, when it had one, did already).</summary>
    public void Forget(Room room, bool stored)
    {
        _stored.TryRemove(room, out _);
        if (stored)
        {
            _worker.PostFor(room, () => _store.DeleteRoom(room.Id));
        }
    }

    /// <summary>
    /// Take over the rooms stored at this game server's address: their seats pass to this server, and
    /// each room is opened again by <paramref name="open"/>. A room whose seats cannot all be taken over
    /// (some were given back: its server did not come back in time) is dropped and its other seats given
    /// back, as is a room that cannot be opened again; one that cannot be read is dropped, its seats left
    /// to the lease of the server that stored it. One commit.
    /// </summary>
    public List<Room> TakeOver(Func<RoomRecord, Room> open, long nowMs)
    {
        var rooms = new List<Room>();
        IReadOnlyList<StoredRoom> left = _store.RoomsOf(_serverId);
        if (left.Count == 0)
        {
            return rooms;
        }
        _store.Batch(() =>
        {
            foreach (StoredRoom stored in left)
            {
                RoomRecord? record = null;
                try
                {
                    record = RoomDocument.Read(stored.State);
                }
                catch (InvalidDataException e)
                {
                    // Its seats stay with the server that stored it and are given back when its lease runs out.
                    _log.Error($"game server {_serverId}: stored room {stored.Id} is dropped: {e.Message}");
                    _store.DeleteRoom(stored.Id);
                    continue;
                }
                long[] seats = record.Seats.Where(s => s is { IsBot: false }).Select(s => s!.ReservationId).ToArray();
                IReadOnlyList<long> adopted = _store.AdoptSeats(_holder, seats);
                Room? room = null;
                string? why = adopted.Count == seats.Length ? null : $"{seats.Length - adopted.Count} of its {seats.Length} seat(s) were given back";
                if (why is null)
                {
                    try
                    {
                        room = open(record);
                    }
                    catch (InvalidDataException e)
                    {
                        why = e.Message;
                    }
                }
                if (room is null)
                {
                    _log.Error($"game server {_serverId}: stored room {stored.Id} is not played on ({why}); its seats are given back");
                    foreach (long reservation in adopted)
                    {
                        _store.Refund(reservation, nowMs);
                    }
                    _store.DeleteRoom(stored.Id);
                    continue;
                }
                // Stored again under this server's identity, so that the lease of the one that died no
                // longer speaks for it.
                _store.SaveRoom(stored.Id, _serverId, _holder, stored.State, nowMs);
                rooms.Add(room);
            }
        });
        return rooms;
    }

    /// <summary>Store every room as it stands now, in one commit: the server is stopping, and the next one at
    /// this address plays them on. Nothing else may run meanwhile.</summary>
    public int StoreAll(IEnumerable<Room> rooms, long nowMs)
    {
        int stored = 0;
        _store.Batch(() =>
        {
            foreach (Room room in rooms)
            {
                if (Save(room, nowMs, always: true))
                {
                    stored++;
                }
            }
        });
        return stored;
    }

    private bool Save(Room room, long nowMs, bool always = false)
    {
        RoomRecord? record = room.Record(out long changes);
        if (record is null)
        {
            return false;
        }
        if (!always && _stored.TryGetValue(room, out long known) && known >= changes)
        {
            return true;
        }
        _store.SaveRoom(room.Id, _serverId, _holder, RoomDocument.Write(record), nowMs);
        _stored[room] = changes;
        return true;
    }
}
