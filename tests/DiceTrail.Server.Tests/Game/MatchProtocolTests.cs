/*
 * Plays matches from login to result against test servers, and checks that what the client saw
 * agrees with the stored account. TestPlayer logs in at the lobby, searches, enters the game
 * server with its entry key and plays to the end; the tests then read balance, wins and losses
 * from the store. Tests that restart a server or run two pass one TempDirectory to both, which
 * makes them share a database.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

public sealed class MatchProtocolTests
{
    /// <summary>
    /// The first number is what the search sends, the second the seats that follow from it: 1 gives
    /// two seats, 3 gives three.
    /// </summary>
    [Theory]
    [InlineData((byte)1, 2)]
    [InlineData((byte)3, 3)]
    public async Task A_new_player_plays_a_whole_match_against_bots_and_the_ledger_explains_the_balance(byte size, int seats)
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BoxPrice = 3000);
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-match");
        await player.Lobby!.SendAsync(new NicknameRequest("Player"));
        Assert.Equal(1, (int)(await player.Lobby.ExpectAsync<NicknameAnswer>()).Result);
        await player.Lobby.SendAsync(new ItemBuyRequest((byte)1));
        Assert.Equal(1, (int)(await player.Lobby.ExpectAsync<ItemBuyAnswer>()).Result);
        // Gold keeps the balance of the login and is not lowered by the purchase, so the 3,000 is
        // subtracted in the check further down.
        int start = player.Gold;

        int[] users = await player.SearchAndEnterAsync(size, character: 1, bet: 500);
        // One user on entering: the bots take their seats later.
        Assert.Equal(new[] { 1 }, users);
        (int winner, int bonus) = await player.PlayToEndAsync();

        Assert.Equal(seats, player.Board.Count);
        // The bonus counts 500 for each seat, bots included: 1,000 for two seats and 1,500 for
        // three.
        Assert.Equal(500 * seats, bonus);
        Assert.Equal(4, player.Board[winner].Count(p => p == 1));
        Account account = server.Server.Store.FindAccount(player.AccountIn(server.Server.Store))!;
        bool won = winner == player.UserId;
        // With two seats a win leaves start - 3000 - 500 + 1000, which is start - 2500; a loss
        // leaves start - 3500.
        Assert.Equal(start - 3000 - 500 + (won ? bonus : 0), account.Gold);
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (account.Wins, account.Losses));
        // The ledger has to hold the opening gold as an entry too, otherwise its sum could not
        // equal the balance.
        Assert.Equal(account.Gold, server.Server.Store.Ledger(player.AccountIn(server.Server.Store)).Sum(e => e.Delta));
        Assert.Empty(server.Log.Errors);
        // A client that follows the notices always asks for the target the server agrees with.
        Assert.Empty(server.Log.Warnings);
    }

    [Fact]
    public async Task Two_people_searching_alike_share_a_room()
    {
        // A BotWait of 30 leaves the second seat free of bots until the second player has
        // searched.
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        await using TestPlayer first = await TestPlayer.LoginAsync(server.Lobby, "device-1");
        await using TestPlayer second = await TestPlayer.LoginAsync(server.Lobby, "device-2");
        Assert.Equal(new[] { 1 }, await first.SearchAndEnterAsync());

        Assert.Equal(new[] { 1, 2 }, await second.SearchAndEnterAsync());

        // The two then play at once, as each has to wait for the other's moves.
        Assert.Equal(1, (await first.Game!.ExpectAsync<HostNotice>()).HostUserId);
        (int, int)[] results = await Task.WhenAll(first.PlayToEndAsync(), second.PlayToEndAsync());
        Assert.Equal(results[0], results[1]);
        Assert.Equal(new[] { 1, 2 }, first.Board.Keys.Order());
        // Each client follows its own notices, so equal boards show that both were told the same
        // moves.
        Assert.Equal(first.Board, second.Board);
    }

    [Fact]
    public async Task A_player_without_a_nickname_is_shown_to_the_room_by_seat_never_by_the_account_id_that_enters()
    {
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        await using TestPlayer first = await TestPlayer.LoginAsync(server.Lobby, "device-anon-1");
        await using TestPlayer second = await TestPlayer.LoginAsync(server.Lobby, "device-anon-2");
        await first.SearchAndEnterAsync();

        await second.SearchAndEnterAsync();

        // The notice goes to the player already seated; Guest2 is formed from seat 2.
        RoomUser arrival = (await first.Game!.ExpectAsync<EnterNotice>()).User;
        Assert.Equal((2, "Guest2"), (arrival.UserId, arrival.Nickname));
    }

    [Fact]
    public async Task The_server_restarted_on_the_same_database_keeps_every_balance()
    {
        using var directory = new TempDirectory();
        long id, key;
        int gold;
        // The block ends the first server before the second opens the same database.
        await using (TestServer server = await TestServer.StartAsync(directory: directory))
        {
            await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-keep");
            await player.Lobby!.SendAsync(new ItemBuyRequest((byte)1));
            gold = (await player.Lobby.ExpectAsync<ItemBuyAnswer>()).Balance;
            id = player.AccountIn(server.Server.Store);
            key = player.EntryKey;
        }

        await using (TestServer again = await TestServer.StartAsync(directory: directory))
        {
            await using TestPlayer player = await TestPlayer.LoginAsync(again.Lobby, "device-keep");
            // The same account, through the store; the login answer's int64 is a new entry key each time.
            Assert.Equal((id, gold), (player.AccountIn(again.Server.Store), player.Gold));
            Assert.NotEqual(key, player.EntryKey);
        }
    }

    [Fact]
    public async Task A_lobby_seats_players_on_a_game_server_run_on_its_own_over_the_same_database()
    {
        using var directory = new TempDirectory();
        // The lobby names the game server by address, so the port must be known before either
        // starts.
        int port = FreePort.Next();
        await using TestServer game = await TestServer.StartAsync(s => { s.Role = "game"; s.GamePort = port; }, directory: directory);
        await using TestServer lobby = await TestServer.StartAsync(
            s => { s.Role = "lobby"; s.GameServers = new() { $"127.0.0.1:{port}" }; }, directory: directory);
        // A server with one role opens that role's listener alone: the other endpoint is null.
        Assert.Null(lobby.Server.GameEndPoint);
        Assert.Null(game.Server.LobbyEndPoint);
        await using TestPlayer player = await TestPlayer.LoginAsync(lobby.Lobby, "device-split");

        await player.SearchAndEnterAsync();
        (int winner, int bonus) = await player.PlayToEndAsync();

        Account account = lobby.Server.Store.FindAccount(player.AccountIn(lobby.Server.Store))!;
        Assert.Equal(player.Gold - 500 + (winner == player.UserId ? bonus : 0), account.Gold);
        Assert.Equal(1, account.Wins + account.Losses);
    }

    [Fact]
    public async Task Bets_of_matches_lost_when_the_server_died_are_given_back_when_it_starts_again()
    {
        using var directory = new TempDirectory();
        long id;
        // The store is closed before the server opens the same file.
        using (var store = new SqliteGameStore(directory.File(DiceTrail.Server.Hosting.EmbeddedServer.DatabaseFile)))
        {
            id = store.LoginOrCreate("device-crash", 1_000, 1, 7, 0).Id;
            string key = DiceTrail.Server.Lobby.EntryKey.Hash(DiceTrail.Server.Lobby.EntryKey.New());
            store.IssueEntryKey(id, key);
            store.Reserve(id, key, 500, 1, 1, "127.0.0.1:0", "127.0.0.1", 0, long.MaxValue, out _);
            // The claim turns the reservation into a seat held by a server for which no lease was
            // stored, so starting is enough to give the 500 back, with no clock to move.
            Assert.NotNull(store.Claim(key, "127.0.0.1:0", "a game server that died", "127.0.0.1", 1));
        }

        await using TestServer server = await TestServer.StartAsync(directory: directory);

        // Checked without waiting: the refund is done by the time StartAsync returns.
        Assert.Equal(1_000, server.Server.Store.FindAccount(id)!.Gold);
        Assert.Contains(server.Log.Lines, l => l.Contains("refunded 1 seat(s) of matches lost in a restart"));
    }

    [Fact]
    public async Task A_room_that_fails_is_closed_and_its_bets_given_back()
    {
        // The dice show 7, on which the room fails, and the short TurnTime brings that about
        // without a request from the player.
        await using TestServer server = await TestServer.StartAsync(s => s.TurnTime = 0.05, dice: new Rules.ScriptedDice(7));
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-broken");

        await player.SearchAndEnterAsync();

        await Wait.UntilAsync(() => server.Server.Game.Rooms.Count == 0);
        Assert.Equal(player.Gold, server.Server.Store.FindAccount(player.AccountIn(server.Server.Store))!.Gold);
        Assert.Contains(server.Log.Errors, l => l.Contains("failed and is closed"));
    }

    [Fact]
    public async Task A_player_gone_right_after_asking_to_enter_is_played_for_without_waiting_for_turn_times()
    {
        // A turn time of 60 stands against the 20 seconds allowed below: waiting out a single turn
        // would already fail the test.
        await using TestServer server = await TestServer.StartAsync(s => s.TurnTime = 60);
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-gone");
        await player.Lobby!.SendAsync(new SearchGameRequest((byte)1, 1, 500));
        await player.Lobby.ExpectAsync<SearchGameAnswer>();

        // Leaving the block closes the connection right after the request, before an answer is
        // read.
        await using (RawClient game = await RawClient.ConnectAsync(server.Game))
        {
            // Read what the server sent first: closing with unread data would reset the connection
            // and could lose the request itself.
            await Wait.UntilAsync(() => game.HeartbeatsSeen > 0);
            await game.SendAsync(new EnterRequest(player.EntryKey));
        }

        await Wait.UntilAsync(() => server.Server.Game.MatchesFinished == 1, seconds: 20);
        Account account = server.Server.Store.FindAccount(player.AccountIn(server.Server.Store))!;
        Assert.Equal(1, account.Wins + account.Losses);
    }

    [Fact]
    public async Task Entering_without_a_reserved_seat_is_refused()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-sneak");
        await using RawClient game = await RawClient.ConnectAsync(server.Game);

        // The key comes from the login, but no search has reserved a seat under it, so the answer
        // carries -1 as the user.
        await game.SendAsync(new EnterRequest(player.EntryKey));

        Assert.Equal(-1, (await game.ExpectAsync<EnterAnswer>()).UserId);
    }
}
