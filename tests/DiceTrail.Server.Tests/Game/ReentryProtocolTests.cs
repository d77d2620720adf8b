/*
 * Tests how a player gets back into a running match, from the order of the messages to the refusal
 * of wrong keys. InitializeAsync brings each test to the same point: user 1, the player, is about
 * to roll against a bot, user 2. The tests then drop the connection, re-enter with user id and
 * key, and compare the answers with the server's own room. The bot acts and the grace time ends
 * only when a test advances _clock.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Dropping out of a match and coming back, on a clock only the test moves (so the board
/// holds still while it is compared) and dice that always show 3.</summary>
public sealed class ReentryProtocolTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private TestServer _server = null!;
    private TestPlayer _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(s => { s.BotWait = 1; s.StartDelay = 1; s.BotThink = 1; s.TurnTime = 20; s.Grace = 30; },
            _clock, new ScriptedDice(3));
        _player = await TestPlayer.LoginAsync(_server.Lobby, "device-back");
        await _player.SearchAndEnterAsync();
        // Each advance of 1.5 passes one delay of 1 second: the first brings in the bot, the
        // second starts the match. The notice is awaited in between so that the start delay counts
        // from the bot's entry, not from a clock already moved on.
        _clock.Advance(1.5);
        await _player.Game!.ExpectAsync<EnterNotice>();
        _clock.Advance(1.5);
        await _player.Game.ExpectAsync<GameStartNotice>();
        Assert.Equal(1, (await _player.Game.ExpectAsync<NextPlayNotice>()).UserId);
    }

    public async Task DisposeAsync()
    {
        await _player.DisposeAsync();
        await _server.DisposeAsync();
    }

    private Room TheRoom => Assert.Single(_server.Server.Game.Rooms);

    /// <summary>Drop the connection, connect again and re-enter; returns the snapshot.</summary>
    private async Task<(int Current, int State, Dictionary<int, int[]> Cells)> DropAndReenterAsync()
    {
        ReentrySnapshot snapshot = await _player.ReenterAsync(_server.Game);
        return (snapshot.Current, snapshot.State, snapshot.Cells);
    }

    [Fact]
    public async Task A_player_who_reenters_is_told_every_seat_again_before_the_board()
    {
        await _player.Game!.DisposeAsync();
        _player.Game = await RawClient.ConnectAsync(_server.Game);
        await _player.Game.SendAsync(new ReenterRequest(_player.UserId, _player.Key));

        // Takes whichever of the two comes first, so the check on its id fails if the answer
        // overtakes the user list.
        Packet first = await _player.Game.ExpectAnyAsync(TCP_ID.NG_USERLIST_NOTICE, TCP_ID.NG_REENTER_ACK);

        Assert.Equal((ushort)TCP_ID.NG_USERLIST_NOTICE, first.Getid());
        UserListNotice list = first.Read<UserListNotice>();
        Assert.Equal(2, list.Users.Count);
        Assert.Equal(_player.UserId, list.Users[0].UserId);
        Assert.Equal(2, list.Users[1].UserId);
        Assert.Equal(1, (int)(await _player.Game.ExpectAsync<ReenterAnswer>()).Result);
    }

    [Fact]
    public async Task A_player_who_drops_after_rolling_gets_the_board_and_the_unplayed_values_and_plays_on()
    {
        await _player.Game!.SendAsync(new DiceValuesRequest());
        await _player.Game.ExpectAsync<DiceValuesNotice>();

        (int current, int state, Dictionary<int, int[]> cells) = await DropAndReenterAsync();

        Assert.Equal((1, (int)SnapshotState.AwaitingMove), (current, state));
        Assert.Equal(TheRoom.Board(), cells);
        DiceValuesNotice values = await _player.Game!.ExpectAsync<DiceValuesNotice>();
        Assert.Equal((1, 1, 3), (values.UserId, values.Values.Count, (int)values.Values[0]));
        // The unplayed 3 takes the first piece from 1000 to 1003, and with no value left the turn
        // passes to user 2.
        await _player.Game.SendAsync(new DiceMoveRequest((byte)1, (byte)3, 1003));
        DiceMoveNotice move = await _player.Game.ExpectAsync<DiceMoveNotice>();
        Assert.Equal((1, 1, 3, 1003), (move.UserId, (int)move.Pieces, (int)move.Value, move.Target));
        Assert.Equal(2, (await _player.Game.ExpectAsync<NextPlayNotice>()).UserId);
    }

    [Fact]
    public async Task A_player_who_drops_during_a_bots_turn_gets_its_unplayed_values_then_its_move()
    {
        await _player.Game!.SendAsync(new DiceValuesRequest());
        await _player.Game.ExpectAsync<DiceValuesNotice>();
        await _player.Game.SendAsync(new DiceMoveRequest((byte)1, (byte)3, 1003));
        await _player.Game.ExpectAsync<NextPlayNotice>();
        // One think time lets the bot roll but not yet move, so the drop below falls between its
        // roll and its move.
        _clock.Advance(1.5);
        Assert.Equal(2, (await _player.Game.ExpectAsync<DiceValuesNotice>()).UserId);

        (int current, int state, Dictionary<int, int[]> cells) = await DropAndReenterAsync();

        Assert.Equal((2, (int)SnapshotState.AwaitingMove), (current, state));
        Assert.Equal(new[] { 1003, 1000, 1000, 1000 }, cells[1]);
        Assert.Equal(TheRoom.Board(), cells);
        DiceValuesNotice values = await _player.Game!.ExpectAsync<DiceValuesNotice>();
        Assert.Equal((2, 1, 3), (values.UserId, values.Values.Count, (int)values.Values[0]));
        // The second think time makes the bot play its 3. It lands on 1003, where the player's
        // piece stands, and captures it, and the next turn is user 2's again.
        _clock.Advance(1.5);
        DiceMoveNotice capture = await _player.Game!.ExpectAsync<DiceMoveNotice>();
        Assert.Equal((2, 1, 3, 1003, 1, 1),
            (capture.UserId, (int)capture.Pieces, (int)capture.Value, capture.Target, capture.CapturedUserId, (int)capture.CapturedPieces));
        Assert.Equal(2, (await _player.Game.ExpectAsync<NextPlayNotice>()).UserId);
    }

    // Every answer to a key that does not prove the seat is -1, also for a key right for another seat
    // (it once answered -2, telling the guesser it had hit a room).
    [Theory]
    [InlineData(0, 1, -1)]
    [InlineData(1, 0, -1)]
    [InlineData(2, 0, -1)]
    [InlineData(9, 0, -1)]
    public async Task Re_entry_with_a_wrong_seat_or_key_is_refused(int seatDelta, int keyDelta, int result)
    {
        await using RawClient stranger = await RawClient.ConnectAsync(_server.Game);
        // The player is user 1, so the seat deltas 1, 2 and 9 name the bot, user 2, and then users
        // 3 and 10, whom this match does not have.
        await stranger.SendAsync(new ReenterRequest(_player.UserId + seatDelta, _player.Key + keyDelta));
        Assert.Equal(result, (int)(await stranger.ExpectAsync<ReenterAnswer>()).Result);
    }

    [Fact]
    public async Task A_seat_given_up_after_the_grace_time_cannot_be_re_entered()
    {
        await _player.Game!.DisposeAsync();
        // The server must notice the loss before the clock moves. Noticed later, the grace time
        // would start after the advance and the seat would still be held.
        await Wait.UntilAsync(() => _server.Server.ConnectionCount == 0);
        _clock.Advance(30);
        await using RawClient back = await RawClient.ConnectAsync(_server.Game);

        await back.SendAsync(new ReenterRequest(_player.UserId, _player.Key));

        // The key still proves the seat, so the answer is -2 for a seat that is gone, not the -1
        // of a failed proof.
        Assert.Equal(-2, (int)(await back.ExpectAsync<ReenterAnswer>()).Result);
    }

    [Fact]
    public async Task An_address_that_keeps_guessing_is_refused_unchecked_and_others_still_get_back_in()
    {
        await _player.Game!.DisposeAsync();
        await using RawClient guesser = await RawClient.ConnectAsync(_server.Game);
        for (int i = 1; i <= ReentryGuard.PerAddressBurst; i++)
        {
            // Since i starts at 1 each of these keys is wrong, and since the clock stands still no
            // allowance grows back while the burst is used up.
            await guesser.SendAsync(new ReenterRequest(_player.UserId, _player.Key + i));
            Assert.Equal(-1, (int)(await guesser.ExpectAsync<ReenterAnswer>()).Result);
        }

        // The right key now gets the same -1, because with the allowance spent the key is not
        // looked at.
        await guesser.SendAsync(new ReenterRequest(_player.UserId, _player.Key));
        Assert.Equal(-1, (int)(await guesser.ExpectAsync<ReenterAnswer>()).Result);
        await using RawClient elsewhere = await RawClient.ConnectAsync(_server.Game, from: System.Net.IPAddress.Parse("127.0.0.2"));
        await elsewhere.SendAsync(new ReenterRequest(_player.UserId, _player.Key));
        Assert.Equal(1, (int)(await elsewhere.ExpectAsync<ReenterAnswer>()).Result);
        Assert.Contains(_server.Log.Warnings, l => l.Contains("refused unchecked after too many that failed"));

        // One more try is allowed once the address's allowance has grown by one.
        _clock.Advance(1 / ReentryGuard.PerAddressRate);
        // The advance of 1 / PerAddressRate seconds earns just one try. The other connection holds
        // the seat at this point, so this also shows that the right key can take over a seat in
        // use.
        await guesser.SendAsync(new ReenterRequest(_player.UserId, _player.Key));
        Assert.Equal(1, (int)(await guesser.ExpectAsync<ReenterAnswer>()).Result);
    }
}
