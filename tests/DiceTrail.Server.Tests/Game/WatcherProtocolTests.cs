/*
 * Plays one two-player match on a real lobby and game server and checks what watchers receive,
 * what they are refused and how they are counted. Before each test InitializeAsync starts the
 * server, logs both players in, seats them in one room and moves the manual clock until play
 * begins; DisposeAsync closes the players before the server. The tests open watchers on the game
 * port and compare what they hold with TheRoom, the server's own object in this process. The clock
 * is moved only in the setup, so what changes later comes from messages and from connections
 * opening or closing.
 */
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Watching a match on the real servers: two people play each other, on a clock only the test
/// moves (nothing happens but what the players ask for), and watchers come and go.</summary>
public sealed class WatcherProtocolTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private TestServer _server = null!;
    private TestPlayer _first = null!;
    private TestPlayer _second = null!;

    public async Task InitializeAsync()
    {
        // The clock moves by 1.5 in all, so the waits of 600 for a bot, a turn and the grace
        // period cannot run out during a test, while the start delay of 1 does.
        _server = await TestServer.StartAsync(s => { s.BotWait = 600; s.StartDelay = 1; s.TurnTime = 600; s.Grace = 600; }, _clock);
        _first = await TestPlayer.LoginAsync(_server.Lobby, "device-watched-1");
        _second = await TestPlayer.LoginAsync(_server.Lobby, "device-watched-2");
        await _first.SearchAndEnterAsync();
        await _second.SearchAndEnterAsync();
        // 1.5 is past the start delay of 1. The server acts on the new time in its own tasks, so
        // the tests must wait for the phase or they could read a room that is not playing yet.
        _clock.Advance(1.5);
        await Wait.UntilAsync(() => TheRoom.Phase == RoomPhase.Playing);
    }

    public async Task DisposeAsync()
    {
        await _first.DisposeAsync();
        await _second.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Looked up anew at each use. Assert.Single fails the test when the server holds no room or a
    /// second one, so both players must have been seated together.
    /// </summary>
    private Room TheRoom => Assert.Single(_server.Server.Game.Rooms);

    [Fact]
    public async Task A_watcher_ends_with_the_players_board_and_winner()
    {
        await using TestWatcher watcher = (await TestWatcher.WatchAsync(_server.Game, TheRoom.Id)).Watcher;
        // Joining alone gives the watcher the whole board, before any move has been made.
        Assert.Equal(TheRoom.Board(), watcher.Board);

        // Started but not awaited: the players have to move while the watcher follows, as the
        // watcher reaches the end only through what they do.
        Task<(int Winner, int Bonus)[]> playing = Task.WhenAll(_first.PlayToEndAsync(), _second.PlayToEndAsync());
        int watchedWinner = await watcher.FollowToEndAsync();
        (int Winner, int Bonus)[] results = await playing;

        Assert.Equal(results[0].Winner, watchedWinner);
        Assert.Equal(results[1].Winner, watchedWinner);
        // The same board is held in three places, by a player, by the watcher and by the room, and
        // all must agree once the match is over.
        Assert.Equal(_first.Board, watcher.Board);
        Assert.Equal(TheRoom.Board(), watcher.Board);
        // The fair dice too: the commitment the players got at the start, then the seed it commits to.
        Assert.Equal((await _first.Game!.ExpectAsync<DiceCommitNotice>()).Commitment, (await watcher.Game.ExpectAsync<DiceCommitNotice>()).Commitment);
        DiceSeedNotice seed = await watcher.Game.ExpectAsync<DiceSeedNotice>();
        Assert.Equal((await _second.Game!.ExpectAsync<DiceSeedNotice>()).Seed, seed.Seed);
    }

    [Fact]
    public async Task Players_are_told_how_many_watch()
    {
        (TestWatcher one, WatchAnswer first) = await TestWatcher.WatchAsync(_server.Game, TheRoom.Id);
        (TestWatcher two, WatchAnswer second) = await TestWatcher.WatchAsync(_server.Game, TheRoom.Id);

        // Each answer counts the watcher it goes to, so the first is told 1 and the second 2.
        Assert.Equal((1, 2), (first.Watchers, second.Watchers));
        // Each ExpectAsync takes the next notice of its type, so these reads check the order of
        // the counts as well as their values.
        Assert.Equal(1, (await _first.Game!.ExpectAsync<WatchersNotice>()).Count);
        Assert.Equal(2, (await _first.Game.ExpectAsync<WatchersNotice>()).Count);
        // A watcher is also sent the notice of its own arrival, which is why this one sees 1
        // before 2.
        Assert.Equal(1, (await one.Game.ExpectAsync<WatchersNotice>()).Count);
        Assert.Equal(2, (await one.Game.ExpectAsync<WatchersNotice>()).Count);
        await one.DisposeAsync();
        await two.DisposeAsync();
        // Nothing has been read from the second player's notices so far, so four reads cover the
        // whole story: 1 and 2 as the watchers arrive, 1 and 0 as they leave.
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add((await _second.Game!.ExpectAsync<WatchersNotice>()).Count);
        }
        Assert.Equal(new[] { 1, 2, 1, 0 }, seen);
    }

    [Fact]
    public async Task What_a_watcher_asks_for_is_refused_counted_and_changes_nothing()
    {
        await using TestWatcher watcher = (await TestWatcher.WatchAsync(_server.Game, TheRoom.Id)).Watcher;
        IReadOnlyDictionary<int, int[]> before = TheRoom.Board();
        int current = TheRoom.CurrentUserId;

        // Seven requests, each of another type. Those that need an identity carry the first
        // player's real id, key and entry key, so a refusal cannot be put down to wrong
        // credentials.
        await watcher.Game.SendAsync(new DiceValuesRequest());
        await watcher.Game.SendAsync(new DiceMoveRequest(1, 3, 1003));
        await watcher.Game.SendAsync(new GameStartRequest());
        await watcher.Game.SendAsync(new AutoPlayRequest(1));
        await watcher.Game.SendAsync(new ReenterRequest(_first.UserId, _first.Key));
        await watcher.Game.SendAsync(new EnterRequest(_first.EntryKey));
        await watcher.Game.SendAsync(new WatchRequest(TheRoom.Id));
        // The count shows that the server has handled all seven; without this wait the checks
        // below could pass before the requests were even read.
        await Wait.UntilAsync(() => TheRoom.WatcherRequestsRefused == 7);

        Assert.Equal(before, TheRoom.Board());
        Assert.Equal(current, TheRoom.CurrentUserId);
        Assert.Equal(1, TheRoom.Watchers);
        // The player whose turn it is plays on, and the watcher still watches.
        TestPlayer mover = current == _first.UserId ? _first : _second;
        await mover.Game!.SendAsync(new DiceValuesRequest());
        DiceValuesNotice rolled = await watcher.Game.ExpectAsync<DiceValuesNotice>();
        // The watcher's own DiceValuesRequest did not use up the roll: the turn still belongs to
        // the same player.
        Assert.Equal(current, rolled.UserId);
        // The notice of the watcher's own arrival was never read, so finding it here shows that
        // Unread lists what has come in, and the absence checked next means something.
        Assert.Contains(watcher.Game.Unread(), id => id == Protocol.Ids.TCP_ID.NG_WATCHERS_NOTICE);
        // WatchAsync has already taken the answer to the first watch request, so an NG_WATCH_ACK
        // left here would be an answer to the second.
        Assert.DoesNotContain(watcher.Game.Unread(), id => id is Protocol.Ids.TCP_ID.NG_ENTER_ACK or Protocol.Ids.TCP_ID.NG_REENTER_ACK
            or Protocol.Ids.TCP_ID.NG_WATCH_ACK);
    }

    [Fact]
    public async Task The_fifty_first_watcher_is_told_the_room_is_full()
    {
        var watchers = new List<TestWatcher>();
        try
        {
            // The loop follows Watchers.Capacity, but the 50 and 49 below are written out, so a
            // change of the capacity has to be made there too.
            for (int i = 0; i < Watchers.Capacity; i++)
            {
                (TestWatcher watcher, WatchAnswer answer) = await TestWatcher.WatchAsync(_server.Game, TheRoom.Id);
                // Kept before the assertion, so that the finally block closes this watcher even
                // when the assertion fails.
                watchers.Add(watcher);
                Assert.Equal(WatchResult.Accepted, answer.Result);
            }

            (TestWatcher late, WatchAnswer refused) = await TestWatcher.WatchAsync(_server.Game, TheRoom.Id);
            watchers.Add(late);

            Assert.Equal(new WatchAnswer(WatchResult.Full, 50), refused);
            Assert.Equal(50, TheRoom.Watchers);
            await watchers[0].DisposeAsync();
            // The server notices a closed connection in its own time; asking again before the
            // count drops could still be answered with Full.
            await Wait.UntilAsync(() => TheRoom.Watchers == 49);
            Assert.Equal(WatchResult.Accepted, (await late.WatchAgainAsync(_server.Game, TheRoom.Id)).Result);
        }
        finally
        {
            // The first watcher has been disposed already when the test gets this far, so
            // disposing a TestWatcher twice has to work.
            foreach (TestWatcher watcher in watchers)
            {
                await watcher.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_watcher_cut_off_comes_back_to_the_board_as_it_stands()
    {
        await using TestWatcher watcher = (await TestWatcher.WatchAsync(_server.Game, TheRoom.Id)).Watcher;
        TestPlayer mover = TheRoom.CurrentUserId == _first.UserId ? _first : _second;

        // Closes only the connection and keeps the TestWatcher, so the same object can come back
        // and its board can be checked.
        await watcher.Game.DisposeAsync();
        // The moves below must happen while nobody watches. It also makes the count of 1 in the
        // later answer exact, as the old connection is no longer in it.
        await Wait.UntilAsync(() => TheRoom.Watchers == 0);
        // One step is not taken to be enough to change the board, so the player steps until at
        // least one of its cells has left 1000.
        while (mover.Board[mover.UserId].All(cell => cell == 1000))
        {
            await mover.StepAsync();
        }
        WatchAnswer back = await watcher.WatchAgainAsync(_server.Game, TheRoom.Id);

        Assert.Equal(new WatchAnswer(WatchResult.Accepted, 1), back);
        Assert.Equal(TheRoom.Board(), watcher.Board);
        // Had nothing moved, a board kept from before the cut would pass the comparison above as
        // well.
        Assert.NotEqual(new[] { 1000, 1000, 1000, 1000 }, watcher.Board[mover.UserId]);
    }

    [Fact]
    public async Task The_live_public_match_is_listed_with_its_players_and_a_wrong_room_is_not_found()
    {
        // A bare connection to the game server, with no login and no seat, is enough to ask for
        // the list.
        await using RawClient client = await RawClient.ConnectAsync(_server.Game);
        await client.SendAsync(new WatchListRequest());
        LiveMatch match = Assert.Single((await client.ExpectAsync<WatchListAnswer>()).Matches);

        Assert.Equal((TheRoom.Id, (byte)1, 500, (byte)0), (match.Room, match.Size, match.Bet, match.Arrived));
        Assert.Equal(new[] { "Guest1", "Guest2" }, match.Players);
        await client.SendAsync(new WatchRequest("nothing-here"));
        Assert.Equal(new WatchAnswer(WatchResult.NotFound, 0), await client.ExpectAsync<WatchAnswer>());
    }

    [Fact]
    public async Task The_lobby_names_the_game_server_to_list_and_finds_no_room_for_a_wrong_code()
    {
        await using RawClient lobby = await RawClient.ConnectAsync(_server.Lobby);
        await lobby.SendAsync(new LoginRequest(1, "device-watcher"));
        // The login answer is awaited first, so the requests below come from a connection that is
        // logged in.
        await lobby.ExpectAsync<LoginAnswer>();

        await lobby.SendAsync(new WatchFindRequest(""));
        WatchFindAnswer list = await lobby.ExpectAsync<WatchFindAnswer>();
        await lobby.SendAsync(new WatchFindRequest("ZZZZZZ"));
        WatchFindAnswer wrong = await lobby.ExpectAsync<WatchFindAnswer>();

        Assert.Equal((WatchResult.Accepted, _server.Game.Port), (list.Result, (int)list.Port));
        Assert.Equal(WatchFindAnswer.Refused(WatchResult.NotFound), wrong);
    }
}
