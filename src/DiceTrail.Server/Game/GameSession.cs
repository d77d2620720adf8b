namespace DiceTrail.Server.Game;

/// <summary>What the game server knows about one connection: the seat it plays, once it has one, or the room it watches.
/// Written by the store worker when a seat is taken, read by the connection's own thread.</summary>
internal sealed class GameSession
{
    private Room? _room;
    private volatile int _userId = -1;

    public Room? Room => Volatile.Read(ref _room);

    public int UserId => _userId;

    private Room? _watched;

    /// <summary>The room this connection watches, never plays.</summary>
    public Room? Watched => Volatile.Read(ref _watched);

    public void Watch(Room room) => Interlocked.Exchange(ref _watched, room);

    public void Seat(Room room, int userId)
    {
        _userId = userId;
        // A full fence: the connection's close is then seen by whoever looks next, the worker or the closer.
        Interlocked.Exchange(ref _room, room);
    }
}
