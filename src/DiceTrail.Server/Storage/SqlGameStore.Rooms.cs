/*
 * Keeps the state of running matches in the rooms table so that a game server can read it back
 * with RoomsOf, oldest save first. SaveRoom overwrites the row of the same id, and AdoptSeats
 * moves claimed seats to a new holder. A holder needs its row in game_servers, written by
 * HoldServer, before DropOrphanedRooms runs, or its rooms are deleted.
 */
namespace DiceTrail.Server.Storage;

// The rooms game servers store as their matches go.
public abstract partial class SqlGameStore
{
    /// <inheritdoc />
    public void SaveRoom(string roomId, string gameServer, string holder, string state, long nowMs) => Write(
        """
        INSERT INTO rooms(id, game_server, holder, state, saved_at) VALUES(@r, @g, @h, @s, @n)
        ON CONFLICT(id) DO UPDATE SET game_server = excluded.game_server, holder = excluded.holder, state = excluded.state,
            saved_at = excluded.saved_at
        """,
        ("r", roomId), ("g", gameServer), ("h", holder), ("s", state), ("n", nowMs));

    /// <inheritdoc />
    public void DeleteRoom(string roomId) => Write("DELETE FROM rooms WHERE id = @r", ("r", roomId));

    /// <inheritdoc />
    public IReadOnlyList<StoredRoom> RoomsOf(string gameServer) => Call(writes: false, scope =>
        scope.Rows("SELECT id, holder, state FROM rooms WHERE game_server = @g ORDER BY saved_at, id",
            row => new StoredRoom(row.GetString(0), row.GetString(1), row.GetString(2)), ("g", gameServer)));

    /// <inheritdoc />
    public IReadOnlyList<long> AdoptSeats(string holder, IReadOnlyList<long> reservationIds) => Call(writes: true, scope =>
    {
        // An id is returned only if its seat was still claimed: of seats 4 (claimed) and 5
        // (refunded), just 4 comes back. ToArray matters, since the lazy query would otherwise run
        // its updates after the commit.
        long[] adopted = reservationIds
            .Where(id => scope.Execute("UPDATE reservations SET claimed_by = @h WHERE id = @id AND state = 'claimed'", ("h", holder), ("id", id)) == 1)
            .ToArray();
        scope.Commit();
        return adopted;
    });

    /// <inheritdoc />
    public int DropOrphanedRooms() => Write("DELETE FROM rooms WHERE holder NOT IN (SELECT id FROM game_servers)");

    /// <summary>
    /// Runs one statement in its own transaction and returns the number of rows it changed.
    /// </summary>
    private int Write(string sql, params (string Name, object Value)[] parameters) => Call(writes: true, scope =>
    {
        int changed = scope.Execute(sql, parameters);
        scope.Commit();
        return changed;
    });
}
