using DiceTrail.Server.Storage;
using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Tests.Storage;

/// <summary>The store contract on SQLite: one file in a temporary directory.</summary>
public sealed class SqliteGameStoreTests : GameStoreContract
{
    private readonly TempDirectory _dir = new();

    private string File => _dir.File("game.db");

    protected override IGameStore OpenStore() => new SqliteGameStore(File);

    protected override int CodeVersion => SqliteGameStore.SchemaVersion;

    protected override int VersionOf(IGameStore store) => ((SqliteGameStore)store).Version;

    protected override void WriteVersion(int version)
    {
        using var db = new SqliteConnection($"Data Source={File};Pooling=False");
        db.Open();
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = $"PRAGMA user_version = {version}";
        command.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }
}
