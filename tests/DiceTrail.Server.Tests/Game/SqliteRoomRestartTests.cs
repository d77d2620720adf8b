using DiceTrail.Server.Hosting;
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Restarts on the SQLite file in the test's data directory.</summary>
public sealed class SqliteRoomRestartTests : RoomRestartTests
{
    private string? _data;

    protected override void UseDatabase(ServerSettings settings) => _data = settings.Data;

    protected override IGameStore OpenStore() => new SqliteGameStore(Path.Combine(_data!, EmbeddedServer.DatabaseFile));
}
