/*
 * Runs the store contract on a SQLite file and adds tests for what only a file can go through:
 * upgrades from older schemas, damage and missing write permission. The upgrade tests create a
 * current file, take it back to an older schema with plain SQL and open it again. The added tests
 * open their own stores on File and leave the inherited Store unused.
 */
using DiceTrail.Server.Storage;
using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Tests.Storage;

/// <summary>The store contract on SQLite: one file in a temporary directory.</summary>
public sealed class SqliteGameStoreTests : GameStoreContract
{
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below are written with
    /// their full name.
    /// </summary>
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

    /// <summary>
    /// The upgrade from schema 1 must merge rows of the same character by adding their levels.
    /// </summary>
    [Fact]
    public void A_file_whose_accounts_hold_copies_of_a_character_keeps_one_row_each_with_the_copies_as_levels()
    {
        long id;
        // Closed before the file is edited, so the plain connection works on it alone.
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
                DROP TABLE rooms;
                DROP INDEX items_owned;
                DROP INDEX reservations_entry;
                ALTER TABLE reservations DROP COLUMN entry_key;
                DROP INDEX reservations_room;
                ALTER TABLE reservations DROP COLUMN room_code;
                DROP TABLE private_invites;
                DROP TABLE private_rooms;
                ALTER TABLE accounts DROP COLUMN entry_key;
                DROP INDEX reservations_holder;
                ALTER TABLE reservations DROP COLUMN claimed_by;
                DROP TABLE game_servers;
                INSERT INTO items(account_id, item_id, level, created_at) VALUES({id}, 1, 1, 0), ({id}, 5, 1, 0), ({id}, 1, 2, 0);
                PRAGMA user_version = 1;
                """;
            // Runs the whole script. The index items_owned has to be gone before the INSERT, which
            // adds a second and a third row for character 1.
            command.ExecuteNonQuery();
        }

        using var upgraded = new SqliteGameStore(File);

        // Character 1 had level 1 from the login and the added rows 1 and 2, together 4; character
        // 5 had a single row of level 1.
        Assert.Equal(new[] { (1, 4), (5, 1) }, upgraded.FindAccount(id)!.Items.Select(i => (i.ItemId, i.Level)));
        Assert.Equal(SqliteGameStore.SchemaVersion, upgraded.Version);
    }

    /// <summary>
    /// Dropping the key column loses the key of the reserved seat. After the upgrade nobody can
    /// claim that seat, but its bet must still come back.
    /// </summary>
    [Fact]
    public void A_file_of_the_schema_before_entry_keys_is_upgraded_and_its_seats_without_a_key_are_only_refunded()
    {
        long id;
        string key = DiceTrail.Server.Lobby.EntryKey.Hash(DiceTrail.Server.Lobby.EntryKey.New());
        using (var store = new SqliteGameStore(File))
        {
            id = store.LoginOrCreate("device-old-seat", 1_000, 1, 7, 0).Id;
            store.Reserve(id, key, 300, 1, 1, "g1", "a", 0, 30_000, out _);
        }
        using (var db = new SqliteConnection($"Data Source={File};Pooling=False"))
        {
            db.Open();
            using SqliteCommand command = db.CreateCommand();
            // The file as schema 3 left it: a seat reserved for the account, with no entry key, and no rooms.
            command.CommandText = """
                DROP TABLE rooms;
                DROP INDEX reservations_entry;
                ALTER TABLE reservations DROP COLUMN entry_key;
                DROP INDEX reservations_room;
                ALTER TABLE reservations DROP COLUMN room_code;
                DROP TABLE private_invites;
                DROP TABLE private_rooms;
                ALTER TABLE accounts DROP COLUMN entry_key;
                PRAGMA user_version = 3;
                """;
            command.ExecuteNonQuery();
        }

        using var upgraded = new SqliteGameStore(File);

        Assert.Equal(SqliteGameStore.SchemaVersion, upgraded.Version);
        // The account's key was dropped too, so it's issued again. Key, server, address and time
        // now all suit the seat, and only the key missing from the seat itself can explain the
        // refused claim.
        upgraded.IssueEntryKey(id, key);
        Assert.Null(upgraded.Claim(key, "g1", "holder-g1", "a", 1));
        // The bet of 300 returns at the expiry, taking the balance from 700 back to 1,000.
        Assert.Equal(1, upgraded.RefundExpired(30_000));
        Assert.Equal(1_000, upgraded.FindAccount(id)!.Gold);
    }

    public static TheoryData<string> Unusable => new() { "empty", "damaged page", "not a database" };

    /// <summary>
    /// Opening must fail without repairing, replacing or filling the file, so that what is left of
    /// the data can still be examined.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_file_is_refused_at_the_start_and_left_as_it_was(string damage)
    {
        using (var store = new SqliteGameStore(File))
        {
            // Enough accounts to make the file several pages long: the damage below fills bytes
            // 12,288 to 16,383, and Array.Fill throws if the file is shorter than that.
            for (int i = 0; i < 300; i++)
            {
                store.LoginOrCreate($"device-{i}", 10_000, 1, 7, 0);
            }
        }
        byte[] bytes = System.IO.File.ReadAllBytes(File);
        switch (damage)
        {
            case "empty":
                // SQLite itself takes a file of zero bytes for a new database, so the store has to
                // refuse this case on its own.
                bytes = Array.Empty<byte>();
                break;
            case "damaged page":
                // A page of the accounts' tree in the middle of the file; the header stays whole.
                Array.Fill(bytes, (byte)0x5A, 4096 * 3, 4096);
                break;
            default:
                // Overwrites the header as well, so SQLite no longer recognises the file.
                Array.Fill(bytes, (byte)0x5A);
                break;
        }
        System.IO.File.WriteAllBytes(File, bytes);

        // Disposed at once in case the opening succeeds, so that no handle stays open; the result
        // is then null, which fails the next check.
        Exception refusal = Record.Exception(() => new SqliteGameStore(File).Dispose());

        Assert.True(refusal is InvalidDataException or SqliteException, $"{damage}: {refusal}");
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File));
    }

    /// <summary>
    /// Removes the write permission and expects the store to refuse when it opens, not at its first
    /// write.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_the_server_cannot_write_is_refused_at_the_start()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        new SqliteGameStore(File).Dispose();
        System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        bool writable;
        try
        {
            // Finds out by trying whether the permission bits stop this user, since they don't
            // stop root.
            using (new FileStream(File, FileMode.Open, FileAccess.ReadWrite))
            {
            }
            writable = true;
        }
        catch (UnauthorizedAccessException)
        {
            writable = false;
        }
        // Root writes a read-only file, but not an immutable one: so the check runs on a machine
        // whose tests run as root too.
        bool immutable = writable && Chattr("+i");
        Skip.If(writable && !immutable, "this user writes even a read-only file (root), and chattr cannot make it immutable here");
        try
        {
            var refusal = Assert.Throws<UnauthorizedAccessException>(() => new SqliteGameStore(File));
            Assert.Contains("can only be read", refusal.Message);
        }
        finally
        {
            if (immutable)
            {
                // An immutable file can't be deleted, so the flag must go even when an assertion
                // fails, or the temporary directory would stay behind.
                Chattr("-i");
            }
        }
    }

    /// <summary>
    /// Returns false both when chattr is missing and when it fails, for example on a file system
    /// without that flag, so the caller can skip the test.
    /// </summary>
    private bool Chattr(string flag)
    {
        try
        {
            using var chattr = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, File])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr on this machine.
            return false;
        }
    }

    public override void Dispose()
    {
        // The store is closed first, since an open database file can't be deleted on every system.
        base.Dispose();
        _dir.Dispose();
    }
}
