namespace DiceTrail.Server.Storage;

/// <summary>
/// The store's tables and the steps that bring a database of any earlier version up to
/// <see cref="Version"/>, the same on every database but for the column types its dialect names.
/// Every step of a migration and the new version are one transaction.
/// </summary>
internal static class StoreSchema
{
    /// <summary>The schema version this code writes; databases from a newer version are refused.</summary>
    public const int Version = 6;

    /// <summary>Bring the database up to <see cref="Version"/>; throws <see cref="InvalidDataException"/>
    /// and changes nothing when it is newer.</summary>
    public static void Migrate(StoreScope scope, SqlDialect dialect)
    {
        dialect.BeginMigration(scope);
        int version = dialect.ReadVersion(scope);
        if (version > Version)
        {
            throw new InvalidDataException($"the database has schema version {version}; this server knows up to {Version}");
        }
        if (version == Version)
        {
            return;
        }
        string[] steps = Steps(dialect);
        for (; version < Version; version++)
        {
            scope.Execute(steps[version]);
        }
        dialect.WriteVersion(scope, Version);
        scope.Commit();
    }

    // Step n takes a database from version n to n + 1. A step, once released, is never changed:
    // databases out there went through it as it was.
    private static string[] Steps(SqlDialect d) =>
    [
        $"""
        CREATE TABLE accounts(
            id {d.ChosenKey},
            device_id TEXT NOT NULL UNIQUE,
            nickname TEXT NOT NULL DEFAULT '',
            nickname_key TEXT UNIQUE,
            gold {d.Int64} NOT NULL,
            wins INTEGER NOT NULL DEFAULT 0,
            losses INTEGER NOT NULL DEFAULT 0,
            ad_tickets {d.Int64} NOT NULL,
            ad_ticket_time {d.Int64} NOT NULL,
            created_at {d.Int64} NOT NULL);
        CREATE TABLE items(
            id {d.CountedKey},
            account_id {d.Int64} NOT NULL REFERENCES accounts(id),
            item_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            created_at {d.Int64} NOT NULL);
        CREATE INDEX items_account ON items(account_id);
        CREATE TABLE ledger(
            id {d.CountedKey},
            account_id {d.Int64} NOT NULL REFERENCES accounts(id),
            delta {d.Int64} NOT NULL,
            balance {d.Int64} NOT NULL,
            kind TEXT NOT NULL,
            grant_key TEXT UNIQUE,
            created_at {d.Int64} NOT NULL);
        CREATE INDEX ledger_account ON ledger(account_id);
        CREATE TABLE reservations(
            id {d.CountedKey},
            account_id {d.Int64} NOT NULL REFERENCES accounts(id),
            game_server TEXT NOT NULL,
            remote_address TEXT NOT NULL,
            size INTEGER NOT NULL,
            bet INTEGER NOT NULL,
            character INTEGER NOT NULL,
            state TEXT NOT NULL,
            expires_at {d.Int64} NOT NULL,
            created_at {d.Int64} NOT NULL);
        CREATE INDEX reservations_claim ON reservations(account_id, game_server, state);
        CREATE INDEX reservations_state ON reservations(state, expires_at);
        """,

        // One item row per account and character. A box that drew a character already owned used to
        // add a row, so the login answer, which lists them all, could outgrow a message; the copies
        // become levels of the one row.
        """
        UPDATE items SET level = merged.total
        FROM (SELECT MIN(id) AS keep, SUM(level) AS total FROM items GROUP BY account_id, item_id) AS merged
        WHERE items.id = merged.keep;
        DELETE FROM items WHERE id NOT IN (SELECT MIN(id) FROM items GROUP BY account_id, item_id);
        CREATE UNIQUE INDEX items_owned ON items(account_id, item_id);
        """,

        // Which game server holds a claimed seat, by an identity of its own rather than its address
        // (two servers on free ports shared one), and the leases by which running game servers say
        // they are alive. Seats claimed before have no holder and count as lost.
        """
        ALTER TABLE reservations ADD COLUMN claimed_by TEXT;
        CREATE INDEX reservations_holder ON reservations(state, claimed_by);
        CREATE TABLE game_servers(id TEXT PRIMARY KEY, lease_until BIGINT NOT NULL);
        """,

        // The digest of the entry key of each account's latest login, and of the login that searched
        // with each seat, so that a seat is entered by that login's client and not by whoever knows
        // the account's id. Seats reserved before have none and are refunded once they expire.
        """
        ALTER TABLE accounts ADD COLUMN entry_key TEXT;
        ALTER TABLE reservations ADD COLUMN entry_key TEXT;
        CREATE INDEX reservations_entry ON reservations(entry_key, state);
        """,

        // The state of every unfinished room, stored as its match goes, by the address of the game
        // server that holds it (a server started there again plays it on) and that server's identity.
        $"""
        CREATE TABLE rooms(
            id TEXT PRIMARY KEY,
            game_server TEXT NOT NULL,
            holder TEXT NOT NULL,
            state TEXT NOT NULL,
            saved_at {d.Int64} NOT NULL);
        CREATE INDEX rooms_server ON rooms(game_server);
        """,

        // Private rooms by their code, the players a rematch room is for, and the room a seat was
        // reserved in: several lobbies find a code wherever it was made, and a game server seats a
        // private seat only in its room.
        $"""
        CREATE TABLE private_rooms(
            code TEXT PRIMARY KEY,
            game_server TEXT NOT NULL,
            size INTEGER NOT NULL,
            bet INTEGER NOT NULL,
            invited_only INTEGER NOT NULL,
            started INTEGER NOT NULL DEFAULT 0,
            expires_at {d.Int64} NOT NULL,
            created_at {d.Int64} NOT NULL);
        CREATE INDEX private_rooms_expiry ON private_rooms(expires_at);
        CREATE TABLE private_invites(
            code TEXT NOT NULL,
            account_id {d.Int64} NOT NULL,
            PRIMARY KEY(code, account_id));
        CREATE INDEX private_invites_account ON private_invites(account_id);
        ALTER TABLE reservations ADD COLUMN room_code TEXT;
        CREATE INDEX reservations_room ON reservations(room_code, state);
        """,
    ];
}
