using DiceTrail.Server.Rules;
using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Storage;

/// <summary>
/// The store in one SQLite file. One connection behind a lock: every call is one short transaction,
/// and the write-ahead log lets other processes (more game servers) share the file.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>The schema version this code writes; files from a newer version are refused.</summary>
    public const int SchemaVersion = 5;

    private static readonly string[] s_migrations =
    {
        // 0 -> 1
        """
        CREATE TABLE accounts(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id TEXT NOT NULL UNIQUE,
            nickname TEXT NOT NULL DEFAULT '',
            nickname_key TEXT UNIQUE,
            gold INTEGER NOT NULL,
            wins INTEGER NOT NULL DEFAULT 0,
            losses INTEGER NOT NULL DEFAULT 0,
            ad_tickets INTEGER NOT NULL,
            ad_ticket_time INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE items(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            item_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX items_account ON items(account_id);
        CREATE TABLE ledger(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            delta INTEGER NOT NULL,
            balance INTEGER NOT NULL,
            kind TEXT NOT NULL,
            grant_key TEXT UNIQUE,
            created_at INTEGER NOT NULL);
        CREATE INDEX ledger_account ON ledger(account_id);
        CREATE TABLE reservations(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            game_server TEXT NOT NULL,
            remote_address TEXT NOT NULL,
            size INTEGER NOT NULL,
            bet INTEGER NOT NULL,
            character INTEGER NOT NULL,
            state TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX reservations_claim ON reservations(account_id, game_server, state);
        CREATE INDEX reservations_state ON reservations(state, expires_at);
        """,
        // 1 -> 2
        StoreMigrations.OneItemPerCharacter,
        // 2 -> 3
        StoreMigrations.GameServerLeases,
        // 3 -> 4
        StoreMigrations.EntryKeys,
        // 4 -> 5
        StoreMigrations.Rooms,
    };

    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private SqliteTransaction? _batch;
    private int _savepoints;

    /// <summary>Open (creating or upgrading) the store in the given file. A file that is empty, fails its
    /// integrity check or cannot be written is refused (<see cref="InvalidDataException"/>,
    /// <see cref="UnauthorizedAccessException"/>) and left as it is: an existing file is never replaced.</summary>
    public SqliteGameStore(string path)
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
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _db = new SqliteConnection(builder.ToString());
        _db.Open();
        try
        {
            Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
            CheckUsable();
            Migrate();
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    /// <summary>The schema version of the open file.</summary>
    public int Version
    {
        get
        {
            lock (_gate)
            {
                return ReadVersion();
            }
        }
    }

    /// <inheritdoc />
    public void Batch(Action work)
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
    public Account LoginOrCreate(string deviceId, long startingGold, int freeCharacter, int adTickets, long nowMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            long? id = Scalar<long?>(tx, "SELECT id FROM accounts WHERE device_id = $d", ("$d", deviceId));
            if (id is null)
            {
                id = NewAccountId(tx);
                Execute(tx, "INSERT INTO accounts(id, device_id, gold, ad_tickets, ad_ticket_time, created_at) VALUES($id, $d, 0, $t, $s, $n)",
                    ("$id", id.Value), ("$d", deviceId), ("$t", adTickets), ("$s", nowMs / 1000), ("$n", nowMs));
                ChangeGold(tx, id.Value, startingGold, "start", $"start:{id}", nowMs);
                Execute(tx, "INSERT INTO items(account_id, item_id, level, created_at) VALUES($a, $i, 1, $n)",
                    ("$a", id.Value), ("$i", freeCharacter), ("$n", nowMs));
            }
            Account account = ReadAccount(tx, id.Value)!;
            scope.Commit();
            return account;
        }
    }

    /// <inheritdoc />
    public Account? FindAccount(long accountId)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: true);
            SqliteTransaction tx = scope.Tx;
            return ReadAccount(tx, accountId);
        }
    }

    /// <inheritdoc />
    public Account? FindDevice(string deviceId)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: true);
            SqliteTransaction tx = scope.Tx;
            return Scalar<long?>(tx, "SELECT id FROM accounts WHERE device_id = $d", ("$d", deviceId)) is { } id ? ReadAccount(tx, id) : null;
        }
    }

    /// <inheritdoc />
    public NicknameOutcome SetNickname(long accountId, string nickname)
    {
        string key = Lobby.NicknameSkeleton.Of(nickname);
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            long? holder = Scalar<long?>(tx, "SELECT id FROM accounts WHERE nickname_key = $k", ("$k", key));
            if (holder is not null && holder != accountId)
            {
                return NicknameOutcome.Taken;
            }
            Execute(tx, "UPDATE accounts SET nickname = $n, nickname_key = $k WHERE id = $a",
                ("$n", nickname), ("$k", key), ("$a", accountId));
            scope.Commit();
            return NicknameOutcome.Registered;
        }
    }

    /// <inheritdoc />
    public GoldOutcome BuyItem(long accountId, long price, int itemId, string grantKey, long nowMs, out OwnedItem? item, out long balance)
    {
        item = null;
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            long now = nowMs;
            GoldOutcome outcome = ChangeGold(tx, accountId, -price, "box", grantKey, now);
            balance = Balance(tx, accountId);
            if (outcome != GoldOutcome.Applied)
            {
                return outcome;
            }
            item = Rows(tx, StoreMigrations.GrantItem, row => new OwnedItem(row.GetInt64(0), itemId, row.GetInt32(1)),
                ("@a", accountId), ("@i", itemId), ("@n", now))[0];
            scope.Commit();
            return outcome;
        }
    }

    /// <inheritdoc />
    public GoldOutcome MineGold(long accountId, long amount, long nowMs, string grantKey, out long balance)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            balance = Balance(tx, accountId);
            var state = Rows(tx, "SELECT ad_tickets, ad_ticket_time FROM accounts WHERE id = $a",
                row => (Tickets: row.GetInt64(0), Reference: row.GetInt64(1)), ("$a", accountId));
            if (state.Count == 0)
            {
                return GoldOutcome.Refused;
            }
            if (KeyUsed(tx, grantKey))
            {
                return GoldOutcome.AlreadyApplied;
            }
            (long tickets, long reference) = state[0];
            AdTicketRule.Refill(ref tickets, ref reference, nowMs / 1000);
            if (tickets < 1)
            {
                return GoldOutcome.Refused;
            }
            Execute(tx, "UPDATE accounts SET ad_tickets = $t, ad_ticket_time = $r WHERE id = $a",
                ("$t", tickets - 1), ("$r", reference), ("$a", accountId));
            GoldOutcome outcome = ChangeGold(tx, accountId, amount, "advert", grantKey, nowMs);
            balance = Balance(tx, accountId);
            scope.Commit();
            return outcome;
        }
    }

    /// <inheritdoc />
    public void IssueEntryKey(long accountId, string entryKeyHash)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            Execute(scope.Tx, "UPDATE accounts SET entry_key = $k WHERE id = $a", ("$k", entryKeyHash), ("$a", accountId));
            scope.Commit();
        }
    }

    /// <inheritdoc />
    public GoldOutcome Reserve(long accountId, string entryKeyHash, int bet, byte size, int character, string gameServer, string remoteAddress,
        long nowMs, long expiresAtMs, out SeatReservation? reservation)
    {
        reservation = null;
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            long id = Scalar<long>(tx,
                """
                INSERT INTO reservations(account_id, entry_key, game_server, remote_address, size, bet, character, state, expires_at, created_at)
                VALUES($a, $k, $g, $r, $s, $b, $c, 'reserved', $e, $n) RETURNING id
                """,
                ("$a", accountId), ("$k", entryKeyHash), ("$g", gameServer), ("$r", remoteAddress), ("$s", (int)size), ("$b", bet),
                ("$c", character), ("$e", expiresAtMs), ("$n", nowMs));
            GoldOutcome outcome = ChangeGold(tx, accountId, -bet, "bet", $"bet:{id}", nowMs);
            if (outcome != GoldOutcome.Applied)
            {
                return outcome;
            }
            reservation = ReadReservation(tx, id);
            scope.Commit();
            return outcome;
        }
    }

    /// <inheritdoc />
    public SeatReservation? Claim(string entryKeyHash, string gameServer, string holder, string remoteAddress, long nowMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            long? id = Scalar<long?>(tx,
                """
                SELECT r.id FROM reservations r JOIN accounts a ON a.id = r.account_id
                WHERE r.entry_key = $k AND a.entry_key = $k AND r.game_server = $g AND r.remote_address = $r
                    AND r.state = 'reserved' AND r.expires_at > $n
                ORDER BY r.id LIMIT 1
                """,
                ("$k", entryKeyHash), ("$g", gameServer), ("$r", remoteAddress), ("$n", nowMs));
            if (id is null)
            {
                return null;
            }
            Execute(tx, "UPDATE reservations SET state = 'claimed', claimed_by = $h WHERE id = $id", ("$h", holder), ("$id", id.Value));
            SeatReservation? reservation = ReadReservation(tx, id.Value);
            scope.Commit();
            return reservation;
        }
    }

    /// <inheritdoc />
    public int Settle(string matchKey, IReadOnlyList<SeatResult> results, long nowMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            int settled = 0;
            foreach (SeatResult result in results)
            {
                int changed = Execute(tx, "UPDATE reservations SET state = 'settled' WHERE id = $id AND state = 'claimed' AND account_id = $a",
                    ("$id", result.ReservationId), ("$a", result.AccountId));
                if (changed == 0)
                {
                    continue;
                }
                settled++;
                if (result.Won)
                {
                    ChangeGold(tx, result.AccountId, result.Payout, "win", $"win:{matchKey}:{result.ReservationId}", nowMs);
                    Execute(tx, "UPDATE accounts SET wins = wins + 1 WHERE id = $a", ("$a", result.AccountId));
                }
                else
                {
                    Execute(tx, "UPDATE accounts SET losses = losses + 1 WHERE id = $a", ("$a", result.AccountId));
                }
            }
            scope.Commit();
            return settled;
        }
    }

    /// <inheritdoc />
    public bool Refund(long reservationId, long nowMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            SqliteTransaction tx = scope.Tx;
            bool refunded = RefundOne(tx, reservationId, nowMs);
            scope.Commit();
            return refunded;
        }
    }

    /// <inheritdoc />
    public int RefundExpired(long nowMs) =>
        RefundWhere("state = 'reserved' AND expires_at <= $n", nowMs, ("$n", nowMs));

    /// <inheritdoc />
    public int RefundUnclaimed(long accountId, long nowMs) =>
        RefundWhere("state = 'reserved' AND account_id = $a", nowMs, ("$a", accountId));

    /// <inheritdoc />
    public int RefundClaimed(string holder, long nowMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            int refunded = RefundWhere(scope.Tx, "state = 'claimed' AND claimed_by = $h", nowMs, ("$h", holder));
            Execute(scope.Tx, "DELETE FROM game_servers WHERE id = $h", ("$h", holder));
            scope.Commit();
            return refunded;
        }
    }

    /// <inheritdoc />
    public void HoldServer(string holder, long leaseUntilMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            Execute(scope.Tx, StoreMigrations.HoldServer, ("@s", holder), ("@u", leaseUntilMs));
            scope.Commit();
        }
    }

    /// <inheritdoc />
    public int RefundOrphaned(long nowMs)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            Execute(scope.Tx, StoreMigrations.DropExpiredLeases, ("@n", nowMs));
            int refunded = RefundWhere(scope.Tx, StoreMigrations.OrphanedSeats, nowMs);
            scope.Commit();
            return refunded;
        }
    }

    /// <inheritdoc />
    public void SaveRoom(string roomId, string gameServer, string holder, string state, long nowMs) =>
        Write(StoreMigrations.SaveRoom, ("@r", roomId), ("@g", gameServer), ("@h", holder), ("@s", state), ("@n", nowMs));

    /// <inheritdoc />
    public void DeleteRoom(string roomId) => Write(StoreMigrations.DeleteRoom, ("@r", roomId));

    /// <inheritdoc />
    public IReadOnlyList<StoredRoom> RoomsOf(string gameServer)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: true);
            return Rows(scope.Tx, StoreMigrations.RoomsOf, row => new StoredRoom(row.GetString(0), row.GetString(1), row.GetString(2)), ("@g", gameServer));
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<long> AdoptSeats(string holder, IReadOnlyList<long> reservationIds)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            long[] adopted = reservationIds.Where(id => Execute(scope.Tx, StoreMigrations.AdoptSeat, ("@h", holder), ("@id", id)) == 1).ToArray();
            scope.Commit();
            return adopted;
        }
    }

    /// <inheritdoc />
    public int DropOrphanedRooms() => Write(StoreMigrations.DropOrphanedRooms);

    /// <inheritdoc />
    public IReadOnlyList<LedgerEntry> Ledger(long accountId)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: true);
            SqliteTransaction tx = scope.Tx;
            return Rows(tx, "SELECT id, account_id, delta, balance, kind, grant_key FROM ledger WHERE account_id = $a ORDER BY id",
                row => new LedgerEntry(row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetString(4),
                    row.IsDBNull(5) ? null : row.GetString(5)), ("$a", accountId));
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            foreach (SqliteCommand command in _commands.Values)
            {
                command.Dispose();
            }
            _commands.Clear();
            _db.Dispose();
        }
    }

    private int Write(string sql, params (string Name, object Value)[] parameters)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            int changed = Execute(scope.Tx, sql, parameters);
            scope.Commit();
            return changed;
        }
    }

    private int RefundWhere(string condition, long nowMs, params (string Name, object Value)[] parameters)
    {
        lock (_gate)
        {
            using Scope scope = Begin(deferred: false);
            int count = RefundWhere(scope.Tx, condition, nowMs, parameters);
            scope.Commit();
            return count;
        }
    }

    private int RefundWhere(SqliteTransaction tx, string condition, long nowMs, params (string Name, object Value)[] parameters)
    {
        List<long> ids = Rows(tx, $"SELECT id FROM reservations WHERE {condition}", row => row.GetInt64(0), parameters);
        return ids.Count(id => RefundOne(tx, id, nowMs));
    }

    private bool RefundOne(SqliteTransaction tx, long reservationId, long nowMs)
    {
        var seat = Rows(tx, "SELECT account_id, bet FROM reservations WHERE id = $id AND state IN ('reserved', 'claimed')",
            row => (Account: row.GetInt64(0), Bet: row.GetInt64(1)), ("$id", reservationId));
        if (seat.Count == 0)
        {
            return false;
        }
        (long account, long bet) = seat[0];
        Execute(tx, "UPDATE reservations SET state = 'refunded' WHERE id = $id", ("$id", reservationId));
        ChangeGold(tx, account, bet, "refund", $"refund:{reservationId}", nowMs);
        return true;
    }

    /// <summary>The one place that changes a balance: the ledger row goes in the same transaction.</summary>
    private GoldOutcome ChangeGold(SqliteTransaction tx, long accountId, long delta, string kind, string grantKey, long nowMs)
    {
        if (KeyUsed(tx, grantKey))
        {
            return GoldOutcome.AlreadyApplied;
        }
        long? gold = Scalar<long?>(tx, "SELECT gold FROM accounts WHERE id = $a", ("$a", accountId));
        if (gold is null)
        {
            return GoldOutcome.Refused;
        }
        long balance = gold.Value + delta;
        if (balance < 0)
        {
            return GoldOutcome.NotEnoughGold;
        }
        Execute(tx, "UPDATE accounts SET gold = $g WHERE id = $a", ("$g", balance), ("$a", accountId));
        Execute(tx, "INSERT INTO ledger(account_id, delta, balance, kind, grant_key, created_at) VALUES($a, $d, $b, $k, $key, $n)",
            ("$a", accountId), ("$d", delta), ("$b", balance), ("$k", kind), ("$key", grantKey), ("$n", nowMs));
        return GoldOutcome.Applied;
    }

    // Account ids are random rather than counted: a game server lets an account id in only with a
    // seat reserved for it, and a random id cannot be guessed from one's own.
    private long NewAccountId(SqliteTransaction tx)
    {
        Span<byte> bytes = stackalloc byte[8];
        while (true)
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
            long id = (long)(BitConverter.ToUInt64(bytes) >> 1);
            if (id > 0 && Scalar<long?>(tx, "SELECT id FROM accounts WHERE id = $id", ("$id", id)) is null)
            {
                return id;
            }
        }
    }

    private bool KeyUsed(SqliteTransaction tx, string grantKey) =>
        Scalar<long?>(tx, "SELECT id FROM ledger WHERE grant_key = $k", ("$k", grantKey)) is not null;

    private long Balance(SqliteTransaction tx, long accountId) =>
        Scalar<long?>(tx, "SELECT gold FROM accounts WHERE id = $a", ("$a", accountId)) ?? 0;

    private Account? ReadAccount(SqliteTransaction tx, long accountId)
    {
        var items = Rows(tx, "SELECT id, item_id, level FROM items WHERE account_id = $a ORDER BY id",
            row => new OwnedItem(row.GetInt64(0), row.GetInt32(1), row.GetInt32(2)), ("$a", accountId));
        return Rows(tx, "SELECT device_id, nickname, gold, wins, losses FROM accounts WHERE id = $a",
            row => new Account(accountId, row.GetString(0), row.GetString(1), row.GetInt64(2), row.GetInt32(3), row.GetInt32(4), items),
            ("$a", accountId)).FirstOrDefault();
    }

    private SeatReservation? ReadReservation(SqliteTransaction tx, long id)
    {
        return Rows(tx,
            """
            SELECT r.id, r.account_id, r.game_server, r.size, r.bet, r.character, a.nickname
            FROM reservations r JOIN accounts a ON a.id = r.account_id WHERE r.id = $id
            """,
            row => new SeatReservation(row.GetInt64(0), row.GetInt64(1), row.GetString(2), (byte)row.GetInt32(3), row.GetInt32(4),
                row.GetInt32(5), row.GetString(6)),
            ("$id", id)).FirstOrDefault();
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

    private void Migrate()
    {
        int version = ReadVersion();
        if (version > SchemaVersion)
        {
            throw new InvalidDataException($"the data file has schema version {version}; this server knows up to {SchemaVersion}");
        }
        for (; version < SchemaVersion; version++)
        {
            using SqliteTransaction tx = _db.BeginTransaction();
            Execute(tx, s_migrations[version]);
            Execute(tx, $"PRAGMA user_version = {version + 1}");
            tx.Commit();
        }
    }

    private int ReadVersion()
    {
        using SqliteCommand command = _db.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    private void Execute(string sql)
    {
        using SqliteCommand command = _db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private int Execute(SqliteTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = Command(tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private T Scalar<T>(SqliteTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = Command(tx, sql, parameters);
        object? value = command.ExecuteScalar();
        if (value is null or DBNull)
        {
            return default!;
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    private List<T> Rows<T>(SqliteTransaction tx, string sql, Func<SqliteDataReader, T> map, params (string Name, object Value)[] parameters)
    {
        SqliteCommand command = Command(tx, sql, parameters);
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }
        return rows;
    }

    /// <summary>One call's transaction: its own, or a savepoint inside the batch, so that a call that
    /// fails undoes exactly its own changes.</summary>
    private Scope Begin(bool deferred) => _batch is null
        ? new Scope(_db.BeginTransaction(deferred), null)
        : new Scope(_batch, $"call{++_savepoints}");

    private sealed class Scope : IDisposable
    {
        private readonly string? _savepoint;
        private bool _done;

        public Scope(SqliteTransaction tx, string? savepoint)
        {
            Tx = tx;
            _savepoint = savepoint;
            if (savepoint is not null)
            {
                tx.Save(savepoint);
            }
        }

        public SqliteTransaction Tx { get; }

        public void Commit()
        {
            if (_savepoint is null)
            {
                Tx.Commit();
            }
            else
            {
                Tx.Release(_savepoint);
            }
            _done = true;
        }

        public void Dispose()
        {
            if (_savepoint is null)
            {
                Tx.Dispose();
            }
            else if (!_done)
            {
                Tx.Rollback(_savepoint);
                Tx.Release(_savepoint);
            }
        }
    }

    // Statements are prepared once and kept: the store runs the same few dozen over and over.
    private SqliteCommand Command(SqliteTransaction tx, string sql, (string Name, object Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = _db.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }
        command.Transaction = tx;
        command.Parameters.Clear();
        foreach ((string name, object value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
