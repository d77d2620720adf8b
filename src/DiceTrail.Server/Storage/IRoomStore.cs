namespace DiceTrail.Server.Storage;

/// <summary>
/// The rooms game servers keep in the database as their matches go, so that a game server starting
/// at the address of one that stopped plays them on. A room's state is text the game server writes
/// and reads (see <see cref="Game.RoomDocument"/>); the store only keeps it, by room, with the address
/// of the game server that holds it and that server's identity (<c>holder</c>, as its lease names it).
/// </summary>
public interface IRoomStore
{
    /// <summary>Store a room's state, replacing what it stored before.</summary>
    void SaveRoom(string roomId, string gameServer, string holder, string state, long nowMs);

    /// <summary>Forget a room: its match was paid, or given back.</summary>
    void DeleteRoom(string roomId);

    /// <summary>The rooms stored by game servers at this address, oldest first.</summary>
    IReadOnlyList<StoredRoom> RoomsOf(string gameServer);

    /// <summary>Hand those of the given seats that are still claimed (neither settled nor refunded) to the
    /// game server <paramref name="holder"/>; which ones.</summary>
    IReadOnlyList<long> AdoptSeats(string holder, IReadOnlyList<long> reservationIds);

    /// <summary>Forget the rooms whose game server holds no lease any more (their seats were given back
    /// with it); how many.</summary>
    int DropOrphanedRooms();
}
