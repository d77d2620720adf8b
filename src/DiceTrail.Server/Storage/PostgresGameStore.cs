using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The store in a PostgreSQL database that several lobbies and game servers share. Calls may come from
/// several threads at once (the store worker's lanes): each is one short transaction on a pooled
/// connection, or a savepoint inside the batch of its own thread. A call that loses a deadlock to
/// another transaction is run again.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private const int Attempts = 3;
    private const string DeadlockDetected = "40P01";
    private const string SerializationFailure = "40001";

    private readonly NpgsqlDataSource _source;
    private readonly ThreadLocal<PostgresBatch?> _batch = new();

    /// <summary>Connect with an ADO.NET connection string (host, port, database, username, password...),
    /// creating or upgrading the schema.</summary>
    public PostgresGameStore(string connectionString)
        : base(PostgresDialect.Instance)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // The store runs the same few dozen statements over and over; prepared once per connection.
            builder.MaxAutoPrepare = 64;
        }
        _source = NpgsqlDataSource.Create(builder);
        try
        {
            Migrate();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <inheritdoc />
    public override void Ping()
    {
        using NpgsqlConnection db = _source.OpenConnection();
        using var query = new NpgsqlCommand("SELECT 1", db) { CommandTimeout = 5 };
        query.ExecuteScalar();
    }

    /// <summary>The connection string with its password left out, for log lines and error messages.</summary>
    public static string Redacted(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            builder.Remove("Password");
            return builder.ToString();
        }
        catch (ArgumentException)
        {
            return "(an unreadable connection string)";
        }
    }

    /// <inheritdoc />
    public override void Batch(Action work)
    {
        if (_batch.Value is not null)
        {
            work();
            return;
        }
        using NpgsqlConnection db = _source.OpenConnection();
        using NpgsqlTransaction tx = db.BeginTransaction();
        _batch.Value = new PostgresBatch(db, tx);
        try
        {
            work();
            tx.Commit();
        }
        finally
        {
            _batch.Value = null;
        }
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        _source.Dispose();
        _batch.Dispose();
    }

    private protected override T Call<T>(bool writes, Func<StoreScope, T> work)
    {
        PostgresBatch? batch = _batch.Value;
        for (int attempt = 1; ; attempt++)
        {
            NpgsqlConnection? own = batch is null ? _source.OpenConnection() : null;
            try
            {
                using PostgresScope scope = batch is not null
                    ? new PostgresScope(batch)
                    : new PostgresScope(own!, own!.BeginTransaction());
                return work(scope);
            }
            catch (PostgresException e) when (e.SqlState is DeadlockDetected or SerializationFailure && attempt < Attempts)
            {
                // The other transaction goes on; this call's changes were undone, so it can run again.
            }
            finally
            {
                own?.Dispose();
            }
        }
    }
}
