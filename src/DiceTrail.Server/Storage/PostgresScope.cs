using System.Globalization;
using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// One store call's transaction: its own, or a savepoint inside a batch. Disposing it without
/// <see cref="Commit"/> undoes what the call wrote, and nothing else. Statements take named
/// parameters only; no value is ever spliced into SQL text (a batch's savepoint statements, fixed
/// text, go in front of the next statement).
/// </summary>
internal sealed class PostgresScope : IDisposable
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

    public void Commit()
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

    public void Dispose()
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

    public int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using NpgsqlCommand command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public T Scalar<T>(string sql, params (string Name, object Value)[] parameters)
    {
        using NpgsqlCommand command = Command(sql, parameters);
        object? value = command.ExecuteScalar();
        if (value is null or DBNull)
        {
            return default!;
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    public List<T> Rows<T>(string sql, Func<NpgsqlDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        using NpgsqlCommand command = Command(sql, parameters);
        using NpgsqlDataReader reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }
        return rows;
    }

    private NpgsqlCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlCommand(_batch is null ? sql : _batch.Prefixed(sql), _db, _tx);
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
