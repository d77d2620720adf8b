/*
 * Checks when a claimed seat is given back while game servers share one database. The tests claim
 * a seat through play or straight through the store, then start a second server, refund behind the
 * running server's back or let a lease run out. Balances, results and logs then show whether the
 * bet was settled once.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Game servers sharing a database: each holds its seats under an identity of its own.</summary>
public sealed class GameServerIdentityTests
{
    [Fact]
    public async Task A_second_server_started_on_the_same_data_directory_leaves_the_first_ones_running_seats_alone()
    {
        using var directory = new TempDirectory();
        await using TestServer first = await TestServer.StartAsync(s => s.BotWait = 30, directory: directory);
        await using TestPlayer player = await TestPlayer.LoginAsync(first.Lobby, "device-first");
        await player.SearchAndEnterAsync();

        // The second server starts and stops while the first one's room is still waiting, since
        // BotWait is 30; a refund at its start would show in its log.
        await using (TestServer second = await TestServer.StartAsync(directory: directory))
        {
            Assert.DoesNotContain(second.Log.Lines, l => l.Contains("refunded"));
        }
        await player.Game!.SendAsync(new GameStartRequest());
        (int winner, int bonus) = await player.PlayToEndAsync();

        Account account = first.Server.Store.FindAccount(player.AccountIn(first.Server.Store))!;
        Assert.Equal(1, account.Wins + account.Losses);
        // player.Gold is still the balance from the login, so the bet of 500 is taken off here and
        // the bonus added on a win.
        Assert.Equal(player.Gold - 500 + (winner == player.UserId ? bonus : 0), account.Gold);
    }

    [Fact]
    public async Task A_result_whose_seat_was_given_back_meanwhile_is_not_announced_and_the_players_are_disconnected()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-given-back");
        await player.SearchAndEnterAsync();
        LedgerEntry bet = server.Server.Store.Ledger(player.AccountIn(server.Server.Store)).Single(e => e.Kind == "bet");
        // The bet's grant key is "bet:" and the seat's number, so the seat can be refunded
        // directly in the store, without going through the running room.
        Assert.True(server.Server.Store.Refund(long.Parse(bet.GrantKey!["bet:".Length..]), 0));

        // The server plays for the player, to the end, at the bots' pace.
        await player.Game!.SendAsync(new AutoPlayRequest((byte)1));
        await player.Game.SendAsync(new GameStartRequest());
        await player.Game.WaitClosedAsync();

        Assert.DoesNotContain(TCP_ID.NG_GAMEEND_NOTICE, player.Game.Unread());
        Assert.Contains(server.Log.Errors, l => l.Contains("is not announced: 1 of its 1 seat(s) were given back"));
        Account account = server.Server.Store.FindAccount(player.AccountIn(server.Server.Store))!;
        Assert.Equal((player.Gold, 0), (account.Gold, account.Wins + account.Losses));
    }

    [Fact]
    public async Task The_seats_of_a_game_server_that_died_are_given_back_once_its_lease_runs_out()
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(clock: clock);
        IGameStore store = server.Server.Store;
        long now = clock.UtcNow.ToUnixTimeMilliseconds();
        long id = store.LoginOrCreate("device-stranded", 1_000, 1, 7, now).Id;
        string key = DiceTrail.Server.Lobby.EntryKey.Hash(DiceTrail.Server.Lobby.EntryKey.New());
        store.IssueEntryKey(id, key);
        store.Reserve(id, key, 400, 1, 1, "elsewhere:2076", "127.0.0.1", now, now + 30_000, out _);
        Assert.NotNull(store.Claim(key, "elsewhere:2076", "a server killed a moment ago", "127.0.0.1", now));
        // This lease holds the dead server's seats until now + Lease, and the clock then moves one
        // second past that. The test server was started before the claim, so the refund comes from
        // a check it makes while running, not at its start.
        store.HoldServer("a server killed a moment ago", now + (long)DiceTrail.Server.Game.GameServer.Lease.TotalMilliseconds);

        clock.Advance(DiceTrail.Server.Game.GameServer.Lease.TotalSeconds + 1);

        // 400 of the 1,000 were reserved, so a full balance means the refund has been made; it
        // runs in the background once the clock has moved, hence the wait.
        await Wait.UntilAsync(() => store.FindAccount(id)!.Gold == 1_000);
        Assert.Contains(server.Log.Lines, l => l.Contains("refunded 1 seat(s) of matches lost in a restart"));
    }
}
