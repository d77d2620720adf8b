using System.Runtime.CompilerServices;

namespace DiceTrail.Server.Game;

/// <summary>
/// When each room next has something to do, so that a tick looks only at the rooms whose deadline has
/// come rather than at every room. A room is entered for the earliest deadline it is known to have;
/// when its deadline moved later meanwhile, that entry costs one tick with nothing to do, after which
/// the room is entered again for the deadline it has then. Safe from any thread: every request a
/// player sends enters its room from a network thread, so the rooms are spread over shards, each with
/// its own lock, rather than all queueing on one.
/// </summary>
public sealed class RoomSchedule
{
    private const int ShardCount = 16;

    private readonly Shard[] _shards = Enumerable.Range(0, ShardCount).Select(_ => new Shard()).ToArray();

    /// <summary>Rooms with a deadline entered.</summary>
    public int Count => _shards.Sum(s => s.Count);

    /// <summary>Note a room's next deadline (<see cref="DateTimeOffset.MaxValue"/>: none). Call it after
    /// anything that may have changed the room, with the deadline read after that change.</summary>
    public void Enter(Room room, DateTimeOffset deadline)
    {
        if (deadline != DateTimeOffset.MaxValue)
        {
            ShardOf(room).Enter(room, deadline);
        }
    }

    /// <summary>Add to <paramref name="due"/> every room whose deadline is at or before <paramref name="now"/>,
    /// each once, and forget those deadlines.</summary>
    public void TakeDue(DateTimeOffset now, List<Room> due)
    {
        foreach (Shard shard in _shards)
        {
            shard.TakeDue(now, due);
        }
    }

    /// <summary>Forget a room that closed.</summary>
    public void Remove(Room room) => ShardOf(room).Remove(room);

    private Shard ShardOf(Room room) => _shards[(uint)RuntimeHelpers.GetHashCode(room) % ShardCount];

    private sealed class Shard
    {
        private readonly object _gate = new();
        private readonly PriorityQueue<Room, DateTimeOffset> _queue = new();
        private readonly Dictionary<Room, DateTimeOffset> _earliest = new();

        public int Count
        {
            get
            {
                lock (_gate)
                {
                    return _earliest.Count;
                }
            }
        }

        public void Enter(Room room, DateTimeOffset deadline)
        {
            lock (_gate)
            {
                if (_earliest.TryGetValue(room, out DateTimeOffset known) && known <= deadline)
                {
                    return;
                }
                _earliest[room] = deadline;
                _queue.Enqueue(room, deadline);
            }
        }

        public void TakeDue(DateTimeOffset now, List<Room> due)
        {
            lock (_gate)
            {
                while (_queue.TryPeek(out Room? room, out DateTimeOffset at) && at <= now)
                {
                    _queue.Dequeue();
                    // An entry for a deadline that was replaced by an earlier one, or of a room taken away, is spent.
                    if (_earliest.TryGetValue(room, out DateTimeOffset known) && known == at)
                    {
                        _earliest.Remove(room);
                        due.Add(room);
                    }
                }
            }
        }

        public void Remove(Room room)
        {
            lock (_gate)
            {
                _earliest.Remove(room);
            }
        }
    }
}
