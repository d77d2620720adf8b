using System.Globalization;
using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// One store call's transaction: its own, or a savepoint inside a batch. Disposing it without
/// <see cref="Commit"/> undoes what the call wrote, and nothing else. Statements take named
/// parameters only; no value is ever spliced into SQL text.
/// </summary>
internal sealed class PostgresScope : IDisposable
{
    private readonly NpgsqlConnection _db;
    private readonly NpgsqlTransaction _tx;
    private readonly string? _savepoint;
    private bool _done;

    public PostgresScope(NpgsqlConnection db, NpgsqlTransaction tx, string? savepoint)
    {
        _db = db;
        _tx = tx;
        _savepoint = savepoint;
        if (savepoint is not null)
        {
            tx.Save(savepoint);
        }
    }

    public void Commit()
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

    public void Dispose()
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
        var command = new NpgsqlCommand(sql, _db, _tx);
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
