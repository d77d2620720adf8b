using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The store in one SQLite file. One connection behind a lock: every call is one short transaction,
/// and the write-ahead log lets other processes (more game servers) share the file.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private readonly string _path;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private SqliteTransaction? _batch;
    private int _savepoints;

    /// <summary>Open (creating or upgrading) the store in the given file. A file that is empty, fails its
    /// integrity check or cannot be written is refused (<see cref="InvalidDataException"/>,
    /// <see cref="UnauthorizedAccessException"/>) and left as it is: an existing file is never replaced.</summary>
    public SqliteGameStore(string path)
        : base(SqliteDialect.Instance)
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }
        if (File.Exists(path) && new FileInfo(path).Length == 0)
        {
            // SQLite would take it for a new database and every account would be gone without a word.
            throw new InvalidDataException("the file is empty (truncated?); it is not replaced: restore it, or move it away to start a new database");
        }
        _path = path;
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _db = new SqliteConnection(builder.ToString());
        _db.Open();
        try
        {
            using (SqliteCommand pragmas = _db.CreateCommand())
            {
                pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;";
                pragmas.ExecuteNonQuery();
            }
            CheckUsable();
            Migrate();
        }
        catch
        {
            DisposeConnection();
            throw;
        }
    }

    /// <inheritdoc />
    public override void Ping()
    {
        // The store's own connection goes on reading and writing a file that was removed (its inode
        // lives on until closed), so only a new one sees that the path holds no database any more.
        var builder = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        using var probe = new SqliteConnection(builder.ToString());
        probe.Open();
        using SqliteCommand query = probe.CreateCommand();
        query.CommandText = "SELECT count(*) FROM sqlite_master";
        query.ExecuteScalar();
    }

    /// <inheritdoc />
    public override void Batch(Action work)
    {
        lock (_gate)
        {
            if (_batch is not null)
            {
                work();
                return;
            }
            _batch = _db.BeginTransaction();
            try
            {
                work();
                _batch.Commit();
            }
            finally
            {
                _batch.Dispose();
                _batch = null;
            }
        }
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        lock (_gate)
        {
            DisposeConnection();
        }
    }

    private protected override T Call<T>(bool writes, Func<StoreScope, T> work)
    {
        lock (_gate)
        {
            // A call that writes takes the file's write lock at once (an immediate transaction): taken
            // only after its reads, it would fail rather than wait when another process wrote meanwhile.
            using SqliteScope scope = _batch is null
                ? new SqliteScope(_db, _commands, _db.BeginTransaction(deferred: !writes), null)
                : new SqliteScope(_db, _commands, _batch, $"call{++_savepoints}");
            return work(scope);
        }
    }

    private void DisposeConnection()
    {
        foreach (SqliteCommand command in _commands.Values)
        {
            command.Dispose();
        }
        _commands.Clear();
        _db.Dispose();
    }

    /// <summary>Refuse at the start what would otherwise fail later, login by login.</summary>
    private void CheckUsable()
    {
        using (SqliteCommand check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            string result = Convert.ToString(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            if (result != "ok")
            {
                throw new InvalidDataException($"the file fails its integrity check ({LogTextOf(result)}); it is not replaced: restore a backup, or move it away to start a new database");
            }
        }
        if (SQLitePCL.raw.sqlite3_db_readonly(_db.Handle, "main") == 1)
        {
            throw new UnauthorizedAccessException("the file can only be read; the server has to write it");
        }
    }

    private static string LogTextOf(string result) => result.Length > 200 ? result[..200] + "..." : result;
}
