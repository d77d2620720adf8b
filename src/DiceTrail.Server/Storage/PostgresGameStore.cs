using DiceTrail.Server.Rules;
using Npgsql;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The store in a PostgreSQL database that several lobbies and game servers share. Calls may come from
/// several threads at once (the store worker's lanes): each is one short transaction on a pooled
/// connection, or a savepoint inside the batch of its own thread. Other threads and processes write
/// at the same time, so every read that a write depends on locks its row first (an account's gold,
/// its ad-view tickets), every change of a seat's state is one conditional update, and a call that
/// loses a deadlock to another transaction is run again.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    /// <summary>The schema version this code writes; databases from a newer version are refused.</summary>
    public const int SchemaVersion = PostgresSchema.Version;

    private const int Attempts = 3;
    private const string DeadlockDetected = "40P01";
    private const string SerializationFailure = "40001";

    private readonly NpgsqlDataSource _source;
    private readonly ThreadLocal<PostgresBatch?> _batch = new();

    /// <summary>Connect with an ADO.NET connection string (host, port, database, username, password...),
    /// creating or upgrading the schema.</summary>
    public PostgresGameStore(string connectionString)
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
            using NpgsqlConnection db = _source.OpenConnection();
            PostgresSchema.Migrate(db);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    /// <summary>The schema version of the database.</summary>
    public int Version
    {
        get
        {
            using NpgsqlConnection db = _source.OpenConnection();
            return PostgresSchema.ReadVersion(db);
        }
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
    public void Batch(Action work)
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
    public Account LoginOrCreate(string deviceId, long startingGold, int freeCharacter, int adTickets, long nowMs) => Call(scope =>
    {
        // Another server may create the same device's account a moment before this one: that one is it.
        Account account = ReadDevice(scope, deviceId)
            ?? Create(scope, deviceId, startingGold, freeCharacter, adTickets, nowMs)
            ?? ReadDevice(scope, deviceId)!;
        scope.Commit();
        return account;
    });

    /// <inheritdoc />
    public Account? FindAccount(long accountId) => Call(scope => ReadAccount(scope, accountId));

    /// <inheritdoc />
    public Account? FindDevice(string deviceId) => Call(scope => ReadDevice(scope, deviceId));

    /// <inheritdoc />
    public NicknameOutcome SetNickname(long accountId, string nickname)
    {
        string key = Lobby.NicknameSkeleton.Of(nickname);
        return Call(scope =>
        {
            long? holder = scope.Scalar<long?>("SELECT id FROM accounts WHERE nickname_key = @k", ("k", key));
            if (holder is not null && holder != accountId)
            {
                return NicknameOutcome.Taken;
            }
            try
            {
                scope.Execute("UPDATE accounts SET nickname = @n, nickname_key = @k WHERE id = @a", ("n", nickname), ("k", key), ("a", accountId));
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                // Another server registered it between the look and the write.
                return NicknameOutcome.Taken;
            }
            scope.Commit();
            return NicknameOutcome.Registered;
        });
    }

    /// <inheritdoc />
    public GoldOutcome BuyItem(long accountId, long price, int itemId, string grantKey, long nowMs, out OwnedItem? item, out long balance)
    {
        (GoldOutcome outcome, OwnedItem? bought, long after) = Call<(GoldOutcome, OwnedItem?, long)>(scope =>
        {
            GoldOutcome outcome = ChangeGold(scope, accountId, -price, "box", grantKey, nowMs);
            long balance = Balance(scope, accountId);
            if (outcome != GoldOutcome.Applied)
            {
                return (outcome, null, balance);
            }
            OwnedItem granted = scope.Rows(StoreMigrations.GrantItem, row => new OwnedItem(row.GetInt64(0), itemId, row.GetInt32(1)),
                ("a", accountId), ("i", itemId), ("n", nowMs))[0];
            scope.Commit();
            return (outcome, granted, balance);
        });
        item = bought;
        balance = after;
        return outcome;
    }

    /// <inheritdoc />
    public GoldOutcome MineGold(long accountId, long amount, long nowMs, string grantKey, out long balance)
    {
        (GoldOutcome outcome, long after) = Call(scope =>
        {
            var state = scope.Rows("SELECT ad_tickets, ad_ticket_time, gold FROM accounts WHERE id = @a FOR UPDATE",
                row => (Tickets: row.GetInt64(0), Reference: row.GetInt64(1), Gold: row.GetInt64(2)), ("a", accountId));
            if (state.Count == 0)
            {
                return (GoldOutcome.Refused, 0L);
            }
            (long tickets, long reference, long gold) = state[0];
            if (KeyUsed(scope, grantKey))
            {
                return (GoldOutcome.AlreadyApplied, gold);
            }
            AdTicketRule.Refill(ref tickets, ref reference, nowMs / 1000);
            if (tickets < 1)
            {
                return (GoldOutcome.Refused, gold);
            }
            scope.Execute("UPDATE accounts SET ad_tickets = @t, ad_ticket_time = @r WHERE id = @a",
                ("t", tickets - 1), ("r", reference), ("a", accountId));
            GoldOutcome outcome = ChangeGold(scope, accountId, amount, "advert", grantKey, nowMs);
            long balance = Balance(scope, accountId);
            scope.Commit();
            return (outcome, balance);
        });
        balance = after;
        return outcome;
    }

    /// <inheritdoc />
    public void IssueEntryKey(long accountId, string entryKeyHash) => Call(scope =>
    {
        scope.Execute("UPDATE accounts SET entry_key = @k WHERE id = @a", ("k", entryKeyHash), ("a", accountId));
        scope.Commit();
        return true;
    });

    /// <inheritdoc />
    public GoldOutcome Reserve(long accountId, string entryKeyHash, int bet, byte size, int character, string gameServer, string remoteAddress,
        long nowMs, long expiresAtMs, out SeatReservation? reservation)
    {
        (GoldOutcome outcome, SeatReservation? seat) = Call<(GoldOutcome, SeatReservation?)>(scope =>
        {
            long id = scope.Scalar<long>(
                """
                INSERT INTO reservations(account_id, entry_key, game_server, remote_address, size, bet, character, state, expires_at, created_at)
                VALUES(@a, @k, @g, @r, @s, @b, @c, 'reserved', @e, @n) RETURNING id
                """,
                ("a", accountId), ("k", entryKeyHash), ("g", gameServer), ("r", remoteAddress), ("s", (int)size), ("b", bet),
                ("c", character), ("e", expiresAtMs), ("n", nowMs));
            GoldOutcome outcome = ChangeGold(scope, accountId, -bet, "bet", $"bet:{id}", nowMs, keyIsNew: true);
            if (outcome != GoldOutcome.Applied)
            {
                return (outcome, null);
            }
            SeatReservation? seat = ReadReservation(scope, id);
            scope.Commit();
            return (outcome, seat);
        });
        reservation = seat;
        return outcome;
    }

    /// <inheritdoc />
    public SeatReservation? Claim(string entryKeyHash, string gameServer, string holder, string remoteAddress, long nowMs) => Call(scope =>
    {
        // One statement: a seat that another transaction is claiming or refunding right now is passed
        // over rather than waited for, and a seat is only ever claimed from 'reserved'.
        long? id = scope.Scalar<long?>(
            """
            UPDATE reservations SET state = 'claimed', claimed_by = @h
            WHERE id = (
                SELECT r.id FROM reservations r JOIN accounts a ON a.id = r.account_id
                WHERE r.entry_key = @k AND a.entry_key = @k AND r.game_server = @g AND r.remote_address = @r
                    AND r.state = 'reserved' AND r.expires_at > @n
                ORDER BY r.id LIMIT 1 FOR UPDATE OF r SKIP LOCKED)
            AND state = 'reserved'
            RETURNING id
            """,
            ("k", entryKeyHash), ("g", gameServer), ("r", remoteAddress), ("n", nowMs), ("h", holder));
        if (id is null)
        {
            return null;
        }
        SeatReservation? reservation = ReadReservation(scope, id.Value);
        scope.Commit();
        return reservation;
    });

    /// <inheritdoc />
    public int Settle(string matchKey, IReadOnlyList<SeatResult> results, long nowMs) => Call(scope =>
    {
        int settled = 0;
        foreach (SeatResult result in results)
        {
            int changed = scope.Execute("UPDATE reservations SET state = 'settled' WHERE id = @id AND state = 'claimed' AND account_id = @a",
                ("id", result.ReservationId), ("a", result.AccountId));
            if (changed == 0)
            {
                continue;
            }
            settled++;
            if (result.Won)
            {
                ChangeGold(scope, result.AccountId, result.Payout, "win", $"win:{matchKey}:{result.ReservationId}", nowMs);
                scope.Execute("UPDATE accounts SET wins = wins + 1 WHERE id = @a", ("a", result.AccountId));
            }
            else
            {
                scope.Execute("UPDATE accounts SET losses = losses + 1 WHERE id = @a", ("a", result.AccountId));
            }
        }
        scope.Commit();
        return settled;
    });

    /// <inheritdoc />
    public bool Refund(long reservationId, long nowMs) => Call(scope =>
    {
        bool refunded = RefundOne(scope, reservationId, nowMs);
        scope.Commit();
        return refunded;
    });

    /// <inheritdoc />
    public int RefundExpired(long nowMs) =>
        RefundWhere("state = 'reserved' AND expires_at <= @n", nowMs, ("n", nowMs));

    /// <inheritdoc />
    public int RefundUnclaimed(long accountId, long nowMs) =>
        RefundWhere("state = 'reserved' AND account_id = @a", nowMs, ("a", accountId));

    /// <inheritdoc />
    public int RefundClaimed(string holder, long nowMs) => Call(scope =>
    {
        int refunded = RefundWhere(scope, "state = 'claimed' AND claimed_by = @h", nowMs, ("h", holder));
        scope.Execute("DELETE FROM game_servers WHERE id = @h", ("h", holder));
        scope.Commit();
        return refunded;
    });

    /// <inheritdoc />
    public void HoldServer(string holder, long leaseUntilMs) => Call(scope =>
    {
        scope.Execute(StoreMigrations.HoldServer, ("s", holder), ("u", leaseUntilMs));
        scope.Commit();
        return true;
    });

    /// <inheritdoc />
    public int RefundOrphaned(long nowMs) => Call(scope =>
    {
        scope.Execute(StoreMigrations.DropExpiredLeases, ("n", nowMs));
        int refunded = RefundWhere(scope, StoreMigrations.OrphanedSeats, nowMs);
        scope.Commit();
        return refunded;
    });

    /// <inheritdoc />
    public void SaveRoom(string roomId, string gameServer, string holder, string state, long nowMs) =>
        Write(StoreMigrations.SaveRoom, ("r", roomId), ("g", gameServer), ("h", holder), ("s", state), ("n", nowMs));

    /// <inheritdoc />
    public void DeleteRoom(string roomId) => Write(StoreMigrations.DeleteRoom, ("r", roomId));

    /// <inheritdoc />
    public IReadOnlyList<StoredRoom> RoomsOf(string gameServer) => Call(scope =>
        scope.Rows(StoreMigrations.RoomsOf, row => new StoredRoom(row.GetString(0), row.GetString(1), row.GetString(2)), ("g", gameServer)));

    /// <inheritdoc />
    public IReadOnlyList<long> AdoptSeats(string holder, IReadOnlyList<long> reservationIds) => Call(scope =>
    {
        long[] adopted = reservationIds.Where(id => scope.Execute(StoreMigrations.AdoptSeat, ("h", holder), ("id", id)) == 1).ToArray();
        scope.Commit();
        return adopted;
    });

    /// <inheritdoc />
    public int DropOrphanedRooms() => Write(StoreMigrations.DropOrphanedRooms);

    /// <inheritdoc />
    public IReadOnlyList<LedgerEntry> Ledger(long accountId) => Call(scope =>
        scope.Rows("SELECT id, account_id, delta, balance, kind, grant_key FROM ledger WHERE account_id = @a ORDER BY id",
            row => new LedgerEntry(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetString(4),
                row.IsDBNull(5) ? null : row.GetString(5)), ("a", accountId)));

    /// <inheritdoc />
    public void Dispose()
    {
        _source.Dispose();
        _batch.Dispose();
    }

    private int Write(string sql, params (string Name, object Value)[] parameters) => Call(scope =>
    {
        int changed = scope.Execute(sql, parameters);
        scope.Commit();
        return changed;
    });

    private int RefundWhere(string condition, long nowMs, params (string Name, object Value)[] parameters) => Call(scope =>
    {
        int count = RefundWhere(scope, condition, nowMs, parameters);
        scope.Commit();
        return count;
    });

    private static int RefundWhere(PostgresScope scope, string condition, long nowMs, params (string Name, object Value)[] parameters)
    {
        List<long> ids = scope.Rows($"SELECT id FROM reservations WHERE {condition}", row => row.GetInt64(0), parameters);
        return ids.Count(id => RefundOne(scope, id, nowMs));
    }

    private static bool RefundOne(PostgresScope scope, long reservationId, long nowMs)
    {
        var seat = scope.Rows(
            "UPDATE reservations SET state = 'refunded' WHERE id = @id AND state IN ('reserved', 'claimed') RETURNING account_id, bet",
            row => (Account: row.GetInt64(0), Bet: (long)row.GetInt32(1)), ("id", reservationId));
        if (seat.Count == 0)
        {
            return false;
        }
        ChangeGold(scope, seat[0].Account, seat[0].Bet, "refund", $"refund:{reservationId}", nowMs);
        return true;
    }

    /// <summary>The one place that changes a balance: the account row is locked before its gold is
    /// read, and the ledger row goes in the same transaction.</summary>
    /// <param name="keyIsNew">The key names a row this very call created (a new seat), so it cannot have
    /// been used: the look for it is left out.</param>
    private static GoldOutcome ChangeGold(PostgresScope scope, long accountId, long delta, string kind, string grantKey, long nowMs,
        bool keyIsNew = false)
    {
        long? gold = scope.Scalar<long?>("SELECT gold FROM accounts WHERE id = @a FOR UPDATE", ("a", accountId));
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
        // The balance and its ledger row in one statement: one round trip fewer on every gold change.
        scope.Execute(
            """
            WITH changed AS (UPDATE accounts SET gold = @b WHERE id = @a)
            INSERT INTO ledger(account_id, delta, balance, kind, grant_key, created_at) VALUES(@a, @d, @b, @k, @key, @n)
            """,
            ("a", accountId), ("d", delta), ("b", balance), ("k", kind), ("key", grantKey), ("n", nowMs));
        return GoldOutcome.Applied;
    }

    /// <summary>A new account with its starting gold (and the ledger row for it) and its free character,
    /// in two statements; null if the device has an account already (another server made it just now).</summary>
    private static Account? Create(PostgresScope scope, string deviceId, long startingGold, int freeCharacter, int adTickets, long nowMs)
    {
        while (true)
        {
            long id = RandomAccountId();
            int created = scope.Execute(
                """
                INSERT INTO accounts(id, device_id, gold, ad_tickets, ad_ticket_time, created_at) VALUES(@id, @d, @g, @t, @s, @n)
                ON CONFLICT DO NOTHING
                """,
                ("id", id), ("d", deviceId), ("g", startingGold), ("t", (long)adTickets), ("s", nowMs / 1000), ("n", nowMs));
            if (created == 0)
            {
                if (scope.Scalar<long?>("SELECT id FROM accounts WHERE device_id = @d", ("d", deviceId)) is not null)
                {
                    return null;
                }
                // The random id was taken (a chance in 2^62): draw again.
                continue;
            }
            long item = scope.Scalar<long>(
                """
                WITH start AS (
                    INSERT INTO ledger(account_id, delta, balance, kind, grant_key, created_at) VALUES(@a, @g, @g, 'start', @key, @n))
                INSERT INTO items(account_id, item_id, level, created_at) VALUES(@a, @i, 1, @n) RETURNING id
                """,
                ("a", id), ("g", startingGold), ("key", $"start:{id}"), ("i", freeCharacter), ("n", nowMs));
            return new Account(id, deviceId, "", startingGold, 0, 0, new[] { new OwnedItem(item, freeCharacter, 1) });
        }
    }

    // Account ids are random rather than counted: a game server lets an account id in only with a
    // seat reserved for it, and a random id cannot be guessed from one's own.
    private static long RandomAccountId()
    {
        Span<byte> bytes = stackalloc byte[8];
        while (true)
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
            long id = (long)(BitConverter.ToUInt64(bytes) >> 1);
            if (id > 0)
            {
                return id;
            }
        }
    }

    private static bool KeyUsed(PostgresScope scope, string grantKey) =>
        scope.Scalar<long?>("SELECT id FROM ledger WHERE grant_key = @k", ("k", grantKey)) is not null;

    private static long Balance(PostgresScope scope, long accountId) =>
        scope.Scalar<long?>("SELECT gold FROM accounts WHERE id = @a", ("a", accountId)) ?? 0;

    private static Account? ReadAccount(PostgresScope scope, long accountId)
    {
        var items = ReadItems(scope, accountId);
        return scope.Rows("SELECT device_id, nickname, gold, wins, losses FROM accounts WHERE id = @a",
            row => new Account(accountId, row.GetString(0), row.GetString(1), row.GetInt64(2), row.GetInt32(3), row.GetInt32(4), items),
            ("a", accountId)).FirstOrDefault();
    }

    private static Account? ReadDevice(PostgresScope scope, string deviceId)
    {
        Account? account = scope.Rows("SELECT id, nickname, gold, wins, losses FROM accounts WHERE device_id = @d",
            row => new Account(row.GetInt64(0), deviceId, row.GetString(1), row.GetInt64(2), row.GetInt32(3), row.GetInt32(4),
                Array.Empty<OwnedItem>()),
            ("d", deviceId)).FirstOrDefault();
        return account is null ? null : account with { Items = ReadItems(scope, account.Id) };
    }

    private static List<OwnedItem> ReadItems(PostgresScope scope, long accountId) =>
        scope.Rows("SELECT id, item_id, level FROM items WHERE account_id = @a ORDER BY id",
            row => new OwnedItem(row.GetInt64(0), row.GetInt32(1), row.GetInt32(2)), ("a", accountId));

    private static SeatReservation? ReadReservation(PostgresScope scope, long id) =>
        scope.Rows(
            """
            SELECT r.id, r.account_id, r.game_server, r.size, r.bet, r.character, a.nickname
            FROM reservations r JOIN accounts a ON a.id = r.account_id WHERE r.id = @id
            """,
            row => new SeatReservation(row.GetInt64(0), row.GetInt64(1), row.GetString(2), (byte)row.GetInt32(3), row.GetInt32(4),
                row.GetInt32(5), row.GetString(6)),
            ("id", id)).FirstOrDefault();

    /// <summary>Run one call in its own transaction, or in a savepoint of the batch, so that a call that
    /// fails undoes exactly its own changes; one that another process deadlocked is run again.</summary>
    private T Call<T>(Func<PostgresScope, T> work)
    {
        PostgresBatch? batch = _batch.Value;
        for (int attempt = 1; ; attempt++)
        {
            NpgsqlConnection? own = batch is null ? _source.OpenConnection() : null;
            try
            {
                using var scope = batch is not null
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
