/*
 * Exercises a game store's accounts, nicknames, purchases, advert gold, seat reservations, match
 * settlement, batches, reopening and concurrent use. Tests reach the database through Store, and
 * NewAccount logs a device in and issues the key digest from KeyOf, which Reserve and Claim then
 * take. A seat goes from Reserve, which deducts the bet, to Claim, and ends in Settle or in one of
 * the refund calls; much of the code checks that it ends only once. Times are passed in as offsets
 * from T0, and many tests close by comparing the stored gold with the ledger.
 */
using DiceTrail.Server.Storage;

namespace DiceTrail.Server.Tests.Storage;

/// <summary>
/// What every store must do, run against each back end by a subclass that says how to open its
/// database: each test gets a new, empty one, which <see cref="OpenStore"/> opens again on every call
/// (as a second server sharing it would).
/// </summary>
public abstract partial class GameStoreContract : IDisposable
{
    /// <summary>
    /// The fixed "now" handed to the store. Expiry and lease tests add offsets to it instead of
    /// waiting, so their results don't depend on the clock.
    /// </summary>
    protected const long T0 = 1_800_000_000_000;
    /// <summary>
    /// Null until Store is first read. A test that closes the store itself must set this back to
    /// null, or Store would hand out the disposed one.
    /// </summary>
    private IGameStore? _store;

    /// <summary>The store the test works on, opened on first use.</summary>
    protected IGameStore Store => _store ??= OpenStore();

    /// <summary>Open the test's database (creating or upgrading its schema).</summary>
    protected abstract IGameStore OpenStore();

    /// <summary>The schema version this back end's code writes.</summary>
    protected abstract int CodeVersion { get; }

    /// <summary>The schema version of the open database.</summary>
    protected abstract int VersionOf(IGameStore store);

    /// <summary>Write a schema version into the test's database behind the store's back.</summary>
    protected abstract void WriteVersion(int version);

    /// <summary>
    /// The field is read instead of Store, so a test that never used the store doesn't open a
    /// database just to close it. Virtual, so that a back end can delete its files once the store
    /// is closed.
    /// </summary>
    public virtual void Dispose() => _store?.Dispose();

    /// <summary>A new account, logged in: it holds the entry key digest <see cref="KeyOf"/> gives.</summary>
    private Account NewAccount(string device = "device-1", long gold = 10_000)
    {
        Account account = Store.LoginOrCreate(device, gold, 1, 7, T0);
        // Claim finds a seat only through the account's current key, so without this step the
        // claims made with KeyOf would return null.
        Store.IssueEntryKey(account.Id, KeyOf(account.Id));
        return account;
    }

    /// <summary>The digest of the entry key of the account's login in these tests (any key serves).</summary>
    private static string KeyOf(long accountId) => DiceTrail.Server.Lobby.EntryKey.Hash(accountId);

    /// <summary>
    /// Checks the balance in two ways: the deltas must add up to it, and the last entry must have
    /// recorded it. Opening gold counts as an entry too, so the ledger isn't empty even for an
    /// account that has done nothing since its creation.
    /// </summary>
    private void AssertLedgerExplainsBalance(long accountId)
    {
        IReadOnlyList<LedgerEntry> ledger = Store.Ledger(accountId);
        long balance = Store.FindAccount(accountId)!.Gold;
        Assert.Equal(balance, ledger.Sum(e => e.Delta));
        Assert.Equal(balance, ledger[^1].Balance);
    }

