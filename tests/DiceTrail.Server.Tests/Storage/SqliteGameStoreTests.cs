using DiceTrail.Server.Storage;
using Microsoft.Data.Sqlite;

namespace DiceTrail.Server.Tests.Storage;

public sealed class SqliteGameStoreTests : IDisposable
{
    private const long T0 = 1_800_000_000_000;
    private readonly TempDirectory _dir = new();
    private SqliteGameStore _store;

    public SqliteGameStoreTests() => _store = new SqliteGameStore(_dir.File("game.db"));

    public void Dispose()
    {
        _store.Dispose();
        _dir.Dispose();
    }

    private Account NewAccount(string device = "device-1", long gold = 10_000) => _store.LoginOrCreate(device, gold, 1, 7, T0);

    private void AssertLedgerExplainsBalance(long accountId)
    {
        IReadOnlyList<LedgerEntry> ledger = _store.Ledger(accountId);
        long balance = _store.FindAccount(accountId)!.Gold;
        Assert.Equal(balance, ledger.Sum(e => e.Delta));
        Assert.Equal(balance, ledger[^1].Balance);
    }

    [Theory]
    [InlineData("device-1")]
    [InlineData("x'); DROP TABLE accounts; --")]
    [InlineData("기기-한글")]
    public void A_new_device_gets_an_account_with_gold_a_character_and_no_nickname(string device)
    {
        Account first = NewAccount(device);
        Account again = _store.LoginOrCreate(device, 99, 5, 7, T0 + 1);

        Assert.Equal((device, "", 10_000L, 0, 0), (first.DeviceId, first.Nickname, first.Gold, first.Wins, first.Losses));
        Assert.Equal(1, Assert.Single(first.Items).ItemId);
        Assert.Equal(first, again with { Items = first.Items });
        Assert.Equal(first.Items, again.Items);
        AssertLedgerExplainsBalance(first.Id);
    }

    [Fact]
    public void Account_ids_cannot_be_guessed_from_ones_own()
    {
        long[] ids = Enumerable.Range(0, 20).Select(i => NewAccount($"device-{i}").Id).ToArray();
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(ids.Zip(ids.Skip(1)), pair => Math.Abs(pair.Second - pair.First) < 1000);
    }

    [Fact]
    public void Nicknames_are_unique_without_regard_to_case()
    {
        long a = NewAccount("a").Id, b = NewAccount("b").Id;

        Assert.Equal(NicknameOutcome.Registered, _store.SetNickname(a, "Kim"));
        Assert.Equal(NicknameOutcome.Taken, _store.SetNickname(b, "KIM"));
        Assert.Equal(NicknameOutcome.Registered, _store.SetNickname(a, "kim"));
        Assert.Equal(NicknameOutcome.Registered, _store.SetNickname(b, "Kim2"));
        Assert.Equal(("kim", "Kim2"), (_store.FindAccount(a)!.Nickname, _store.FindAccount(b)!.Nickname));
    }

    [Fact]
    public void A_box_is_paid_once_per_key_and_refused_without_the_gold()
    {
        long id = NewAccount(gold: 5_000).Id;

        Assert.Equal(GoldOutcome.Applied, _store.BuyItem(id, 3_000, 7, "box:1", T0, out OwnedItem? item, out long balance));
        Assert.Equal((7, 2_000L), (item!.ItemId, balance));
        Assert.Equal(GoldOutcome.AlreadyApplied, _store.BuyItem(id, 3_000, 8, "box:1", T0, out _, out balance));
        Assert.Equal(GoldOutcome.NotEnoughGold, _store.BuyItem(id, 3_000, 9, "box:2", T0, out item, out balance));
        Assert.Null(item);

        Account account = _store.FindAccount(id)!;
        Assert.Equal(2_000, account.Gold);
        Assert.Equal(new[] { 1, 7 }, account.Items.Select(i => i.ItemId));
        AssertLedgerExplainsBalance(id);
    }

