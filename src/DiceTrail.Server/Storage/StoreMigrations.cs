namespace DiceTrail.Server.Storage;

/// <summary>Statements both stores share word for word (parameters written <c>@name</c>).</summary>
internal static class StoreMigrations
{
    /// <summary>Schema step 1 -> 2: one item row per account and character. A box that drew a
    /// character already owned used to add a row, so the login answer, which lists them all, could
    /// outgrow a message; the copies become levels of the one row.</summary>
    public const string OneItemPerCharacter =
        """
        UPDATE items SET level = merged.total
        FROM (SELECT MIN(id) AS keep, SUM(level) AS total FROM items GROUP BY account_id, item_id) AS merged
        WHERE items.id = merged.keep;
        DELETE FROM items WHERE id NOT IN (SELECT MIN(id) FROM items GROUP BY account_id, item_id);
        CREATE UNIQUE INDEX items_owned ON items(account_id, item_id);
        """;

    /// <summary>Grant a character: a new row at level 1, or one level more on the row already owned;
    /// gives the row's id and level.</summary>
    public const string GrantItem =
        """
        INSERT INTO items(account_id, item_id, level, created_at) VALUES(@a, @i, 1, @n)
        ON CONFLICT(account_id, item_id) DO UPDATE SET level = items.level + 1
        RETURNING id, level
        """;

    /// <summary>Schema step 2 -> 3: which game server holds a claimed seat, by an identity of its own
    /// rather than its address (two servers on free ports shared one), and the leases by which running
    /// game servers say they are alive. Seats claimed before have no holder and count as lost.</summary>
    public const string GameServerLeases =
        """
        ALTER TABLE reservations ADD COLUMN claimed_by TEXT;
        CREATE INDEX reservations_holder ON reservations(state, claimed_by);
        CREATE TABLE game_servers(id TEXT PRIMARY KEY, lease_until BIGINT NOT NULL);
        """;

    /// <summary>Schema step 3 -> 4: the digest of the entry key of each account's latest login, and of
    /// the login that searched with each seat, so that a seat is entered by that login's client and not
    /// by whoever knows the account's id. Seats reserved before have none and are refunded once they
    /// expire.</summary>
    public const string EntryKeys =
        """
        ALTER TABLE accounts ADD COLUMN entry_key TEXT;
        ALTER TABLE reservations ADD COLUMN entry_key TEXT;
        CREATE INDEX reservations_entry ON reservations(entry_key, state);
        """;

    /// <summary>Schema step 4 -> 5: the state of every unfinished room, stored as its match goes, by the
    /// address of the game server that holds it (a server started there again plays it on).</summary>
    public const string Rooms =
        """
        CREATE TABLE rooms(
            id TEXT PRIMARY KEY,
            game_server TEXT NOT NULL,
            holder TEXT NOT NULL,
            state TEXT NOT NULL,
            saved_at BIGINT NOT NULL);
        CREATE INDEX rooms_server ON rooms(game_server);
        """;

    /// <summary>Store a room's state in place of the one before.</summary>
    public const string SaveRoom =
        """
        INSERT INTO rooms(id, game_server, holder, state, saved_at) VALUES(@r, @g, @h, @s, @n)
        ON CONFLICT(id) DO UPDATE SET game_server = excluded.game_server, holder = excluded.holder, state = excluded.state,
            saved_at = excluded.saved_at
        """;

    /// <summary>Forget a room.</summary>
    public const string DeleteRoom = "DELETE FROM rooms WHERE id = @r";

    /// <summary>The rooms of one game server address, oldest first.</summary>
    public const string RoomsOf = "SELECT id, holder, state FROM rooms WHERE game_server = @g ORDER BY saved_at, id";

    /// <summary>Hand a seat still claimed to another game server.</summary>
    public const string AdoptSeat = "UPDATE reservations SET claimed_by = @h WHERE id = @id AND state = 'claimed'";

    /// <summary>Forget the rooms of game servers that hold no lease.</summary>
    public const string DropOrphanedRooms = "DELETE FROM rooms WHERE holder NOT IN (SELECT id FROM game_servers)";

    /// <summary>Take or renew a game server's lease.</summary>
    public const string HoldServer =
        """
        INSERT INTO game_servers(id, lease_until) VALUES(@s, @u)
        ON CONFLICT(id) DO UPDATE SET lease_until = excluded.lease_until
        """;

    /// <summary>Forget the leases that ran out: their game servers stopped or died.</summary>
    public const string DropExpiredLeases = "DELETE FROM game_servers WHERE lease_until <= @n";

    /// <summary>Claimed seats whose game server holds no lease.</summary>
    public const string OrphanedSeats =
        "state = 'claimed' AND (claimed_by IS NULL OR claimed_by NOT IN (SELECT id FROM game_servers))";
}