    /// <summary>
    /// Skippable, like the contract's other tests, because a back end's constructor may skip; a
    /// plain theory would report that as a failure. The second device id contains SQL and the third
    /// is not ASCII: both must come back unchanged as data.
    /// </summary>
    [SkippableTheory]
    [InlineData("device-1")]
    [InlineData("x'); DROP TABLE accounts; --")]
    [InlineData("기기-한글")]
    public void A_new_device_gets_an_account_with_gold_a_character_and_no_nickname(string device)
    {
        Account first = NewAccount(device);
        // Other gold and another character are offered on purpose: a known device must keep its
        // 10,000 gold and character 1.
        Account again = Store.LoginOrCreate(device, 99, 5, 7, T0 + 1);

        Assert.Equal((device, "", 10_000L, 0, 0), (first.DeviceId, first.Nickname, first.Gold, first.Wins, first.Losses));
        Assert.Equal(1, Assert.Single(first.Items).ItemId);
        // The item lists are two separate objects, which record equality would compare by
        // reference. The first list is therefore put into the copy here, and the contents are
        // compared on the next line.
        Assert.Equal(first, again with { Items = first.Items });
        Assert.Equal(first.Items, again.Items);
        Assert.Equal(first.Id, Store.FindDevice(device)!.Id);
        Assert.Null(Store.FindDevice(device + "-other"));
        AssertLedgerExplainsBalance(first.Id);
    }

    /// <summary>
    /// Creates 20 accounts in a row and requires neighbouring ids to lie at least 1,000 apart,
    /// which a plain counter would fail at the first pair.
    /// </summary>
    [SkippableFact]
    public void Account_ids_cannot_be_guessed_from_ones_own()
    {
        long[] ids = Enumerable.Range(0, 20).Select(i => NewAccount($"device-{i}").Id).ToArray();
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(ids.Zip(ids.Skip(1)), pair => Math.Abs(pair.Second - pair.First) < 1000);
    }

    /// <summary>
    /// Uniqueness ignores case between accounts, yet the stored name keeps the case in which it was
    /// typed.
    /// </summary>
    [SkippableFact]
    public void Nicknames_are_unique_without_regard_to_case()
    {
        long a = NewAccount("a").Id, b = NewAccount("b").Id;

        Assert.Equal(NicknameOutcome.Registered, Store.SetNickname(a, "Kim"));
        Assert.Equal(NicknameOutcome.Taken, Store.SetNickname(b, "KIM"));
        // An account must not collide with its own name: changing "Kim" to "kim" succeeds although
        // the two count as equal.
        Assert.Equal(NicknameOutcome.Registered, Store.SetNickname(a, "kim"));
        Assert.Equal(NicknameOutcome.Registered, Store.SetNickname(b, "Kim2"));
        Assert.Equal(("kim", "Kim2"), (Store.FindAccount(a)!.Nickname, Store.FindAccount(b)!.Nickname));
    }

