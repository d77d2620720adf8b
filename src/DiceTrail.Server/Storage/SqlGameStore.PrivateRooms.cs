/*
 * A private room is a private_rooms row keyed by its code, with its guests in private_invites and
 * its seats in reservations under the same room_code. OpenPrivateRoom creates the row,
 * ReservePrivate takes seats and bets against it, StartPrivateRoom closes it to newcomers and
 * ForgetPrivateRooms deletes it once its time is up. Each writing call is one transaction that
 * keeps its changes only by reaching scope.Commit, so an early return leaves the tables as they
 * were. Time comes in from the caller as milliseconds, and a room counts as over from the very
 * millisecond of expires_at.
 */
namespace DiceTrail.Server.Storage;

// Private rooms: made by one lobby, found by their code on any lobby sharing the database.
public abstract partial class SqlGameStore
{
    /// <inheritdoc />
    public bool OpenPrivateRoom(PrivateRoom room, IReadOnlyCollection<long> invited, long nowMs) => Call(writes: true, scope =>
    {
        // A code is taken again only once its room is over: the expired row and its invitations go first.
        scope.Execute(
            """
            DELETE FROM private_invites WHERE code = @c AND EXISTS (SELECT 1 FROM private_rooms WHERE code = @c AND expires_at <= @n);
            DELETE FROM private_rooms WHERE code = @c AND expires_at <= @n
            """,
            ("c", room.Code), ("n", nowMs));
        // The delete above spares a room that is still running, and ON CONFLICT then turns this
        // insert into zero rows. With expires_at 5000, a call at 5000 replaces the old room, while
        // a call at 4999 adds nothing and returns false.
        int added = scope.Execute(
            """
            INSERT INTO private_rooms(code, game_server, size, bet, invited_only, expires_at, created_at)
            VALUES(@c, @g, @s, @b, @i, @e, @n) ON CONFLICT(code) DO NOTHING
            """,
            ("c", room.Code), ("g", room.GameServer), ("s", (int)room.Size), ("b", room.Bet), ("i", room.InvitedOnly ? 1 : 0),
            ("e", room.ExpiresAtMs), ("n", nowMs));
        if (added == 0)
        {
            return false;
        }
        foreach (long account in invited)
        {
            // An account listed twice is stored once. An invited-only room opened with an empty
            // list can seat nobody, since ReservePrivate looks for a row here.
            scope.Execute("INSERT INTO private_invites(code, account_id) VALUES(@c, @a) ON CONFLICT DO NOTHING", ("c", room.Code), ("a", account));
        }
        scope.Commit();
        return true;
    });

    /// <inheritdoc />
    public PrivateSeatOutcome ReservePrivate(string code, long accountId, string entryKeyHash, int character, string remoteAddress,
        long nowMs, long seatExpiresAtMs, out SeatReservation? seat, out PrivateRoom? room, bool opening = false)
    {
        (PrivateSeatOutcome outcome, SeatReservation? held, PrivateRoom? found) = Call<(PrivateSeatOutcome, SeatReservation?, PrivateRoom?)>(
            writes: true, scope =>
            {
                // The room's row is locked first, so that two lobbies seating the last free seat at once
                // take turns and the second finds it full.
                var rows = scope.Rows(
                    $"SELECT game_server, size, bet, invited_only, started, expires_at FROM private_rooms WHERE code = @c{_dialect.ForUpdate}",
                    row => (Room: new PrivateRoom(code, row.GetString(0), (byte)row.GetInt32(1), row.GetInt32(2), row.GetInt32(3) != 0,
                        row.GetInt64(5)), Started: row.GetInt32(4) != 0),
                    ("c", code));
                // An unknown code and a missing invitation both answer Wrong with a null room, so
                // the caller must not expect room details with that outcome.
                if (rows.Count == 0)
                {
                    return (PrivateSeatOutcome.Wrong, null, null);
                }
                (PrivateRoom room, bool started) = rows[0];
                // This comes before the started, expiry and seat checks because those outcomes
                // hand the room back, which an account without an invitation must not receive.
                if (room.InvitedOnly && scope.Scalar<long?>("SELECT account_id FROM private_invites WHERE code = @c AND account_id = @a",
                        ("c", code), ("a", accountId)) is null)
                {
                    return (PrivateSeatOutcome.Wrong, null, null);
                }
                if (started)
                {
                    return (PrivateSeatOutcome.Started, null, room);
                }
                if (room.ExpiresAtMs <= nowMs)
                {
                    return (PrivateSeatOutcome.Expired, null, room);
                }
                // Refunded seats are left out, so a refund frees the place and lets the same
                // account sit down again. Reading after the room's row is locked keeps the count
                // valid until the commit, as another ReservePrivate for this code has to wait.
                var holders = scope.Rows("SELECT account_id FROM reservations WHERE room_code = @c AND state IN ('reserved', 'claimed', 'settled')",
                    row => row.GetInt64(0), ("c", code));
                if (holders.Contains(accountId))
                {
                    return (PrivateSeatOutcome.AlreadySeated, null, room);
                }
                // A room without holders is answered as Expired even with time left: once its last
                // seat is refunded, its code stops working. The first seat therefore needs opening
                // set to true. Invited-only rooms are exempt, so any guest may come first.
                if (holders.Count == 0 && !opening && !room.InvitedOnly)
                {
                    return (PrivateSeatOutcome.Expired, null, room);
                }
                if (holders.Count >= Game.Room.SeatsFor(room.Size))
                {
                    return (PrivateSeatOutcome.Full, null, room);
                }
                (GoldOutcome gold, SeatReservation? seat) = InsertSeat(scope, accountId, entryKeyHash, room.Bet, room.Size, character,
                    room.GameServer, remoteAddress, code, nowMs, Math.Min(seatExpiresAtMs, room.ExpiresAtMs));
                // InsertSeat has already added the reservation row by now, and returning without a
                // commit takes it back. Every refusal of the bet, a missing account included,
                // becomes NotEnoughGold. The seat's expiry was capped at the room's: a seat limit
                // of 9000 in a room ending at 7000 gives 7000.
                if (gold != GoldOutcome.Applied)
                {
                    return (PrivateSeatOutcome.NotEnoughGold, null, room);
                }
                scope.Commit();
                return (PrivateSeatOutcome.Reserved, seat, room);
            });
        // A lambda cannot assign out parameters, so the transaction returns a tuple that is
        // unpacked here.
        seat = held;
        room = found;
        return outcome;
    }

