/*
 * Runs the inherited restart tests on PostgreSQL: the constructor skips the test if the server is
 * unavailable, otherwise takes a new database, which the game servers and the directly opened
 * store then share.
 */
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Storage;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Restarts on a new database of the throw-away PostgreSQL server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRoomRestartTests : RoomRestartTests
{
    private readonly string _database;

    public PostgresRoomRestartTests(PostgresServer server)
    {
        Skip.If(server.Unavailable is not null, server.Unavailable);
        _database = server.NewDatabase();
    }

    protected override void UseDatabase(ServerSettings settings) => settings.Database = _database;

    protected override IGameStore OpenStore() => new PostgresGameStore(_database);
}