    /// <summary>
    /// The purchase key makes a repeated request harmless: the same key doesn't charge again, even
    /// when the repeat names another character.
    /// </summary>
    [SkippableFact]
    public void A_box_is_paid_once_per_key_and_refused_without_the_gold()
    {
        long id = NewAccount(gold: 5_000).Id;

        Assert.Equal(GoldOutcome.Applied, Store.BuyItem(id, 3_000, 7, "box:1", T0, out OwnedItem? item, out long balance));
        Assert.Equal((7, 2_000L), (item!.ItemId, balance));
        // Asks for character 8 under the key that already bought 7. The item list below must hold
        // 1 and 7 only.
        Assert.Equal(GoldOutcome.AlreadyApplied, Store.BuyItem(id, 3_000, 8, "box:1", T0, out _, out balance));
        // 2,000 gold is left of the 5,000, so a price of 3,000 is refused and no item comes back.
        Assert.Equal(GoldOutcome.NotEnoughGold, Store.BuyItem(id, 3_000, 9, "box:2", T0, out item, out balance));
        Assert.Null(item);

        Account account = Store.FindAccount(id)!;
        Assert.Equal(2_000, account.Gold);
        Assert.Equal(new[] { 1, 7 }, account.Items.Select(i => i.ItemId));
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// A duplicate raises a level instead of adding a row, so the item list stops growing at 21
    /// entries however many boxes are bought.
    /// </summary>
    [SkippableFact]
    public void A_box_with_a_character_already_owned_raises_its_level_so_the_login_answer_always_fits()
    {
        long id = NewAccount(gold: 1_000_000).Id;

        // 509 boxes go round characters 1 to 21: 24 full rounds and 5 more. Characters 1 to 5 are
        // drawn 25 times and the others 24 times.
        for (int i = 0; i < 509; i++)
        {
            Assert.Equal(GoldOutcome.Applied, Store.BuyItem(id, 1, 1 + i % 21, $"box:{i}", T0, out OwnedItem? item, out _));
            Assert.Equal(1 + i % 21, item!.ItemId);
        }

        Account account = Store.FindAccount(id)!;
        Assert.Equal(Enumerable.Range(1, 21), account.Items.Select(i => i.ItemId).Order());
        // Each box adds one level, and the starting character brings the first: 509 + 1 = 510.
        Assert.Equal(510, account.Items.Sum(i => i.Level));
        Assert.True(DiceTrail.Server.Net.ServerMessage.Of(DiceTrail.Server.Lobby.AccountMessages.LoginAccepted(account, long.MaxValue, int.MaxValue)).Length
            <= DiceTrail.Protocol.Packet.BufferSize);
    }

    /// <summary>
    /// Seven adverts in quick succession are paid and the eighth is refused; 600,000 later one is
    /// paid again.
    /// </summary>
    [SkippableFact]
    public void Adverts_pay_only_as_often_as_the_ticket_rule_allows()
    {
        long id = NewAccount(gold: 0).Id;
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(GoldOutcome.Applied, Store.MineGold(id, 100, T0 + i, $"ad:{i}", out _));
        }
        // A refusal still reports the balance, here the seven payments of 100.
        Assert.Equal(GoldOutcome.Refused, Store.MineGold(id, 100, T0 + 10, "ad:7", out long balance));
        Assert.Equal(700, balance);
        Assert.Equal(GoldOutcome.Applied, Store.MineGold(id, 100, T0 + 600_000, "ad:8", out balance));
        // By this time waiting alone could have allowed another advert, but the key "ad:8" was
        // already paid, so the repeat leaves the balance at 800.
        Assert.Equal(GoldOutcome.AlreadyApplied, Store.MineGold(id, 100, T0 + 9_000_000, "ad:8", out balance));
        Assert.Equal(800, balance);
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Follows one seat through a refused bet, an accepted one, three claims that must fail and the
    /// one that succeeds. The failed claims must not use the seat up, since the same seat is
    /// claimed afterwards.
    /// </summary>
    [SkippableFact]
    public void A_reservation_holds_the_bet_and_is_claimed_once_by_its_server_and_address()
    {
        long id = NewAccount(gold: 1_000).Id;

        // The bet exceeds the 1,000 gold. Had this attempt taken anything, the balance after the
        // next reservation would not be 500.
        Assert.Equal(GoldOutcome.NotEnoughGold, Store.Reserve(id, KeyOf(id), 5_000, 1, 1, "g1", "10.0.0.1", T0, T0 + 30_000, out _));
        Assert.Equal(GoldOutcome.Applied, Store.Reserve(id, KeyOf(id), 500, 1, 1, "g1", "10.0.0.1", T0, T0 + 30_000, out SeatReservation? seat));
        Assert.Equal(500, Store.FindAccount(id)!.Gold);

        // These three claims each have one thing wrong: the server, the address, or the time. The
        // last shows that the expiry is exclusive: at exactly T0 + 30,000 the seat can no longer
        // be claimed.
        Assert.Null(Store.Claim(KeyOf(id), "g2", "holder-g2", "10.0.0.1", T0 + 1));
        Assert.Null(Store.Claim(KeyOf(id), "g1", "holder-g1", "10.0.0.2", T0 + 1));
        Assert.Null(Store.Claim(KeyOf(id), "g1", "holder-g1", "10.0.0.1", T0 + 30_000));
        Assert.Equal(seat, Store.Claim(KeyOf(id), "g1", "holder-g1", "10.0.0.1", T0 + 1));
        Assert.Null(Store.Claim(KeyOf(id), "g1", "holder-g1", "10.0.0.1", T0 + 2));
        // Its expiry is long past, but a claimed seat is no longer subject to it and must not be
        // refunded while it is in play.
        Assert.Equal(0, Store.RefundExpired(T0 + 60_000));
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// A claim needs the key the seat was reserved with, and that key must still be the account's
    /// latest. Seats stranded by a newer login keep their bet until they expire.
    /// </summary>
    [SkippableFact]
    public void A_seat_is_claimed_only_with_the_entry_key_of_the_login_that_searched_while_it_is_the_accounts_latest()
    {
        long id = NewAccount(gold: 1_000).Id;
        long other = NewAccount("device-2", gold: 1_000).Id;
        string earlier = KeyOf(id);
        Store.Reserve(id, earlier, 100, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? stale);

        // Another account's key, and a key nobody was given, claim nothing.
        Assert.Null(Store.Claim(KeyOf(other), "g1", "holder-g1", "a", T0 + 1));
        Assert.Null(Store.Claim(DiceTrail.Server.Lobby.EntryKey.Hash(DiceTrail.Server.Lobby.EntryKey.New()), "g1", "holder-g1", "a", T0 + 1));

        // The account logs in again: the earlier key claims nothing any more, not even a seat searched with it.
        string later = DiceTrail.Server.Lobby.EntryKey.Hash(DiceTrail.Server.Lobby.EntryKey.New());
        Store.IssueEntryKey(id, later);
        Assert.Null(Store.Claim(earlier, "g1", "holder-g1", "a", T0 + 2));
        // Reserving with the outdated key still goes through and takes 100 gold, as the two
        // refunds below show; only the claim is refused.
        Store.Reserve(id, earlier, 100, 1, 1, "g1", "a", T0, T0 + 30_000, out _);
        Assert.Null(Store.Claim(earlier, "g1", "holder-g1", "a", T0 + 3));

        Store.Reserve(id, later, 200, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? current);
        Assert.Equal(current, Store.Claim(later, "g1", "holder-g1", "a", T0 + 4));
        Assert.Null(Store.Claim(later, "g1", "holder-g1", "a", T0 + 5));
        // Refunds the two seats of 100 reserved with the earlier key, at the very moment they
        // expire. The claimed seat of 200 is left alone, so the balance ends at 800.
        Assert.Equal(2, Store.RefundExpired(T0 + 30_000));
        Assert.False(Store.Refund(stale!.Id, T0 + 30_001));
        Assert.Equal(1_000 - 200, Store.FindAccount(id)!.Gold);
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// The account holds seats of 200 and 300 and claims one, so one is left to refund.
    /// </summary>
    [SkippableFact]
    public void Only_the_accounts_own_unclaimed_seats_are_refunded_at_its_return_to_the_lobby()
    {
        long id = NewAccount(gold: 1_000).Id;
        long other = NewAccount("device-2", gold: 1_000).Id;
        Store.Reserve(id, KeyOf(id), 200, 1, 1, "g1", "a", T0, T0 + 30_000, out _);
        Store.Reserve(id, KeyOf(id), 300, 1, 1, "g1", "a", T0, T0 + 30_000, out _);
        Store.Reserve(other, KeyOf(other), 400, 1, 1, "g1", "b", T0, T0 + 30_000, out _);
        // Both seats match this claim, and it takes the one reserved first: the final balance of
        // 800 fits only if the 300 came back and the 200 stayed in play.
        Assert.NotNull(Store.Claim(KeyOf(id), "g1", "holder-g1", "a", T0 + 1));

        Assert.Equal(1, Store.RefundUnclaimed(id, T0 + 2));
        Assert.Equal(0, Store.RefundUnclaimed(id, T0 + 3));

        // The claimed seat stays in play; the other account's seat is its own.
        Assert.Equal(1_000 - 200, Store.FindAccount(id)!.Gold);
        Assert.Equal(1_000 - 400, Store.FindAccount(other)!.Gold);
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Covers the two ways a seat comes to nothing, by expiring unclaimed or by being claimed for a
    /// match that is never settled. Either bet returns once, and later refund calls find nothing.
    /// </summary>
    [SkippableFact]
    public void Seats_that_come_to_nothing_are_refunded_once()
    {
        long id = NewAccount(gold: 1_000).Id;
        Store.Reserve(id, KeyOf(id), 500, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? expired);
        Store.Reserve(id, KeyOf(id), 300, 1, 1, "g1", "a", T0, T0 + 90_000, out SeatReservation? claimed);
        // At T0 + 40,000 the first seat has expired, so the claim passes over it and takes the
        // second, which lasts until T0 + 90,000.
        Assert.NotNull(Store.Claim(KeyOf(id), "g1", "holder-g1", "a", T0 + 40_000));

        Assert.Equal(1, Store.RefundExpired(T0 + 40_000));
        Assert.Equal(0, Store.RefundExpired(T0 + 50_000));
        // Gives back the seat by the holder name passed to Claim, not by the server name "g1".
        Assert.Equal(1, Store.RefundClaimed("holder-g1", T0 + 50_000));
        Assert.False(Store.Refund(claimed!.Id, T0 + 60_000));
        Assert.False(Store.Refund(expired!.Id, T0 + 60_000));

        Assert.Equal(1_000, Store.FindAccount(id)!.Gold);
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Each player bets 500 of 1,000 and the winner is paid 1,000, which gives 1,500 and 500.
    /// </summary>
    [SkippableFact]
    public void A_match_is_settled_once_with_the_winner_paid_and_both_counted()
    {
        long winner = NewAccount("w", 1_000).Id, loser = NewAccount("l", 1_000).Id;
        Store.Reserve(winner, KeyOf(winner), 500, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? w);
        Store.Reserve(loser, KeyOf(loser), 500, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? l);
        Store.Claim(KeyOf(winner), "g1", "holder-g1", "a", T0);
        Store.Claim(KeyOf(loser), "g1", "holder-g1", "a", T0);
        SeatResult[] results = { new(w!.Id, winner, true, 1_000), new(l!.Id, loser, false, 0) };

        Store.Settle("m1", results, T0 + 1);
        // Settling the same match again must neither pay nor count it a second time, and the
        // settled seats can't be refunded afterwards.
        Store.Settle("m1", results, T0 + 2);
        Assert.Equal(0, Store.RefundClaimed("holder-g1", T0 + 3));

        Account won = Store.FindAccount(winner)!, lost = Store.FindAccount(loser)!;
        Assert.Equal((1_500L, 1, 0), (won.Gold, won.Wins, won.Losses));
        Assert.Equal((500L, 0, 1), (lost.Gold, lost.Wins, lost.Losses));
        AssertLedgerExplainsBalance(winner);
        AssertLedgerExplainsBalance(loser);
    }

    /// <summary>
    /// A claimed seat depends on the lease of its holder. Once that lease has run out the bet goes
    /// back, and a result that arrives later for the seat is ignored.
    /// </summary>
    [SkippableFact]
    public void Seats_of_a_game_server_whose_lease_ran_out_are_given_back_and_a_live_ones_are_kept()
    {
        long id = NewAccount(gold: 1_000).Id;
        Store.Reserve(id, KeyOf(id), 100, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? kept);
        // Claimed before the second seat is reserved, so that each claim has one seat to find and
        // it's certain which holder has which.
        Assert.NotNull(Store.Claim(KeyOf(id), "g1", "alive", "a", T0));
        Store.Reserve(id, KeyOf(id), 200, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? lost);
        Assert.NotNull(Store.Claim(KeyOf(id), "g1", "died", "a", T0));
        Store.HoldServer("alive", T0 + 60_000);
        Store.HoldServer("died", T0 + 10_000);

        Assert.Equal(0, Store.RefundOrphaned(T0 + 5_000));
        // Only the lease of "died" ended, at T0 + 10,000. Its 200 returns, giving 1,000 - 100 -
        // 200 + 200 = 900.
        Assert.Equal(1, Store.RefundOrphaned(T0 + 20_000));
        Assert.Equal(0, Store.RefundOrphaned(T0 + 21_000));

        Assert.Equal(900, Store.FindAccount(id)!.Gold);
        // Settle returns the number of seats it settled: 0 for the seat already refunded, then 1
        // for the live one, whose 400 raises 900 to 1,300.
        Assert.Equal(0, Store.Settle("late", new[] { new SeatResult(lost!.Id, id, true, 400) }, T0 + 22_000));
        Assert.Equal(1, Store.Settle("on time", new[] { new SeatResult(kept!.Id, id, true, 400) }, T0 + 22_000));
        Assert.Equal(1_300, Store.FindAccount(id)!.Gold);
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Two levels of undoing are checked: a refused call loses just its own changes while the batch
    /// goes on, and an exception leaving the batch undoes all of it.
    /// </summary>
    [SkippableFact]
    public void Calls_in_one_batch_each_keep_or_undo_only_their_own_changes()
    {
        long id = NewAccount(gold: 1_000).Id;

        Store.Batch(() =>
        {
            Assert.Equal(GoldOutcome.Applied, Store.BuyItem(id, 300, 4, "box:1", T0, out _, out _));
            // Refused after its reservation row was written: that row goes again.
            Assert.Equal(GoldOutcome.NotEnoughGold, Store.Reserve(id, KeyOf(id), 5_000, 1, 1, "g1", "a", T0, T0 + 1, out _));
            Assert.Equal(GoldOutcome.Applied, Store.Reserve(id, KeyOf(id), 500, 1, 1, "g1", "a", T0, T0 + 1, out _));
        });
        Assert.Throws<InvalidOperationException>(() => Store.Batch(() =>
        {
            Store.BuyItem(id, 100, 5, "box:2", T0, out _, out _);
            throw new InvalidOperationException("the commit never comes");
        }));

        // 1,000 less the box of 300 and the bet of 500. The second batch threw, so its box of 100
        // left neither a charge nor a character.
        Assert.Equal(200, Store.FindAccount(id)!.Gold);
        Assert.Equal(1, Store.RefundExpired(T0 + 10));
        // The refused bet and the undone box must leave no trace here either.
        Assert.Equal(new[] { "start", "box", "bet", "refund" }, Store.Ledger(id).Select(e => e.Kind));
        Assert.Equal(new[] { 1, 4 }, Store.FindAccount(id)!.Items.Select(i => i.ItemId));
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Balance, account and schema version must survive closing and opening again. The login offers
    /// 1,000 gold but must find the existing account.
    /// </summary>
    [SkippableFact]
    public void Reopening_the_database_keeps_every_balance()
    {
        long id = NewAccount(gold: 1_000).Id;
        Store.BuyItem(id, 300, 4, "box:1", T0, out _, out _);
        Reopen();

        Assert.Equal(CodeVersion, VersionOf(Store));
        Assert.Equal(700, Store.FindAccount(id)!.Gold);
        Assert.Equal(id, Store.LoginOrCreate("device-1", 1_000, 1, 7, T0).Id);
    }

    [SkippableFact]
    public void A_database_from_a_newer_schema_is_refused_and_left_alone()
    {
        long id = NewAccount(gold: 1_000).Id;
        Store.Dispose();
        // Cleared so that the last read of Store opens the database afresh, after its version has
        // been put back.
        _store = null;
        WriteVersion(CodeVersion + 98);

        // Opening must fail before anything is changed, because the old version number alone has
        // to make the database usable again.
        Assert.Throws<InvalidDataException>(OpenStore);

        WriteVersion(CodeVersion);
        Assert.Equal(1_000, Store.FindAccount(id)!.Gold);
    }

    /// <summary>
    /// The second store is a separate connection to the same database, so what is tested is the
    /// database's own locking and not a lock inside one store object.
    /// </summary>
    [SkippableFact]
    public void Two_servers_on_one_database_lose_no_change_and_pay_no_seat_twice()
    {
        using IGameStore other = OpenStore();
        long id = NewAccount(gold: 100_000).Id;
        const int Each = 40;

        // Both log the same new devices in and both buy boxes for one account, at the same time.
        RunTogether(
            () =>
            {
                for (int i = 0; i < Each; i++)
                {
                    Store.LoginOrCreate($"twin-{i}", 500, 1, 7, T0);
                    Assert.Equal(GoldOutcome.Applied, Store.BuyItem(id, 100, 2, $"a:{i}", T0, out _, out _));
                }
            },
            () =>
            {
                for (int i = 0; i < Each; i++)
                {
                    other.LoginOrCreate($"twin-{i}", 500, 1, 7, T0);
                    Assert.Equal(GoldOutcome.Applied, other.BuyItem(id, 100, 3, $"b:{i}", T0, out _, out _));
                }
            });
        // 80 boxes at 100 each: one lost update would leave more than 92,000.
        Assert.Equal(100_000 - 2 * Each * 100, Store.FindAccount(id)!.Gold);
        // Offering 1 gold shows that the account already existed: it must still hold the 500 of
        // whichever login created it.
        Assert.All(Enumerable.Range(0, Each), i => Assert.Equal(500, other.LoginOrCreate($"twin-{i}", 1, 1, 7, T0).Gold));

        // One game server pays its seats while the other side refunds the same seats.
        var seats = new List<SeatReservation>();
        for (int i = 0; i < Each; i++)
        {
            Store.Reserve(id, KeyOf(id), 100, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? seat);
            // Claimed straight after its reservation, so one seat at a time is open to this key.
            Assert.NotNull(Store.Claim(KeyOf(id), "g1", "holder-g1", "a", T0));
            seats.Add(seat!);
        }
        // Both sides walk the seats in the same order to meet at the same ones. Either may win, so
        // the return values are ignored and the ledger decides.
        RunTogether(
            () => seats.ForEach(s => Store.Settle($"m{s.Id}", new[] { new SeatResult(s.Id, id, true, 250) }, T0 + 1)),
            () => seats.ForEach(s => other.Refund(s.Id, T0 + 1)));

        IReadOnlyList<LedgerEntry> ledger = Store.Ledger(id);
        // One closing entry per seat: 40 in all, whatever the mix of wins and refunds. More would
        // mean a seat paid twice, fewer a seat lost.
        Assert.Equal(Each, ledger.Count(e => e.Kind is "win" or "refund"));
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Shares one store object between threads, so their batches must not mix: a refusal in one
    /// must not undo purchases made in another.
    /// </summary>
    [SkippableFact]
    public void One_store_used_by_several_threads_each_in_its_own_batches_keeps_every_call_whole()
    {
        long id = NewAccount(gold: 100_000).Id;
        const int Threads = 4, Batches = 5, Each = 10;

        Task[] workers = Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (int b = 0; b < Batches; b++)
            {
                Store.Batch(() =>
                {
                    for (int i = 0; i < Each; i++)
                    {
                        Assert.Equal(GoldOutcome.Applied, Store.BuyItem(id, 10, 1 + i, $"t{t}:b{b}:{i}", T0, out _, out _));
                    }
                    // Refused inside the batch: only this call's changes go, the batch's others stay.
                    Assert.Equal(GoldOutcome.NotEnoughGold, Store.Reserve(id, KeyOf(id), 1_000_000, 1, 1, "g1", "a", T0, T0 + 1, out _));
                });
            }
        })).ToArray();

        Assert.True(Task.WaitAll(workers, TimeSpan.FromSeconds(60)), "the threads did not finish within 60 s");
        // 4 threads, 5 batches and 10 boxes make 200 purchases at 10 gold each, leaving 98,000.
        Assert.Equal(100_000 - Threads * Batches * Each * 10, Store.FindAccount(id)!.Gold);
        Assert.Equal(Threads * Batches * Each, Store.Ledger(id).Count(e => e.Kind == "box"));
        AssertLedgerExplainsBalance(id);
    }

    /// <summary>
    /// Runs both actions on tasks that wait at a barrier, so neither starts before the other is
    /// ready and they really overlap. A failed assertion inside an action reaches the test through
    /// WaitAll, and the time limit turns a deadlock into a failure.
    /// </summary>
    private static void RunTogether(Action first, Action second)
    {
        using var bothReady = new Barrier(2);
        Task a = Task.Run(() =>
        {
            bothReady.SignalAndWait();
            first();
        });
        Task b = Task.Run(() =>
        {
            bothReady.SignalAndWait();
            second();
        });
        Assert.True(Task.WaitAll(new[] { a, b }, TimeSpan.FromSeconds(60)), "the two servers did not finish within 60 s");
    }

    /// <summary>Close the store and open its database again.</summary>
    protected void Reopen()
    {
        _store?.Dispose();
        _store = OpenStore();
    }
}
