/*
 * Drives a real lobby and game server with scripted players and checks who is seated with whom,
 * what a code answers and where the gold goes. A test logs its players in, gets a code from
 * CreateAsync or from a RematchNotice, turns it into a held seat with JoinAsync, then enters the
 * game server and usually plays to the end. AssertBalanced compares the stored gold and ledger
 * with a figure worked out from Bet. Tests about expiry share a ManualClock with the server and
 * move it by hand. What the server does in its own time is polled with Wait.UntilAsync.
 */
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Lobby;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Lobby;

/// <summary>
/// Private rooms and rematches against the real lobby and game server: friends meet by a code and
/// nobody else sits with them, every code that cannot seat says why, and every bet is held, paid or
/// given back once.
/// </summary>
public sealed class PrivateRoomProtocolTests
{
    /// <summary>
    /// The stake of each seat in these tests. The winner of a match of two is paid both stakes, so
    /// it ends 500 up (-500 + 1000) and the loser 500 down.
    /// </summary>
    private const int Bet = 500;

    [Fact]
    public async Task Two_friends_meet_by_code_with_no_stranger_or_bot_among_them_while_a_stranger_searching_alike_gets_bots()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        await using TestPlayer friend = await TestPlayer.LoginAsync(server.Lobby, "device-friend");
        await using TestPlayer stranger = await TestPlayer.LoginAsync(server.Lobby, "device-stranger");
        // Taken before any bet is held. The friend's balance is worked out from it too, which
        // relies on new accounts starting with the same gold.
        int start = host.Gold;

        PrivateCreateAnswer created = await CreateAsync(host, size: 1);
        // Size 1 is a room of two seats, so the friend alone fills what the host leaves open.
        Assert.Equal((PrivateRoomResult.Found, (byte)1, Bet, 2), (created.Result, created.Size, created.Bet, created.Seats));
        Assert.Equal(RoomCode.Length, created.Code.Length);
        Assert.All(created.Code, c => Assert.Contains(c, RoomCode.Alphabet));
        // EnterAsync gives the user ids seated at entry, the player's own included: { 1 } means
        // the host sits alone.
        Assert.Equal(new[] { 1 }, await host.EnterAsync(created.Host, created.Port, 1, Bet));

        // The stranger searches the same size and bet and is not seated with the host: the bots come to
        // the stranger's room after the usual wait, and the host's seat stays open for the friend.
        Assert.Equal(new[] { 1 }, await stranger.SearchAndEnterAsync(1, 1, Bet));
        Assert.StartsWith("Bot", (await ArrivalAsync(stranger)).Nickname);

        // Case and a hyphen must not matter: a code beginning ABCD is sent beginning abc-d, and
        // the answer has to carry the code as it was created.
        PrivateJoinAnswer joined = await JoinAsync(friend, created.Code.ToLowerInvariant().Insert(3, "-"));
        Assert.Equal((PrivateRoomResult.Found, created.Code, (byte)1, Bet), (joined.Result, joined.Code, joined.Size, joined.Bet));
        Assert.Equal(new[] { 1, 2 }, await friend.EnterAsync(joined.Host, joined.Port, 1, Bet));