    [Fact]
    public void Adverts_pay_only_as_often_as_the_ticket_rule_allows()
    {
        long id = NewAccount(gold: 0).Id;
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(GoldOutcome.Applied, _store.MineGold(id, 100, T0 + i, $"ad:{i}", out _));
        }
        Assert.Equal(GoldOutcome.Refused, _store.MineGold(id, 100, T0 + 10, "ad:7", out long balance));
        Assert.Equal(700, balance);
        Assert.Equal(GoldOutcome.Applied, _store.MineGold(id, 100, T0 + 600_000, "ad:8", out balance));
        Assert.Equal(GoldOutcome.AlreadyApplied, _store.MineGold(id, 100, T0 + 9_000_000, "ad:8", out balance));
        Assert.Equal(800, balance);
        AssertLedgerExplainsBalance(id);
    }

    [Fact]
    public void A_reservation_holds_the_bet_and_is_claimed_once_by_its_server_and_address()
    {
        long id = NewAccount(gold: 1_000).Id;

        Assert.Equal(GoldOutcome.NotEnoughGold, _store.Reserve(id, 5_000, 1, 1, "g1", "10.0.0.1", T0, T0 + 30_000, out _));
        Assert.Equal(GoldOutcome.Applied, _store.Reserve(id, 500, 1, 1, "g1", "10.0.0.1", T0, T0 + 30_000, out SeatReservation? seat));
        Assert.Equal(500, _store.FindAccount(id)!.Gold);

        Assert.Null(_store.Claim(id, "g2", "10.0.0.1", T0 + 1));
        Assert.Null(_store.Claim(id, "g1", "10.0.0.2", T0 + 1));
        Assert.Null(_store.Claim(id, "g1", "10.0.0.1", T0 + 30_000));
        Assert.Equal(seat, _store.Claim(id, "g1", "10.0.0.1", T0 + 1));
        Assert.Null(_store.Claim(id, "g1", "10.0.0.1", T0 + 2));
        Assert.Equal(0, _store.RefundExpired(T0 + 60_000));
        AssertLedgerExplainsBalance(id);
    }

    [Fact]
    public void Only_the_accounts_own_unclaimed_seats_are_refunded_at_its_return_to_the_lobby()
    {
        long id = NewAccount(gold: 1_000).Id;
        long other = NewAccount("device-2", gold: 1_000).Id;
        _store.Reserve(id, 200, 1, 1, "g1", "a", T0, T0 + 30_000, out _);
        _store.Reserve(id, 300, 1, 1, "g1", "a", T0, T0 + 30_000, out _);
        _store.Reserve(other, 400, 1, 1, "g1", "b", T0, T0 + 30_000, out _);
        Assert.NotNull(_store.Claim(id, "g1", "a", T0 + 1));

        Assert.Equal(1, _store.RefundUnclaimed(id, T0 + 2));
        Assert.Equal(0, _store.RefundUnclaimed(id, T0 + 3));

        // The claimed seat stays in play; the other account's seat is its own.
        Assert.Equal(1_000 - 200, _store.FindAccount(id)!.Gold);
        Assert.Equal(1_000 - 400, _store.FindAccount(other)!.Gold);
        AssertLedgerExplainsBalance(id);
    }

    [Fact]
    public void Seats_that_come_to_nothing_are_refunded_once()
    {
        long id = NewAccount(gold: 1_000).Id;
        _store.Reserve(id, 500, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? expired);
        _store.Reserve(id, 300, 1, 1, "g1", "a", T0, T0 + 90_000, out SeatReservation? claimed);
        Assert.NotNull(_store.Claim(id, "g1", "a", T0 + 40_000));

        Assert.Equal(1, _store.RefundExpired(T0 + 40_000));
        Assert.Equal(0, _store.RefundExpired(T0 + 50_000));
        Assert.Equal(1, _store.RefundClaimed("g1", T0 + 50_000));
        Assert.False(_store.Refund(claimed!.Id, T0 + 60_000));
        Assert.False(_store.Refund(expired!.Id, T0 + 60_000));

        Assert.Equal(1_000, _store.FindAccount(id)!.Gold);
        AssertLedgerExplainsBalance(id);
    }

    [Fact]
    public void A_match_is_settled_once_with_the_winner_paid_and_both_counted()
    {
        long winner = NewAccount("w", 1_000).Id, loser = NewAccount("l", 1_000).Id;
        _store.Reserve(winner, 500, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? w);
        _store.Reserve(loser, 500, 1, 1, "g1", "a", T0, T0 + 30_000, out SeatReservation? l);
        _store.Claim(winner, "g1", "a", T0);
        _store.Claim(loser, "g1", "a", T0);
        SeatResult[] results = { new(w!.Id, winner, true, 1_000), new(l!.Id, loser, false, 0) };

        _store.Settle("m1", results, T0 + 1);
        _store.Settle("m1", results, T0 + 2);
        Assert.Equal(0, _store.RefundClaimed("g1", T0 + 3));

        Account won = _store.FindAccount(winner)!, lost = _store.FindAccount(loser)!;
        Assert.Equal((1_500L, 1, 0), (won.Gold, won.Wins, won.Losses));
        Assert.Equal((500L, 0, 1), (lost.Gold, lost.Wins, lost.Losses));
        AssertLedgerExplainsBalance(winner);
        AssertLedgerExplainsBalance(loser);
    }

    [Fact]
    public void Calls_in_one_batch_each_keep_or_undo_only_their_own_changes()
    {
        long id = NewAccount(gold: 1_000).Id;

        _store.Batch(() =>
        {
            Assert.Equal(GoldOutcome.Applied, _store.BuyItem(id, 300, 4, "box:1", T0, out _, out _));
            // Refused after its reservation row was written: that row goes again.
            Assert.Equal(GoldOutcome.NotEnoughGold, _store.Reserve(id, 5_000, 1, 1, "g1", "a", T0, T0 + 1, out _));
            Assert.Equal(GoldOutcome.Applied, _store.Reserve(id, 500, 1, 1, "g1", "a", T0, T0 + 1, out _));
        });
        Assert.Throws<InvalidOperationException>(() => _store.Batch(() =>
        {
            _store.BuyItem(id, 100, 5, "box:2", T0, out _, out _);
            throw new InvalidOperationException("the commit never comes");
        }));

        Assert.Equal(200, _store.FindAccount(id)!.Gold);
        Assert.Equal(1, _store.RefundExpired(T0 + 10));
        Assert.Equal(new[] { "start", "box", "bet", "refund" }, _store.Ledger(id).Select(e => e.Kind));
        Assert.Equal(new[] { 1, 4 }, _store.FindAccount(id)!.Items.Select(i => i.ItemId));
        AssertLedgerExplainsBalance(id);
    }

    [Fact]
    public void Reopening_the_file_keeps_every_balance()
    {
        long id = NewAccount(gold: 1_000).Id;
        _store.BuyItem(id, 300, 4, "box:1", T0, out _, out _);
        _store.Dispose();

        _store = new SqliteGameStore(_dir.File("game.db"));

        Assert.Equal(SqliteGameStore.SchemaVersion, _store.Version);
        Assert.Equal(700, _store.FindAccount(id)!.Gold);
        Assert.Equal(id, _store.LoginOrCreate("device-1", 1_000, 1, 7, T0).Id);
    }

    [Fact]
    public void A_file_from_a_newer_schema_is_refused_and_left_alone()
    {
        string path = _dir.File("newer.db");
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using SqliteCommand command = db.CreateCommand();
            command.CommandText = "PRAGMA user_version = 99";
            command.ExecuteNonQuery();
        }
        Assert.Throws<InvalidDataException>(() => new SqliteGameStore(path));
    }
}
