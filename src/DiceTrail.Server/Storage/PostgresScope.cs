using System.Data.Common;
using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// One call's transaction on PostgreSQL: its own, or a savepoint inside a batch. A batch's savepoint
/// statements (fixed text) go in front of the next statement rather than taking a round trip of their own.
/// </summary>
internal sealed class PostgresScope : StoreScope
{
    private readonly NpgsqlConnection _db;
    private readonly NpgsqlTransaction _tx;
    private readonly PostgresBatch? _batch;
    private bool _done;

    /// <summary>A call in a transaction of its own.</summary>
    public PostgresScope(NpgsqlConnection db, NpgsqlTransaction tx)
    {
        _db = db;
        _tx = tx;
    }

    /// <summary>A call inside a thread's batch.</summary>
    public PostgresScope(PostgresBatch batch)
    {
        _db = batch.Connection;
        _tx = batch.Transaction;
        _batch = batch;
        batch.BeginCall();
    }

    public override void Commit()
    {
        if (_batch is null)
        {
            _tx.Commit();
        }
        else
        {
            _batch.KeepCall();
        }
        _done = true;
    }

    public override void Dispose()
    {
        if (_batch is null)
        {
            _tx.Dispose();
        }
        else if (!_done)
        {
            _batch.UndoCall();
        }
    }

    protected override DbCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlCommand(_batch is null ? sql : _batch.Prefixed(sql), _db, _tx);
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    protected override void Done(DbCommand command) => command.Dispose();
}
