using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Storage;

// Accounts, their nicknames and entry keys, and the gold and items a player buys or earns outside a match.
public abstract partial class SqlGameStore
{
    /// <inheritdoc />
    public Account LoginOrCreate(string deviceId, long startingGold, int freeCharacter, int adTickets, long nowMs) => Call(writes: true, scope =>
    {
        // Another server may create the same device's account a moment before this one: that one is it.
        Account account = ReadDevice(scope, deviceId)
            ?? Create(scope, deviceId, startingGold, freeCharacter, adTickets, nowMs)
            ?? ReadDevice(scope, deviceId)!;
        scope.Commit();
        return account;
    });

    /// <inheritdoc />
    public Account? FindAccount(long accountId) => Call(writes: false, scope => ReadAccount(scope, accountId));

    /// <inheritdoc />
    public Account? FindDevice(string deviceId) => Call(writes: false, scope => ReadDevice(scope, deviceId));

    /// <inheritdoc />
    public NicknameOutcome SetNickname(long accountId, string nickname)
    {
        string key = Lobby.NicknameSkeleton.Of(nickname);
        return Call(writes: true, scope =>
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
            catch (Exception e) when (_dialect.IsUniqueViolation(e))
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
        (GoldOutcome outcome, OwnedItem? bought, long after) = Call<(GoldOutcome, OwnedItem?, long)>(writes: true, scope =>
        {
            GoldOutcome outcome = ChangeGold(scope, accountId, -price, "box", grantKey, nowMs);
            long balance = Balance(scope, accountId);
            if (outcome != GoldOutcome.Applied)
            {
                return (outcome, null, balance);
            }
            // A new row at level 1, or one level more on the row already owned.
            OwnedItem granted = scope.Rows(
                """
                INSERT INTO items(account_id, item_id, level, created_at) VALUES(@a, @i, 1, @n)
                ON CONFLICT(account_id, item_id) DO UPDATE SET level = items.level + 1
                RETURNING id, level
                """,
                row => new OwnedItem(row.GetInt64(0), itemId, row.GetInt32(1)),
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
        (GoldOutcome outcome, long after) = Call(writes: true, scope =>
        {
            var state = scope.Rows(_lockTickets,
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
    public void IssueEntryKey(long accountId, string entryKeyHash) => Call(writes: true, scope =>
    {
        scope.Execute("UPDATE accounts SET entry_key = @k WHERE id = @a", ("k", entryKeyHash), ("a", accountId));
        scope.Commit();
        return true;
    });

    /// <inheritdoc />
    public IReadOnlyList<LedgerEntry> Ledger(long accountId) => Call(writes: false, scope =>
        scope.Rows("SELECT id, account_id, delta, balance, kind, grant_key FROM ledger WHERE account_id = @a ORDER BY id",
            ReadLedgerEntry, ("a", accountId)));

    /// <summary>A new account with its starting gold (and the ledger row for it) and its free character,
    /// in two round trips; null if the device has an account already (another server made it just now).</summary>
    private static Account? Create(StoreScope scope, string deviceId, long startingGold, int freeCharacter, int adTickets, long nowMs)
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
                INSERT INTO ledger(account_id, delta, balance, kind, grant_key, created_at) VALUES(@a, @g, @g, 'start', @key, @n);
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
}