    /// <inheritdoc />
    public PrivateRoom? PrivateRoomOfSeat(long reservationId) => Call(writes: false, scope =>
        scope.Rows(
            """
            SELECT p.code, p.game_server, p.size, p.bet, p.invited_only, p.expires_at
            FROM reservations r JOIN private_rooms p ON p.code = r.room_code WHERE r.id = @id
            """,
            row => new PrivateRoom(row.GetString(0), row.GetString(1), (byte)row.GetInt32(2), row.GetInt32(3), row.GetInt32(4) != 0,
                row.GetInt64(5)),
            ("id", reservationId)).FirstOrDefault());

    /// <inheritdoc />
    public void StartPrivateRoom(string code) => Call(writes: true, scope =>
    {
        // From here on ReservePrivate answers Started and RematchFor skips the room. Repeating the
        // call changes nothing, and an unknown code updates no row without an error.
        scope.Execute("UPDATE private_rooms SET started = 1 WHERE code = @c", ("c", code));
        scope.Commit();
        return true;
    });

    /// <inheritdoc />
    public PrivateRoom? RematchFor(long accountId, long nowMs) => Call(writes: false, scope =>
        scope.Rows(
            """
            SELECT p.code, p.game_server, p.size, p.bet, p.expires_at FROM private_rooms p JOIN private_invites i ON i.code = p.code
            WHERE i.account_id = @a AND p.invited_only = 1 AND p.started = 0 AND p.expires_at > @n
                AND NOT EXISTS (SELECT 1 FROM reservations r WHERE r.room_code = p.code AND r.account_id = @a)
            ORDER BY p.expires_at DESC LIMIT 1
            """,
            row => new PrivateRoom(row.GetString(0), row.GetString(1), (byte)row.GetInt32(2), row.GetInt32(3), true, row.GetInt64(4)),
            ("a", accountId), ("n", nowMs)).FirstOrDefault());

    /// <inheritdoc />
    public PrivateRoom? FindPrivateRoom(string code) => Call(writes: false, scope =>
        scope.Rows(
            "SELECT game_server, size, bet, invited_only, expires_at FROM private_rooms WHERE code = @c",
            row => new PrivateRoom(code, row.GetString(0), (byte)row.GetInt32(1), row.GetInt32(2), row.GetInt32(3) != 0, row.GetInt64(4)),
            ("c", code)).FirstOrDefault());

    /// <inheritdoc />
    public int ForgetPrivateRooms(long beforeMs) => Call(writes: true, scope =>
    {
        // Invitations go first because they carry no expiry of their own: they are found through
        // their room's row, which the next statement removes.
        scope.Execute("DELETE FROM private_invites WHERE code IN (SELECT code FROM private_rooms WHERE expires_at <= @n)", ("n", beforeMs));
        // The result counts rooms, not invitations. For a seat whose room is gone,
        // PrivateRoomOfSeat finds nothing to join and returns null.
        int forgotten = scope.Execute("DELETE FROM private_rooms WHERE expires_at <= @n", ("n", beforeMs));
        scope.Commit();
        return forgotten;
    });
}
