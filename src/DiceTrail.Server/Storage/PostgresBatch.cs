using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The batch one thread has open: its connection and transaction, and the savepoint statements still
/// to be sent. Every call in a batch is a savepoint; rather than a round trip of its own, each
/// <c>SAVEPOINT</c> and <c>RELEASE</c> travels in front of the next statement the batch sends.
/// </summary>
internal sealed class PostgresBatch(NpgsqlConnection connection, NpgsqlTransaction transaction)
{
    // One name serves every call: calls in a batch never nest, and each releases its savepoint (or
    // rolls back to it) before the next begins.
    private const string Begin = "SAVEPOINT call; ";
    private const string Release = "RELEASE SAVEPOINT call; ";

    private string _prelude = "";

    public NpgsqlConnection Connection { get; } = connection;

    public NpgsqlTransaction Transaction { get; } = transaction;

    /// <summary>A call begins.</summary>
    public void BeginCall() => _prelude += Begin;

    /// <summary>A call ends keeping its changes.</summary>
    public void KeepCall() => _prelude += Release;

    /// <summary>A call ends undoing its changes (and those alone).</summary>
    public void UndoCall()
    {
        if (_prelude.EndsWith(Begin, StringComparison.Ordinal))
        {
            // It sent nothing: there is nothing to undo, nor a savepoint to go back to.
            _prelude = _prelude[..^Begin.Length];
            return;
        }
        using var command = new NpgsqlCommand(TakePrelude() + "ROLLBACK TO SAVEPOINT call; RELEASE SAVEPOINT call", Connection, Transaction);
        command.ExecuteNonQuery();
    }

    /// <summary>The statement text to send: what waits in front of it, then <paramref name="sql"/>.</summary>
    public string Prefixed(string sql) => TakePrelude() + sql;

    private string TakePrelude()
    {
        string prelude = _prelude;
        _prelude = "";
        return prelude;
    }
}
