/*
 * Tests the private room rules against the store that a concrete subclass provides. A test opens a
 * room with OpenPrivateRoom, takes seats through the Seat helper, then checks the outcome, the
 * seat and the accounts' gold. Time is passed in as milliseconds counted from T0, so expiry is
 * tested to the exact millisecond without waiting. Several tests also check that the ledger
 * accounts for the balance, so gold must not change without an entry.
 */
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Tests.Storage;

// Private rooms: seats by code only while the room is live and has one free, bets held and given back
// like any seat's, codes found from every store on the database.
public abstract partial class GameStoreContract
{
    private const long Minutes10 = 600_000;

    /// <summary>
    /// The room belongs to game server g1, the same name a seat must later be claimed with.
    /// </summary>
    private static PrivateRoom Room(string code, byte size = 1, int bet = 500, bool invitedOnly = false, long expiresAt = T0 + Minutes10) =>
        new(code, "g1", size, bet, invitedOnly, expiresAt);

    // The first seat of a room made by a host is the host's, asked for as the room is made.
    private PrivateSeatOutcome Seat(IGameStore store, long accountId, string code, long at, out SeatReservation? seat, bool opening = false) =>
        store.ReservePrivate(code, accountId, KeyOf(accountId), 1, "10.0.0.1", at, at + 30_000, out seat, out _, opening);

