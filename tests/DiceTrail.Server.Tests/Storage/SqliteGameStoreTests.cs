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

    [Fact]
    public void A_file_whose_accounts_hold_copies_of_a_character_keeps_one_row_each_with_the_copies_as_levels()
    {
        long id;
        using (var store = new SqliteGameStore(File))
        {
            id = store.LoginOrCreate("device-copies", 10_000, 1, 7, 0).Id;
        }
        using (var db = new SqliteConnection($"Data Source={File};Pooling=False"))
        {
            db.Open();
            using SqliteCommand command = db.CreateCommand();
            // The file as the first schema left it: a row for every box, whatever it drew.
            command.CommandText = $"""
                DROP INDEX items_owned;
                INSERT INTO items(account_id, item_id, level, created_at) VALUES({id}, 1, 1, 0), ({id}, 5, 1, 0), ({id}, 1, 2, 0);
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }

        using var upgraded = new SqliteGameStore(File);

        Assert.Equal(new[] { (1, 4), (5, 1) }, upgraded.FindAccount(id)!.Items.Select(i => (i.ItemId, i.Level)));
        Assert.Equal(SqliteGameStore.SchemaVersion, upgraded.Version);
    }

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }
}
