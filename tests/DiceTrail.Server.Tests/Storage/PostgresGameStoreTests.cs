/*
 * Runs the store contract on PostgreSQL, taking a new database from the shared server for each
 * test.
 */
using DiceTrail.Server.Storage;
using Npgsql;

namespace DiceTrail.Server.Tests.Storage;

/// <summary>The store contract on PostgreSQL: a new database on the throw-away server for each test.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresGameStoreTests : GameStoreContract
{
    private readonly string _database;

    public PostgresGameStoreTests(PostgresServer server)
    {
        // Comes before NewDatabase, which needs a running server; the skip leaves the constructor
        // as an exception.
        Skip.If(server.Unavailable is not null, server.Unavailable);
        _database = server.NewDatabase();
    }

    protected override IGameStore OpenStore() => new PostgresGameStore(_database);

    protected override int CodeVersion => PostgresGameStore.SchemaVersion;

    protected override int VersionOf(IGameStore store) => ((PostgresGameStore)store).Version;

    /// <summary>
    /// Uses its own connection, because the contract calls this while its store is closed.
    /// </summary>
    protected override void WriteVersion(int version)
    {
        using var db = new NpgsqlConnection(_database);
        db.Open();
        using var command = new NpgsqlCommand("UPDATE schema_version SET version = @v", db);
        command.Parameters.AddWithValue("v", version);
        command.ExecuteNonQuery();
    }

}