        (int, int)[] results = await Task.WhenAll(host.PlayToEndAsync(), friend.PlayToEndAsync());
        // Both clients must report the same result, which is why the winner can be read from
        // results[0] for either player below.
        Assert.Equal(results[0], results[1]);
        // Two ids on the board and no more: no bot or stranger came in during the whole match.
        Assert.Equal(new[] { 1, 2 }, host.Board.Keys.Order());
        Assert.Equal(host.Board, friend.Board);
        // The stranger's match is played out as well, so an error it caused would be in the log
        // before the log is checked.
        await stranger.PlayToEndAsync();
        // Item1 is the winner's user id. A host that wins ends at start + 500, one that loses at
        // start - 500.
        AssertBalanced(server, host, start - Bet + (results[0].Item1 == host.UserId ? 2 * Bet : 0));
        AssertBalanced(server, friend, start - Bet + (results[0].Item1 == friend.UserId ? 2 * Bet : 0));
        Assert.Empty(server.Log.Errors);
    }

    [Fact]
    public async Task The_host_starts_and_only_then_bots_take_the_seats_still_empty_and_the_code_answers_started()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        await using TestPlayer friend = await TestPlayer.LoginAsync(server.Lobby, "device-friend");
        await using TestPlayer late = await TestPlayer.LoginAsync(server.Lobby, "device-late");
        PrivateCreateAnswer created = await CreateAsync(host, size: 2);
        await host.EnterAsync(created.Host, created.Port, 1, Bet);
        // The join holds the friend's seat and bet, so it has to come before the entry.
        await friend.EnterAsync((await JoinAsync(friend, created.Code)).Host, created.Port, 1, Bet);
        // Reads the friend's arrival off the host's connection; left unread, it would be taken for
        // the bot's further down.
        Assert.Equal(2, (await ArrivalAsync(host)).UserId);

        // The room is of size 2 and has a seat left after two people, so without this request it
        // would go on waiting for someone with the code.
        await host.Game!.SendAsync(new GameStartRequest());

        RoomUser bot = await ArrivalAsync(host);
        Assert.Equal((3, true), (bot.UserId, bot.Nickname.StartsWith("Bot", StringComparison.Ordinal)));
        // The bot's arrival does not prove that the store already counts the room as started, so
        // the store is polled before the lobby is asked. Probe holds no seat and can be repeated
        // freely.
        await Wait.UntilAsync(() => Probe(server, created.Code) == PrivateSeatOutcome.Started);
        Assert.Equal(PrivateRoomResult.Started, (await JoinAsync(late, created.Code)).Result);
        await Task.WhenAll(host.PlayToEndAsync(), friend.PlayToEndAsync());
        // Gold on a TestPlayer is the figure from its login, so this says the refused join took
        // nothing.
        AssertBalanced(server, late, late.Gold);
    }

    [Fact]
    public async Task A_wrong_code_says_so_and_an_address_that_keeps_guessing_is_answered_unchecked_and_logged()
    {
        // Time stands still during the guesses, so the allowance cannot recover between them
        // however slowly the test runs.
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(clock: clock);
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        await using TestPlayer guesser = await TestPlayer.LoginAsync(server.Lobby, "device-guesser");
        PrivateCreateAnswer created = await CreateAsync(host, size: 1);

        // Codes of differing lengths, one of look-alike characters and an empty one all get the
        // same answer, and together they spend the address's allowance.
        foreach (string wrong in new[] { "ZZZZZZ", "abc", "O0I1LL", "ABCDEFG", "" })
        {
            Assert.Equal(PrivateRoomResult.Wrong, (await JoinAsync(guesser, wrong)).Result);
        }
        // Its allowance spent, the address is not even looked at: the right code is refused too.
        Assert.Equal(PrivateRoomResult.Wrong, (await JoinAsync(guesser, created.Code)).Result);
        // The client sees the same Wrong as for a bad guess, so only the log shows that the code
        // was refused without being checked.
        Assert.Contains(server.Log.Warnings, l => l.Contains("refused unchecked after too many that were wrong"));

        // Some seconds on, the address may try again.
        clock.Advance(20);
        Assert.Equal(PrivateRoomResult.Found, (await JoinAsync(guesser, created.Code)).Result);
        // Exactly one bet is gone: the refused tries took nothing, and the join that was found
        // holds its stake although the player has not entered.
        AssertBalanced(server, guesser, guesser.Gold - Bet);
    }

    [Fact]
    public async Task An_expired_code_says_so_and_the_bet_of_a_host_who_never_came_is_given_back()
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(clock: clock);
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        await using TestPlayer friend = await TestPlayer.LoginAsync(server.Lobby, "device-friend");
        PrivateCreateAnswer created = await CreateAsync(host, size: 1);

        // Moves to the very end of the validity and not past it: a code is already expired at that
        // moment.
        clock.Advance(PrivateRooms.Validity.TotalSeconds);

        Assert.Equal(PrivateRoomResult.Expired, (await JoinAsync(friend, created.Code)).Result);
        // The refund may come later than the Expired answer, so the stored gold is polled until it
        // is back at the login figure.
        await Wait.UntilAsync(() => Gold(server, host) == host.Gold);
        AssertBalanced(server, host, host.Gold);
        AssertBalanced(server, friend, friend.Gold);
    }

    [Fact]
    public async Task A_full_code_says_so_and_takes_nothing()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        await using TestPlayer friend = await TestPlayer.LoginAsync(server.Lobby, "device-friend");
        await using TestPlayer third = await TestPlayer.LoginAsync(server.Lobby, "device-third");
        PrivateCreateAnswer created = await CreateAsync(host, size: 1);
        // The friend only joins and does not enter. The held seat is enough to make the room of
        // two full for the third player.
        Assert.Equal(PrivateRoomResult.Found, (await JoinAsync(friend, created.Code)).Result);

        Assert.Equal(PrivateRoomResult.Full, (await JoinAsync(third, created.Code)).Result);
        AssertBalanced(server, third, third.Gold);
        // The friend's stake is held from the join on, while the third player, refused, still has
        // everything.
        AssertBalanced(server, friend, friend.Gold - Bet);
    }

    [Fact]
    public async Task A_room_nobody_joined_gives_its_bet_back_when_its_code_expires()
    {
        var clock = new ManualClock();
        await using TestServer server = await TestServer.StartAsync(clock: clock);
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        PrivateCreateAnswer created = await CreateAsync(host, size: 1);
        await host.EnterAsync(created.Host, created.Port, 1, Bet);
        // The stake is held while the host waits alone; this is what the refund below has to undo.
        Assert.Equal(host.Gold - Bet, Gold(server, host));

        clock.Advance(PrivateRooms.Validity.TotalSeconds);

        // The server closes the waiting host's connection itself when the code runs out. Only then
        // are the refund and the empty room list looked for.
        await host.Game!.WaitClosedAsync();
        await Wait.UntilAsync(() => Gold(server, host) == host.Gold);
        Assert.Empty(server.Server.Game.Rooms);
        AssertBalanced(server, host, host.Gold);
    }

    [Fact]
    public async Task After_a_match_of_two_both_are_offered_a_rematch_at_its_size_and_bet_and_play_it_and_a_stranger_cannot_take_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        await using TestPlayer friend = await TestPlayer.LoginAsync(server.Lobby, "device-friend");
        await using TestPlayer stranger = await TestPlayer.LoginAsync(server.Lobby, "device-stranger");
        int start = host.Gold;
        PrivateCreateAnswer created = await CreateAsync(host, size: 1);
        await host.EnterAsync(created.Host, created.Port, 1, Bet);
        await friend.EnterAsync((await JoinAsync(friend, created.Code)).Host, created.Port, 1, Bet);
        (int firstWinner, _) = (await Task.WhenAll(host.PlayToEndAsync(), friend.PlayToEndAsync()))[0];
        // Worked out from the winner instead of read back, so the final check covers the bets and
        // payments of both matches.
        int hostAfterFirst = start - Bet + (firstWinner == host.UserId ? 2 * Bet : 0);
        int friendAfterFirst = start - Bet + (firstWinner == friend.UserId ? 2 * Bet : 0);

        // Back at the lobby, each is told of the same rematch right after the login answer.
        await using TestPlayer hostAgain = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        // The same device name leads to the same account, so the gold left by the first match
        // carries over to this login.
        await using TestPlayer friendAgain = await TestPlayer.LoginAsync(server.Lobby, "device-friend");
        RematchNotice offer = await hostAgain.Lobby!.ExpectAsync<RematchNotice>();
        // The whole notices are compared, code included, so both players are led to one room.
        Assert.Equal(offer, await friendAgain.Lobby!.ExpectAsync<RematchNotice>());
        Assert.Equal(((byte)1, Bet), (offer.Size, offer.Bet));
        // This server runs on real time, so some of the 20 seconds may have passed before the
        // notice was made.
        Assert.InRange(offer.Seconds, 1, 20);
        // The stranger is told Wrong, as for a code that does not exist, although the offer is
        // open for the other two.
        Assert.Equal(PrivateRoomResult.Wrong, (await JoinAsync(stranger, offer.Code)).Result);

        PrivateJoinAnswer hostSeat = await JoinAsync(hostAgain, offer.Code);
        PrivateJoinAnswer friendSeat = await JoinAsync(friendAgain, offer.Code);
        // The host enters first and finds itself alone; the friend, entering next, finds both.
        // Swapping the two entries would break the expected lists.
        Assert.Equal(new[] { 1 }, await hostAgain.EnterAsync(hostSeat.Host, hostSeat.Port, 1, Bet));
        Assert.Equal(new[] { 1, 2 }, await friendAgain.EnterAsync(friendSeat.Host, friendSeat.Port, 1, Bet));
        (int, int)[] results = await Task.WhenAll(hostAgain.PlayToEndAsync(), friendAgain.PlayToEndAsync());

        Assert.Equal(new[] { 1, 2 }, hostAgain.Board.Keys.Order());
        // Two matches add up: a host that wins both ends at start + 1000, and one that wins one
        // and loses one is back at start.
        AssertBalanced(server, hostAgain, hostAfterFirst - Bet + (results[0].Item1 == hostAgain.UserId ? 2 * Bet : 0));
        AssertBalanced(server, friendAgain, friendAfterFirst - Bet + (results[0].Item1 == friendAgain.UserId ? 2 * Bet : 0));
        AssertBalanced(server, stranger, stranger.Gold);
        Assert.Empty(server.Log.Errors);
    }

    // The next arrival in the player's room, which the board it follows then has too.
    private static async Task<RoomUser> ArrivalAsync(TestPlayer player)
    {
        // Takes the next EnterNotice off the connection, so call it once for each arrival and in
        // the order they come.
        RoomUser user = (await player.Game!.ExpectAsync<EnterNotice>()).User;
        // The notice has been consumed here and PlayToEndAsync will not see it, so the newcomer's
        // row is put on the board by hand.
        player.Board[user.UserId] = [1000, 1000, 1000, 1000];
        return user;
    }

    [Fact]
    public async Task Two_who_met_by_searching_are_offered_a_rematch_at_its_size_and_bet_and_play_it_with_every_bet_held_and_paid_once()
    {
        // A BotWait of 30 gives the second player time to take the other seat before a bot does.
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        await using TestPlayer first = await TestPlayer.LoginAsync(server.Lobby, "device-1");
        await using TestPlayer second = await TestPlayer.LoginAsync(server.Lobby, "device-2");
        (int firstAfter, int secondAfter) = await PlayPublicMatchAsync(first, second);

        await using TestPlayer firstAgain = await TestPlayer.LoginAsync(server.Lobby, "device-1");
        await using TestPlayer secondAgain = await TestPlayer.LoginAsync(server.Lobby, "device-2");
        RematchNotice offer = await firstAgain.Lobby!.ExpectAsync<RematchNotice>();
        Assert.Equal(offer, await secondAgain.Lobby!.ExpectAsync<RematchNotice>());
        Assert.Equal(((byte)1, Bet), (offer.Size, offer.Bet));
        Assert.InRange(offer.Seconds, 1, 20);
        // Offered, nothing is held yet.
        AssertBalanced(server, firstAgain, firstAfter);

        PrivateJoinAnswer firstSeat = await JoinAsync(firstAgain, offer.Code);
        PrivateJoinAnswer secondSeat = await JoinAsync(secondAgain, offer.Code);
        // Both seats are already held by the joins above; the entries follow one by one so that
        // the first player's list holds only itself.
        Assert.Equal(new[] { 1 }, await firstAgain.EnterAsync(firstSeat.Host, firstSeat.Port, 1, Bet));
        Assert.Equal(new[] { 1, 2 }, await secondAgain.EnterAsync(secondSeat.Host, secondSeat.Port, 1, Bet));
        (int, int)[] results = await Task.WhenAll(firstAgain.PlayToEndAsync(), secondAgain.PlayToEndAsync());

        Assert.Equal(new[] { 1, 2 }, firstAgain.Board.Keys.Order());
        AssertBalanced(server, firstAgain, firstAfter - Bet + (results[0].Item1 == firstAgain.UserId ? 2 * Bet : 0));
        AssertBalanced(server, secondAgain, secondAfter - Bet + (results[0].Item1 == secondAgain.UserId ? 2 * Bet : 0));
        Assert.Empty(server.Log.Errors);
    }

    [Fact]
    public async Task After_a_public_match_one_takes_the_rematch_the_other_lets_its_20_s_pass_and_the_lone_bet_comes_back()
    {
        var clock = new ManualClock();
        // StartDelay is the only short time here. With the others at 600, moving the clock by 1.5
        // and later by 20 brings in no bot and runs out no turn or grace.
        await using TestServer server = await TestServer.StartAsync(s => { s.BotWait = 600; s.StartDelay = 1; s.TurnTime = 600; s.Grace = 600; }, clock);
        await using TestPlayer taker = await TestPlayer.LoginAsync(server.Lobby, "device-taker");
        await using TestPlayer other = await TestPlayer.LoginAsync(server.Lobby, "device-other");
        await taker.SearchAndEnterAsync();
        await other.SearchAndEnterAsync();
        // Goes past the StartDelay of 1 once both are seated, so the match can begin. On a manual
        // clock it would otherwise wait for ever.
        clock.Advance(1.5);
        (int takerAfter, int otherAfter) = await PlayPublicMatchAsync(taker, other, entered: true);

        await using TestPlayer takerAgain = await TestPlayer.LoginAsync(server.Lobby, "device-taker");
        await using TestPlayer otherAgain = await TestPlayer.LoginAsync(server.Lobby, "device-other");
        RematchNotice offer = await takerAgain.Lobby!.ExpectAsync<RematchNotice>();
        Assert.Equal(offer, await otherAgain.Lobby!.ExpectAsync<RematchNotice>());
        // The clock has not moved since the match, so the full 20 seconds are left and the figure
        // can be exact.
        Assert.Equal(20, offer.Seconds);
        PrivateJoinAnswer seat = await JoinAsync(takerAgain, offer.Code);
        Assert.Equal(new[] { 1 }, await takerAgain.EnterAsync(seat.Host, seat.Port, 1, Bet));
        // Taking the offer holds a new stake at once, on top of the first match's outcome.
        Assert.Equal(takerAfter - Bet, Gold(server, takerAgain));

        // The other never answers: at 20 s the room, with only the one who took it, closes and its bet comes back.
        clock.Advance(offer.Seconds);
        await takerAgain.Game!.WaitClosedAsync();
        await Wait.UntilAsync(() => Gold(server, takerAgain) == takerAfter);

        // Too late, the code seats nobody (the closed room counts as begun) and takes nothing.
        Assert.Contains((await JoinAsync(otherAgain, offer.Code)).Result, new[] { PrivateRoomResult.Expired, PrivateRoomResult.Started });
        await using TestPlayer otherLater = await TestPlayer.LoginAsync(server.Lobby, "device-other");
        // The store is asked directly, at the manual clock's time, whether an offer is still open.
        // Listening for a notice that must not come would prove it only by waiting.
        Assert.Null(server.Server.Store.RematchFor(otherLater.AccountIn(server.Server.Store), clock.UtcNow.ToUnixTimeMilliseconds()));
        AssertBalanced(server, takerAgain, takerAfter);
        AssertBalanced(server, otherAgain, otherAfter);
        Assert.Empty(server.Log.Errors);
    }

    // Two people who searched the same size and bet play each other (entered already, or now); the gold
    // each has after it.
    private static async Task<(int, int)> PlayPublicMatchAsync(TestPlayer first, TestPlayer second, bool entered = false)
    {
        // Gold keeps its login value when a bet is held, so the sums below are right whether the
        // players have entered already or enter here.
        int firstStart = first.Gold;
        int secondStart = second.Gold;
        if (!entered)
        {
            await first.SearchAndEnterAsync();
            Assert.Equal(new[] { 1, 2 }, await second.SearchAndEnterAsync());
        }
        (int winner, _) = (await Task.WhenAll(first.PlayToEndAsync(), second.PlayToEndAsync()))[0];
        // Each side pays 500 and the winner gets 1000: from 5000 each, the two would leave with
        // 5500 and 4500.
        return (firstStart - Bet + (winner == first.UserId ? 2 * Bet : 0), secondStart - Bet + (winner == second.UserId ? 2 * Bet : 0));
    }

    [Fact]
    public async Task A_private_room_stored_at_a_restart_stays_private_waits_for_its_code_and_seats_the_friend()
    {
        // Both servers run on this one clock, so the restart takes none of the code's validity.
        var clock = new ManualClock();
        using var directory = new TempDirectory();
        // Held without await using because it is stopped and disposed halfway. The long
        // HeartbeatTimeout keeps the later 30 second step from dropping silent players.
        TestServer server = await TestServer.StartAsync(s => s.HeartbeatTimeout = 3600, clock: clock, directory: directory);
        int gamePort = server.Game.Port;
        await using TestPlayer host = await TestPlayer.LoginAsync(server.Lobby, "device-host");
        PrivateCreateAnswer created = await CreateAsync(host, size: 1);
        await host.EnterAsync(created.Host, created.Port, 1, Bet);
        await server.Server.StopAsync();
        await server.DisposeAsync();

        // The same directory brings the stored room back, and the same game port keeps the address
        // given out before the restart valid.
        await using TestServer again = await TestServer.StartAsync(s => { s.GamePort = gamePort; s.HeartbeatTimeout = 3600; }, clock: clock, directory: directory);
        // Checked before anyone connects, so the one room there can only be the stored one.
        Room stored = Assert.Single(again.Server.Game.Rooms);
        await using TestPlayer stranger = await TestPlayer.LoginAsync(again.Lobby, "device-stranger");
        // Same size and bet as the stored room, which has a free seat, yet the stranger gets a
        // room of its own.
        Assert.Equal(new[] { 1 }, await stranger.SearchAndEnterAsync(1, 1, Bet));
        clock.Advance(30);
        // Waits for the stranger's room to begin. Checked sooner, the stored room could still be
        // Filling merely because nothing had happened yet.
        await Wait.UntilAsync(() => again.Server.Game.Rooms.Count(r => r.Phase != RoomPhase.Filling) == 1);

        Assert.Equal(RoomPhase.Filling, stored.Phase);
        await using TestPlayer friend = await TestPlayer.LoginAsync(again.Lobby, "device-friend");
        PrivateJoinAnswer joined = await JoinAsync(friend, created.Code);
        Assert.Equal(PrivateRoomResult.Found, joined.Result);
        // Id 1 is the host, whose seat lasted through the restart.
        Assert.Equal(new[] { 1, 2 }, await friend.EnterAsync(joined.Host, joined.Port, 1, Bet));
    }

    /// <summary>
    /// Asks for a room at Bet and fails the test at once unless it is given. A created room already
    /// holds the host's stake, so balances have to count it.
    /// </summary>
    private static async Task<PrivateCreateAnswer> CreateAsync(TestPlayer host, byte size)
    {
        await host.Lobby!.SendAsync(new PrivateCreateRequest(size, 1, Bet));
        PrivateCreateAnswer answer = await host.Lobby.ExpectAsync<PrivateCreateAnswer>();
        Assert.Equal(PrivateRoomResult.Found, answer.Result);
        return answer;
    }

    /// <summary>
    /// Hands back the answer unchecked, so callers can test refusals as well. On Found the seat and
    /// the bet are held, so it is no mere lookup; Probe serves for that.
    /// </summary>
    private static async Task<PrivateJoinAnswer> JoinAsync(TestPlayer player, string code)
    {
        await player.Lobby!.SendAsync(new PrivateJoinRequest(code, 1));
        return await player.Lobby.ExpectAsync<PrivateJoinAnswer>();
    }

    // What the store answers for the code now, asked for an account without gold, so no seat is ever held.
    private static PrivateSeatOutcome Probe(TestServer server, string code)
    {
        // Real time, so this fits only a server that was started without a ManualClock.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The fixed device name lets repeated polls find the same account again.
        long poor = server.Server.Store.LoginOrCreate("device-probe", 0, 1, 7, now).Id;
        PrivateSeatOutcome outcome = server.Server.Store.ReservePrivate(code, poor, "probe", 1, "probe", now, now, out SeatReservation? seat, out _);
        // Fails the test should a seat be held after all, since polling would then change the room
        // being watched.
        Assert.Null(seat);
        return outcome;
    }

    /// <summary>
    /// Reads the account in the store, not the client's copy, which stays at its login value.
    /// </summary>
    private static long Gold(TestServer server, TestPlayer player) => server.Server.Store.FindAccount(player.AccountIn(server.Server.Store))!.Gold;

    /// <summary>
    /// Gold and ledger must both come to the expected figure, so a change of gold without an entry
    /// shows. The starting gold has to be an entry itself: G, -500 and +1000 sum to G + 500.
    /// </summary>
    private static void AssertBalanced(TestServer server, TestPlayer player, long expected)
    {
        long id = player.AccountIn(server.Server.Store);
        Assert.Equal(expected, Gold(server, player));
        Assert.Equal(expected, server.Server.Store.Ledger(id).Sum(e => e.Delta));
    }
}
