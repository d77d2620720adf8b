/*
 * Seats one player on a test server whose clock and dice the test controls, then sends requests
 * that break the rules. InitializeAsync brings the player into a filling room; the tests then walk
 * the match to the wanted point by advancing the clock and awaiting the notices in order.
 * AllAnsweredAsync is the barrier that allows the room and the unread messages to be compared
 * before and after a request.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>Requests a fair client never sends: each is logged and changes nothing. The clock only
/// moves when the test moves it, and the dice always show 3.</summary>
public sealed class CheatingProtocolTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new();
    private TestServer _server = null!;
    private TestPlayer _player = null!;

    public async Task InitializeAsync()
    {
        // Two steps of 1.5 seconds pass BotWait and StartDelay in turn. After them the clock
        // stands, so no turn of 20 runs out and a bot with BotThink 1 does not get to act.
        _server = await TestServer.StartAsync(s => { s.BotWait = 1; s.StartDelay = 1; s.BotThink = 1; s.TurnTime = 20; },
            _clock, new ScriptedDice(3));
        _player = await TestPlayer.LoginAsync(_server.Lobby, "device-cheat");
        await _player.SearchAndEnterAsync();
    }

    public async Task DisposeAsync()
    {
        await _player.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Each row gives the point in the match, the request, its raw fields and a part of the
    /// warning. The casts fix the boxed type: a bare 1 would be an int, not a byte. With the dice
    /// at 3 a first piece goes from 1000 to 1003, so value 4 is wrong, pieces 0 and 0x10 name none
    /// of the four low bits, and 3 names two pieces at once.
    /// </summary>
    public static TheoryData<string, TCP_ID, object[], string> Cheats => new()
    {
        { "waiting", TCP_ID.DG_DICE_VALUES_REQ, new object[0], "roll request from seat 1 while Filling" },
        { "my turn", TCP_ID.DG_DICE_MOVE_REQ, new object[] { (byte)1, (byte)3, 1003 }, "refused: NotRolled" },
        { "rolled", TCP_ID.DG_DICE_VALUES_REQ, new object[0], "refused: AlreadyRolled" },
        { "rolled", TCP_ID.DG_DICE_MOVE_REQ, new object[] { (byte)1, (byte)4, 1004 }, "refused: WrongValue" },
        { "rolled", TCP_ID.DG_DICE_MOVE_REQ, new object[] { (byte)0, (byte)3, 1003 }, "refused: BadPieces" },
        { "rolled", TCP_ID.DG_DICE_MOVE_REQ, new object[] { (byte)0x10, (byte)3, 1003 }, "refused: BadPieces" },
        { "rolled", TCP_ID.DG_DICE_MOVE_REQ, new object[] { (byte)3, (byte)3, 1003 }, "refused: HomeStack" },
        { "their turn", TCP_ID.DG_DICE_VALUES_REQ, new object[0], "refused: NotYourTurn" },
        { "their turn", TCP_ID.DG_DICE_MOVE_REQ, new object[] { (byte)1, (byte)3, 1006 }, "refused: NotYourTurn" },
        { "their turn", TCP_ID.NG_GAMESTART_REQ, new object[0], "start request from seat 1 ignored" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task A_cheating_request_is_logged_and_changes_nothing(string when, TCP_ID id, object[] fields, string logged)
    {
        RawClient game = _player.Game!;
        // The points build on one another: "their turn" passes through "my turn" and "rolled"
        // first.
        if (when != "waiting")
        {
            _clock.Advance(1.5);
            await game.ExpectAsync<EnterNotice>();
            _clock.Advance(1.5);
            await game.ExpectAsync<NextPlayNotice>();
        }
        if (when is "rolled" or "their turn")
        {
            await game.SendAsync(new DiceValuesRequest());
            await game.ExpectAsync<DiceValuesNotice>();
        }
        if (when == "their turn")
        {
            await game.SendAsync(new DiceMoveRequest((byte)1, (byte)3, 1003));
            await game.ExpectAsync<DiceMoveNotice>();
            // Seat 2, the bot, is to play now and stays so while the clock stands.
            Assert.Equal(2, (await game.ExpectAsync<NextPlayNotice>()).UserId);
        }
        // What the server sent before the cheat (the host notice behind the enter answer, say) may still
        // be on its way: it is all here once an answer to a later request is.
        await AllAnsweredAsync(game);
        Room room = Assert.Single(_server.Server.Game.Rooms);
        var board = room.Board();
        (RoomPhase, int) state = (room.Phase, room.CurrentUserId);
        IReadOnlyList<TCP_ID> unread = game.Unread();

        await game.SendFieldsAsync(id, fields);
        await AllAnsweredAsync(game);

        // The second barrier has been passed, so a notice caused by the cheat would be among the
        // unread ones by now.
        Assert.Equal(unread, game.Unread());
        Assert.Equal(board, room.Board());
        Assert.Equal(state, (room.Phase, room.CurrentUserId));
        Assert.Contains(_server.Log.Warnings, l => l.Contains(logged));
        Assert.False(game.Closed.IsCompleted);
    }

    // A re-entry with no key is answered, and this connection's requests are handled and answered in
    // order, so its answer comes after whatever the requests before it caused.
    private static async Task AllAnsweredAsync(RawClient game)
    {
        await game.SendAsync(new ReenterRequest(1, 0));
        await game.ExpectAsync<ReenterAnswer>();
    }

    [Fact]
    public async Task The_servers_target_is_used_whatever_the_client_claims()
    {
        RawClient game = _player.Game!;
        _clock.Advance(1.5);
        await game.ExpectAsync<EnterNotice>();
        _clock.Advance(1.5);
        await game.ExpectAsync<NextPlayNotice>();
        await game.SendAsync(new DiceValuesRequest());
        await game.ExpectAsync<DiceValuesNotice>();

        // The claim is 10000, but a piece on 1000 moved by a roll of 3 lands on 1003, and that is
        // what the notice carries.
        await game.SendAsync(new DiceMoveRequest((byte)1, (byte)3, 10000));

        DiceMoveNotice move = await game.ExpectAsync<DiceMoveNotice>();
        Assert.Equal(1003, move.Target);
        Assert.Contains(_server.Log.Warnings, l => l.Contains("asks for 10000, its pieces stand on 1000"));
    }
}
