/*
 * Carries a seat from reserved to claimed to settled, or from either of the first two to refunded.
 * The bet leaves the account when the seat is inserted; Settle pays a winner and RefundOne gives
 * the bet back, both through ChangeGold. Each state change is an update that names the states it
 * may start from, so settling and refunding exclude each other and repeated calls pay nothing
 * more. The leases in game_servers decide which claimed seats RefundOrphaned treats as abandoned.
 */
namespace DiceTrail.Server.Storage;

// Seats from the bet to the result or the refund, and the game servers' leases.
public abstract partial class SqlGameStore
{
    /// <inheritdoc />
    public GoldOutcome Reserve(long accountId, string entryKeyHash, int bet, byte size, int character, string gameServer, string remoteAddress,
        long nowMs, long expiresAtMs, out SeatReservation? reservation)
    {
        (GoldOutcome outcome, SeatReservation? seat) = Call<(GoldOutcome, SeatReservation?)>(writes: true, scope =>
        {
            (GoldOutcome outcome, SeatReservation? seat) = InsertSeat(scope, accountId, entryKeyHash, bet, size, character, gameServer,
                remoteAddress, null, nowMs, expiresAtMs);
            // Without the commit the seat row that InsertSeat added is undone too, so a refused
            // bet leaves no reservation.
            if (outcome == GoldOutcome.Applied)
            {
                scope.Commit();
            }
            return (outcome, seat);
        });
        reservation = seat;
        return outcome;
    }

    /// <summary>A new seat and its bet, in the caller's transaction (which commits it only when applied).</summary>
    private (GoldOutcome, SeatReservation?) InsertSeat(StoreScope scope, long accountId, string entryKeyHash, int bet, byte size, int character,
        string gameServer, string remoteAddress, string? roomCode, long nowMs, long expiresAtMs)
    {
        // The row has to come before the bet, because its id goes into the ledger key: seat 42 is
        // booked as bet:42.
        long id = scope.Scalar<long>(
            """
            INSERT INTO reservations(account_id, entry_key, game_server, remote_address, size, bet, character, state, expires_at, created_at, room_code)
            VALUES(@a, @k, @g, @r, @s, @b, @c, 'reserved', @e, @n, @rc) RETURNING id
            """,
            ("a", accountId), ("k", entryKeyHash), ("g", gameServer), ("r", remoteAddress), ("s", (int)size), ("b", bet),
            ("c", character), ("e", expiresAtMs), ("n", nowMs), ("rc", (object?)roomCode ?? DBNull.Value));
        // A balance of 50 covers a bet of 50 and drops to 0; a balance of 30 would reach -20 and
        // gives NotEnoughGold.
        GoldOutcome outcome = ChangeGold(scope, accountId, -bet, "bet", $"bet:{id}", nowMs, keyIsNew: true);
        return outcome == GoldOutcome.Applied ? (outcome, ReadReservation(scope, id)) : (outcome, null);
    }

    /// <inheritdoc />
    public SeatReservation? Claim(string entryKeyHash, string gameServer, string holder, string remoteAddress, long nowMs) =>
        Call(writes: true, scope =>
        {
            // Null covers every mismatch alike: unknown key, other game server or address, an
            // expired or already claimed seat, or an account whose current entry key is no longer
            // the one the seat was reserved with.
            long? id = scope.Scalar<long?>(_claim, ("k", entryKeyHash), ("g", gameServer), ("r", remoteAddress), ("n", nowMs), ("h", holder));
            if (id is null)
            {
                return null;
            }
            SeatReservation? reservation = ReadReservation(scope, id.Value);
            scope.Commit();
            return reservation;
        });

    /// <inheritdoc />
    public int Settle(string matchKey, IReadOnlyList<SeatResult> results, long nowMs) => Call(writes: true, scope =>
    {
        int settled = 0;
        foreach (SeatResult result in results)
        {
            // The account must match as well as the id. Sending the same results again finds the
            // seats settled, changes no row and returns 0, so wins, losses and gold are not
            // counted twice.
            int changed = scope.Execute("UPDATE reservations SET state = 'settled' WHERE id = @id AND state = 'claimed' AND account_id = @a",
                ("id", result.ReservationId), ("a", result.AccountId));
            if (changed == 0)
            {
                continue;
            }
            settled++;
            if (result.Won)
            {
                // The payout is credited as given and the bet is not returned separately: a bet of
                // 50 and a payout of 100 leave the winner 50 ahead.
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
    public bool Refund(long reservationId, long nowMs) => Call(writes: true, scope =>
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
    public int RefundClaimed(string holder, long nowMs) => Call(writes: true, scope =>
    {
        // Refunds and the removal of the lease share one transaction, so the holder does not
        // vanish while its seats stay claimed.
        int refunded = RefundWhere(scope, "state = 'claimed' AND claimed_by = @h", nowMs, ("h", holder));
        scope.Execute("DELETE FROM game_servers WHERE id = @h", ("h", holder));
        scope.Commit();
        return refunded;
    });

    /// <inheritdoc />
    public void HoldServer(string holder, long leaseUntilMs) => Call(writes: true, scope =>
    {
        // A renewal replaces the old end time outright, even with an earlier one.
        scope.Execute(
            """
            INSERT INTO game_servers(id, lease_until) VALUES(@s, @u)
            ON CONFLICT(id) DO UPDATE SET lease_until = excluded.lease_until
            """,
            ("s", holder), ("u", leaseUntilMs));
        scope.Commit();
        return true;
    });

    /// <inheritdoc />
    public int RefundOrphaned(long nowMs) => Call(writes: true, scope =>
    {
        // Leases that ran out are forgotten first: their game servers stopped or died.
        scope.Execute("DELETE FROM game_servers WHERE lease_until <= @n", ("n", nowMs));
        // NULL needs its own test: in SQL, NULL NOT IN a non-empty list is not true, so seats
        // without a holder would be passed over.
        int refunded = RefundWhere(scope,
            "state = 'claimed' AND (claimed_by IS NULL OR claimed_by NOT IN (SELECT id FROM game_servers))", nowMs);
        scope.Commit();
        return refunded;
    });

    /// <summary>
    /// For callers without a transaction of their own; those that change more in the same step use
    /// the overload taking a scope.
    /// </summary>
    private int RefundWhere(string condition, long nowMs, params (string Name, object Value)[] parameters) => Call(writes: true, scope =>
    {
        int count = RefundWhere(scope, condition, nowMs, parameters);
        scope.Commit();
        return count;
    });

    /// <summary>Refund every seat that meets <paramref name="condition"/> (fixed text; its values are
    /// parameters).</summary>
    private int RefundWhere(StoreScope scope, string condition, long nowMs, params (string Name, object Value)[] parameters)
    {
        // The ids are collected before any seat is changed. One that is settled or refunded before
        // its turn makes RefundOne return false and is not counted.
        List<long> ids = scope.Rows($"SELECT id FROM reservations WHERE {condition}", row => row.GetInt64(0), parameters);
        return ids.Count(id => RefundOne(scope, id, nowMs));
    }

    /// <summary>
    /// Changes the state and reads the account and bet in one statement, so of two competing
    /// refunds only one gets the row and pays. The caller has to commit. An unknown, settled or
    /// already refunded seat gives false.
    /// </summary>
    private bool RefundOne(StoreScope scope, long reservationId, long nowMs)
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
}
