using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The PostgreSQL schema and its migrations. The version is one row in <c>schema_version</c>; every
/// process that opens the database migrates it under one advisory lock, so two servers starting at
/// the same moment never both apply a step.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>The schema version this code writes; databases from a newer version are refused.</summary>
    public const int Version = 5;

    // Any fixed number serves; it only has to be the same in every process that migrates.
    private const long MigrationLock = 0x44696365_54726169;

    private static readonly string[] s_migrations =
    {
        // 0 -> 1
        """
        CREATE TABLE accounts(
            id BIGINT PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            nickname TEXT NOT NULL DEFAULT '',
            nickname_key TEXT UNIQUE,
            gold BIGINT NOT NULL,
            wins INTEGER NOT NULL DEFAULT 0,
            losses INTEGER NOT NULL DEFAULT 0,
            ad_tickets BIGINT NOT NULL,
            ad_ticket_time BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE items(
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            item_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX items_account ON items(account_id);
        CREATE TABLE ledger(
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            delta BIGINT NOT NULL,
            balance BIGINT NOT NULL,
            kind TEXT NOT NULL,
            grant_key TEXT UNIQUE,
            created_at BIGINT NOT NULL);
        CREATE INDEX ledger_account ON ledger(account_id);
        CREATE TABLE reservations(
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id),
            game_server TEXT NOT NULL,
            remote_address TEXT NOT NULL,
            size INTEGER NOT NULL,
            bet INTEGER NOT NULL,
            character INTEGER NOT NULL,
            state TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX reservations_claim ON reservations(account_id, game_server, state);
        CREATE INDEX reservations_state ON reservations(state, expires_at);
        """,
        // 1 -> 2
        StoreMigrations.OneItemPerCharacter,
        // 2 -> 3
        StoreMigrations.GameServerLeases,
        // 3 -> 4
        StoreMigrations.EntryKeys,
        // 4 -> 5
        StoreMigrations.Rooms,
    };

    /// <summary>Bring the database up to <see cref="Version"/>; throws <see cref="InvalidDataException"/>
    /// and changes nothing when it is newer.</summary>
    public static void Migrate(NpgsqlConnection db)
    {
        using NpgsqlTransaction tx = db.BeginTransaction();
        Execute(db, tx, "SELECT pg_advisory_xact_lock(@lock)", ("lock", MigrationLock));
        Execute(db, tx, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
        int version = ReadVersion(db, tx);
        if (version > Version)
        {
            throw new InvalidDataException($"the database has schema version {version}; this server knows up to {Version}");
        }
        if (version == Version)
        {
            return;
        }
        for (; version < Version; version++)
        {
            Execute(db, tx, s_migrations[version]);
        }
        Execute(db, tx, "DELETE FROM schema_version");
        Execute(db, tx, "INSERT INTO schema_version(version) VALUES(@v)", ("v", Version));
        tx.Commit();
    }

    /// <summary>The schema version of the database (0 for an empty one).</summary>
    public static int ReadVersion(NpgsqlConnection db, NpgsqlTransaction? tx = null)
    {
        using var command = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", db, tx);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Execute(NpgsqlConnection db, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, db, tx);
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }
}
