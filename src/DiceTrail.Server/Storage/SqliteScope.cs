using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Storage;

/// <summary>
/// One call's transaction on the SQLite file: its own, or a savepoint inside the running batch. Its
/// commands come from the connection's cache, prepared once: the store runs the same few dozen
/// statements over and over. Used under the store's lock only.
/// </summary>
internal sealed class SqliteScope : StoreScope
{
    private readonly SqliteConnection _db;
    private readonly Dictionary<string, SqliteCommand> _commands;
    private readonly SqliteTransaction _tx;
    private readonly string? _savepoint;
    private bool _done;

    /// <summary>A call in <paramref name="tx"/>: its own transaction when <paramref name="savepoint"/> is
    /// null, else the batch's, inside a savepoint of that name.</summary>
    public SqliteScope(SqliteConnection db, Dictionary<string, SqliteCommand> commands, SqliteTransaction tx, string? savepoint)
    {
        _db = db;
        _commands = commands;
        _tx = tx;
        _savepoint = savepoint;
        if (savepoint is not null)
        {
            tx.Save(savepoint);
        }
    }

    public override void Commit()
    {
        if (_savepoint is null)
        {
            _tx.Commit();
        }
        else
        {
            _tx.Release(_savepoint);
        }
        _done = true;
    }

    public override void Dispose()
    {
        if (_savepoint is null)
        {
            _tx.Dispose();
        }
        else if (!_done)
        {
            _tx.Rollback(_savepoint);
            _tx.Release(_savepoint);
        }
    }

    protected override DbCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = _db.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        command.Transaction = _tx;
        command.Parameters.Clear();
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue("@" + name, value);
        }
        return command;
    }

    protected override void Done(DbCommand command)
    {
        // Kept in the cache for the next call.
    }
}
