using System.Data.Common;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The store's calls, written once for every database: each call is one transaction (or a savepoint
/// inside a batch) made of the same statements on SQLite and on PostgreSQL, and a
/// <see cref="SqlDialect"/> gives the few words that differ. A subclass owns the connections and runs
/// each call (<see cref="Call{T}"/>); its summary says whether calls may run on several threads at once.
/// Since other transactions may write the same rows at the same time, every read that a write depends
/// on locks its row first (an account's gold, its ad-view tickets), and every change of a seat's state
/// is one conditional update.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>The schema version this code writes; databases from a newer version are refused.</summary>
    public const int SchemaVersion = StoreSchema.Version;

    private readonly SqlDialect _dialect;
    private readonly string _lockGold;
    private readonly string _lockTickets;
    private readonly string _claim;

    private protected SqlGameStore(SqlDialect dialect)
    {
        _dialect = dialect;
        _lockGold = $"SELECT gold FROM accounts WHERE id = @a{dialect.ForUpdate}";
        _lockTickets = $"SELECT ad_tickets, ad_ticket_time, gold FROM accounts WHERE id = @a{dialect.ForUpdate}";
        // One statement: a seat is only ever claimed from 'reserved', and one that another transaction
        // is claiming or refunding right now is passed over rather than waited for.
        _claim = $"""
            UPDATE reservations SET state = 'claimed', claimed_by = @h
            WHERE id = (
                SELECT r.id FROM reservations r JOIN accounts a ON a.id = r.account_id
                WHERE r.entry_key = @k AND a.entry_key = @k AND r.game_server = @g AND r.remote_address = @r
                    AND r.state = 'reserved' AND r.expires_at > @n
                ORDER BY r.id LIMIT 1{dialect.SkipLocked("r")})
            AND state = 'reserved'
            RETURNING id
            """;
    }

    /// <summary>The schema version of the database.</summary>
    public int Version => Call(writes: false, scope => _dialect.ReadVersion(scope));

    /// <inheritdoc />
    public abstract void Batch(Action work);

    /// <inheritdoc />
    public abstract void Ping();

    /// <inheritdoc />
    public abstract void Dispose();

    /// <summary>Run one call in its own transaction, or in a savepoint of the running batch, so that a
    /// call that fails undoes exactly its own changes; <paramref name="work"/> commits what it keeps.
    /// <paramref name="writes"/> is false for a call that only reads.</summary>
    private protected abstract T Call<T>(bool writes, Func<StoreScope, T> work);

    /// <summary>Create or upgrade the schema; a subclass calls it once its connections are ready.</summary>
    private protected void Migrate() => Call(writes: true, scope =>
    {
        StoreSchema.Migrate(scope, _dialect);
        return true;
    });

    /// <summary>The one place that changes a balance: the account row is locked before its gold is
    /// read, and the ledger row goes in the same transaction.</summary>
    /// <param name="keyIsNew">The key names a row this very call created (a new seat), so it cannot have
    /// been used: the look for it is left out.</param>
    private GoldOutcome ChangeGold(StoreScope scope, long accountId, long delta, string kind, string grantKey, long nowMs,
        bool keyIsNew = false)
    {
        long? gold = scope.Scalar<long?>(_lockGold, ("a", accountId));
        if (gold is null)
        {
            return GoldOutcome.Refused;
        }
        if (!keyIsNew && KeyUsed(scope, grantKey))
        {
            return GoldOutcome.AlreadyApplied;
        }
        long balance = gold.Value + delta;
        if (balance < 0)
        {
            return GoldOutcome.NotEnoughGold;
        }
        // The balance and its ledger row in one command: one round trip for every gold change.
        scope.Execute(
            """
            UPDATE accounts SET gold = @b WHERE id = @a;
            INSERT INTO ledger(account_id, delta, balance, kind, grant_key, created_at) VALUES(@a, @d, @b, @k, @key, @n)
            """,
            ("a", accountId), ("d", delta), ("b", balance), ("k", kind), ("key", grantKey), ("n", nowMs));
        return GoldOutcome.Applied;
    }

    private static bool KeyUsed(StoreScope scope, string grantKey) =>
        scope.Scalar<long?>("SELECT id FROM ledger WHERE grant_key = @k", ("k", grantKey)) is not null;

    private static long Balance(StoreScope scope, long accountId) =>
        scope.Scalar<long?>("SELECT gold FROM accounts WHERE id = @a", ("a", accountId)) ?? 0;

    private static Account? ReadAccount(StoreScope scope, long accountId)
    {
        var items = ReadItems(scope, accountId);
        return scope.Rows("SELECT device_id, nickname, gold, wins, losses FROM accounts WHERE id = @a",
            row => new Account(accountId, row.GetString(0), row.GetString(1), row.GetInt64(2), row.GetInt32(3), row.GetInt32(4), items),
            ("a", accountId)).FirstOrDefault();
    }

    private static Account? ReadDevice(StoreScope scope, string deviceId)
    {
        Account? account = scope.Rows("SELECT id, nickname, gold, wins, losses FROM accounts WHERE device_id = @d",
            row => new Account(row.GetInt64(0), deviceId, row.GetString(1), row.GetInt64(2), row.GetInt32(3), row.GetInt32(4),
                Array.Empty<OwnedItem>()),
            ("d", deviceId)).FirstOrDefault();
        return account is null ? null : account with { Items = ReadItems(scope, account.Id) };
    }

    private static List<OwnedItem> ReadItems(StoreScope scope, long accountId) =>
        scope.Rows("SELECT id, item_id, level FROM items WHERE account_id = @a ORDER BY id",
            row => new OwnedItem(row.GetInt64(0), row.GetInt32(1), row.GetInt32(2)), ("a", accountId));

    private static SeatReservation? ReadReservation(StoreScope scope, long id) =>
        scope.Rows(
            """
            SELECT r.id, r.account_id, r.game_server, r.size, r.bet, r.character, a.nickname, r.room_code, p.expires_at
            FROM reservations r JOIN accounts a ON a.id = r.account_id LEFT JOIN private_rooms p ON p.code = r.room_code
            WHERE r.id = @id
            """,
            row => new SeatReservation(row.GetInt64(0), row.GetInt64(1), row.GetString(2), (byte)row.GetInt32(3), row.GetInt32(4),
                row.GetInt32(5), row.GetString(6), row.IsDBNull(7) ? null : row.GetString(7), row.IsDBNull(8) ? 0 : row.GetInt64(8)),
            ("id", id)).FirstOrDefault();

    private static LedgerEntry ReadLedgerEntry(DbDataReader row) =>
        new(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetString(4), row.IsDBNull(5) ? null : row.GetString(5));
}