    [SkippableFact]
    public void A_private_room_seats_by_its_code_until_its_seats_are_held_and_its_seats_name_it()
    {
        long host = NewAccount("host").Id, friend = NewAccount("friend").Id, third = NewAccount("third").Id;
        Assert.True(Store.OpenPrivateRoom(Room("ABC234"), [], T0));

        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, host, "ABC234", T0, out SeatReservation? hostSeat, opening: true));
        Assert.Equal(PrivateSeatOutcome.AlreadySeated, Seat(Store, host, "ABC234", T0 + 1, out _));
        // A room of size 1 holds two seats, so the friend takes the last one and the third account
        // finds it full.
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, friend, "ABC234", T0 + 2, out _));
        Assert.Equal(PrivateSeatOutcome.Full, Seat(Store, third, "ABC234", T0 + 3, out SeatReservation? none));

        Assert.Null(none);
        // The seat carries the expiry of its room, T0 + 600,000, which is separate from its own
        // hold of 30,000 ms.
        Assert.Equal(("ABC234", T0 + Minutes10, 500, (byte)1), (hostSeat!.RoomCode, hostSeat.RoomExpiresAtMs, hostSeat.Bet, hostSeat.Size));
        Assert.Equal(hostSeat, Store.Claim(KeyOf(host), "g1", "holder", "10.0.0.1", T0 + 5));
        // Accounts start with 10,000, and the 500 bet is taken when the seat is reserved, not when
        // it is claimed. The refused account pays nothing.
        Assert.Equal((9_500L, 9_500L, 10_000L), (Store.FindAccount(host)!.Gold, Store.FindAccount(friend)!.Gold, Store.FindAccount(third)!.Gold));

        // A seat given back frees its place, and its bet comes back once.
        Assert.True(Store.Refund(hostSeat.Id, T0 + 6));
        // A second refund of the same seat returns false and pays nothing, so the host ends on
        // 10,000 and not 10,500.
        Assert.False(Store.Refund(hostSeat.Id, T0 + 7));
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, third, "ABC234", T0 + 8, out _));
        Assert.All(new[] { host, friend, third }, AssertLedgerExplainsBalance);
        Assert.Equal(10_000L, Store.FindAccount(host)!.Gold);
    }

    /// <summary>
    /// The expired row asks at exactly the room's expiry time, so a room is already closed in that
    /// millisecond.
    /// </summary>
    [SkippableTheory]
    [InlineData("wrong code", "ZZZZZZ", T0 + 1, false, PrivateSeatOutcome.Wrong)]
    [InlineData("expired", "ABC234", T0 + Minutes10, false, PrivateSeatOutcome.Expired)]
    [InlineData("started", "ABC234", T0 + 1, true, PrivateSeatOutcome.Started)]
    public void A_private_seat_is_refused_and_nothing_is_paid(string why, string code, long at, bool started, PrivateSeatOutcome expected)
    {
        long id = NewAccount().Id;
        Store.OpenPrivateRoom(Room("ABC234"), [], T0);
        if (started)
        {
            Store.StartPrivateRoom("ABC234");
        }

        PrivateSeatOutcome outcome = Seat(Store, id, code, at, out SeatReservation? seat);
        Assert.True(outcome == expected, $"{why}: {outcome}");
        Assert.Null(seat);
        Assert.Equal(10_000L, Store.FindAccount(id)!.Gold);
    }

    [SkippableFact]
    public void A_room_whose_host_never_came_counts_as_expired_once_its_seat_went()
    {
        long host = NewAccount("host").Id, friend = NewAccount("friend").Id;
        Store.OpenPrivateRoom(Room("ABC234"), [], T0);
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, host, "ABC234", T0, out _, opening: true));

        // Seat holds a place for 30,000 ms, and the hold counts as run out at exactly that moment.
        // The result is the number of seats refunded.
        Assert.Equal(1, Store.RefundExpired(T0 + 30_000));

        // The room's own expiry is still almost ten minutes away; it is the loss of the host's
        // seat that closes it to the friend.
        Assert.Equal(PrivateSeatOutcome.Expired, Seat(Store, friend, "ABC234", T0 + 30_001, out _));
        Assert.Equal(10_000L, Store.FindAccount(host)!.Gold);
        AssertLedgerExplainsBalance(host);
    }

    [SkippableFact]
    public void A_seat_whose_bet_is_more_than_the_balance_is_not_held()
    {
        long id = NewAccount(gold: 100).Id;
        Store.OpenPrivateRoom(Room("ABC234", bet: 500), [], T0);

        Assert.Equal(PrivateSeatOutcome.NotEnoughGold, Seat(Store, id, "ABC234", T0, out _, opening: true));
        Assert.Equal(100L, Store.FindAccount(id)!.Gold);
        // The failed attempt neither uses up the room nor closes it: another account can still
        // take the opening seat.
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, NewAccount("rich").Id, "ABC234", T0, out _, opening: true));
    }

    [SkippableFact]
    public void A_rematch_seats_only_the_players_invited_and_is_offered_to_those_without_a_seat_in_it()
    {
        long a = NewAccount("a").Id, b = NewAccount("b").Id, stranger = NewAccount("stranger").Id;
        Assert.True(Store.OpenPrivateRoom(Room("REM234", invitedOnly: true, expiresAt: T0 + 20_000), [a, b], T0));

        Assert.Equal("REM234", Store.RematchFor(a, T0 + 1)?.Code);
        Assert.Null(Store.RematchFor(stranger, T0 + 1));
        // An uninvited account gets the same answer as for a code that does not exist.
        Assert.Equal(PrivateSeatOutcome.Wrong, Seat(Store, stranger, "REM234", T0 + 1, out _));
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, a, "REM234", T0 + 2, out SeatReservation? seat));
        Assert.Equal(T0 + 20_000, seat!.RoomExpiresAtMs);
        // Once a holds a seat the offer to a stops, while b is still offered the room until it
        // expires at T0 + 20,000.
        Assert.Null(Store.RematchFor(a, T0 + 3));
        Assert.Equal("REM234", Store.RematchFor(b, T0 + 3)?.Code);
        Assert.Null(Store.RematchFor(b, T0 + 20_000));
        Assert.Equal(10_000L, Store.FindAccount(stranger)!.Gold);
    }

    [SkippableFact]
    public void A_code_is_taken_again_only_once_its_room_expired_and_expired_rooms_are_forgotten()
    {
        Assert.True(Store.OpenPrivateRoom(Room("ABC234", expiresAt: T0 + 1_000), [], T0));
        // The code is still taken at 999 ms and free at 1,000. The new room has another size, so
        // the seat's size of 2 below shows that it replaced the old one.
        Assert.False(Store.OpenPrivateRoom(Room("ABC234", size: 2), [], T0 + 999));
        Assert.True(Store.OpenPrivateRoom(Room("ABC234", size: 2, expiresAt: T0 + 5_000), [], T0 + 1_000));
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(Store, NewAccount().Id, "ABC234", T0 + 1_001, out SeatReservation? seat, opening: true));
        Assert.Equal((byte)2, seat!.Size);

        Assert.Equal(0, Store.ForgetPrivateRooms(T0 + 4_999));
        Assert.Equal(1, Store.ForgetPrivateRooms(T0 + 5_000));
        // The time asked for lies before the room's expiry at T0 + 5,000, so Wrong rather than
        // Expired shows that the room itself is gone.
        Assert.Equal(PrivateSeatOutcome.Wrong, Seat(Store, NewAccount("late").Id, "ABC234", T0 + 1_002, out _));
    }

    [SkippableFact]
    public void A_code_made_through_one_store_is_found_through_another_and_its_last_seat_is_held_once()
    {
        using IGameStore other = OpenStore();
        long host = NewAccount("host").Id;
        long[] guests = Enumerable.Range(0, 6).Select(i => NewAccount($"guest-{i}").Id).ToArray();
        // Size 2 gives three seats. The host takes one through the other store, which leaves two
        // for six guests.
        Assert.True(Store.OpenPrivateRoom(Room("ABC234", size: 2), [], T0));
        Assert.Equal(PrivateSeatOutcome.Reserved, Seat(other, host, "ABC234", T0, out _, opening: true));

        var outcomes = new System.Collections.Concurrent.ConcurrentBag<PrivateSeatOutcome>();
        // Both stores compete for the same seats at once, three guests each. Which guests win may
        // vary, so only the totals are checked.
        RunTogether(
            () => { foreach (long g in guests[..3]) outcomes.Add(Seat(Store, g, "ABC234", T0 + 1, out _)); },
            () => { foreach (long g in guests[3..]) outcomes.Add(Seat(other, g, "ABC234", T0 + 1, out _)); });

        Assert.Equal(2, outcomes.Count(o => o == PrivateSeatOutcome.Reserved));
        Assert.Equal(4, outcomes.Count(o => o == PrivateSeatOutcome.Full));
        // Seven accounts start with 10,000 each and three seats cost 500 each, which leaves
        // 68,500. A seat sold twice or a bet taken from a refused guest would change the sum.
        Assert.Equal(7 * 10_000L - 3 * 500, guests.Append(host).Sum(g => Store.FindAccount(g)!.Gold));
        Assert.All(guests, AssertLedgerExplainsBalance);
    }
}
