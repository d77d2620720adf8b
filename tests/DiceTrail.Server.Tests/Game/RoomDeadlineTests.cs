/*
 * Plays a room without a server, calling Room.Tick by hand on a manual clock. The constructor
 * seats one person, and both tests then go from one NextDeadline to the next until the phase is
 * Over. Messages land in _channel and log lines in _log, which is how a test sees whether a tick
 * did anything.
 */
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>A room's next deadline is exactly when its tick next has something to do, since the game
/// server ticks a room only then.</summary>
public sealed class RoomDeadlineTests
{
    private static readonly RoomTiming Timing = new()
    {
        BotWait = TimeSpan.FromSeconds(5),
        BotThink = TimeSpan.FromSeconds(1),
        StartDelay = TimeSpan.FromSeconds(3),
        TurnTime = TimeSpan.FromSeconds(10),
        Grace = TimeSpan.FromSeconds(20),
        DiceTime = 1.2,
        AnimationScale = 1,
    };

    private readonly ManualClock _clock = new();
    private readonly CaptureChannel _channel = new();
    private readonly CaptureLog _log = new();
    private readonly Room _room;
    private int _settled;

    public RoomDeadlineTests()
    {
        // The callback takes the place of paying out: it counts the call and announces the result
        // at once, so the end of the match waits for no store.
        _room = new Room("r1", 1, 500, Timing, _clock, new ScriptedDice(3, 6, 2, 5, 1, 4), (_, _, announce) =>
        {
            _settled++;
            announce();
        }, _log);
        Assert.True(_room.TryJoin(new SeatReservation(7, 70, "g", 1, 500, 1, "Kim"), "Kim", 1234, _channel, _ => { }, out _));
    }

    [Fact]
    public void A_match_ticked_only_at_its_deadlines_plays_to_the_end_and_a_tick_before_one_does_nothing()
    {
        for (int step = 0; _room.Phase != RoomPhase.Over; step++)
        {
            Assert.True(step < 5_000, "the match did not end");
            if (step == 40)
            {
                // The person leaves mid-match: the server plays for them and gives the seat up after the grace time.
                _room.Lost(1, _channel);
            }
            DateTimeOffset next = _room.NextDeadline;
            Assert.NotEqual(DateTimeOffset.MaxValue, next);
            // A deadline not later than now would mean the last tick left something due undone,
            // and the loop would stop moving the clock forward.
            Assert.True(next > _clock.UtcNow, $"a deadline at {next:HH:mm:ss.fff} not acted on at {_clock.UtcNow:HH:mm:ss.fff}");

            // Stops one millisecond early: a deadline 1 second away is ticked at 0.999, where
            // nothing may be sent or logged, and again at 1.000.
            _clock.Advance((next - _clock.UtcNow).TotalSeconds - 0.001);
            int sent = _channel.Ids.Count, lines = _log.Lines.Count;
            _room.Tick();
            Assert.Equal((sent, lines), (_channel.Ids.Count, _log.Lines.Count));

            _clock.Advance(0.001);
            _room.Tick();
        }

        Assert.Equal(1, _settled);
        // Over: kept a while (a player cut off at the end may still come back), then taken away.
        Assert.Equal(_clock.UtcNow + RoomTiming.Linger, _room.NextDeadline);
        Assert.False(_room.IsClosable);
        _clock.Advance(RoomTiming.Linger.TotalSeconds);
        Assert.True(_room.IsClosable);
        // Shows that the grace time ran out before the match ended, so that deadline was met on
        // the way too.
        Assert.Contains(_log.Lines, l => l.Contains("given up"));
    }

    [Fact]
    public void A_player_cut_off_as_the_match_ends_reenters_to_the_final_board_and_the_result()
    {
        // With the server playing for user 1, the match reaches its end without any message from a
        // client.
        _room.SetAutoPlay(1, true);
        for (int step = 0; _room.Phase != RoomPhase.Over; step++)
        {
            Assert.True(step < 5_000, "the match did not end");
            _clock.Advance((_room.NextDeadline - _clock.UtcNow).TotalSeconds);
            _room.Tick();
        }
        // The connection is lost only after the end, so the first channel already holds the result
        // to compare with.
        _room.Lost(1, _channel);
        var back = new CaptureChannel();

        Assert.Equal(1, _room.Reenter(1, 1234, back, () => { }));

        ReenterAnswer snapshot = Assert.Single(back.Of<ReenterAnswer>());
        // A current user of -1 means that nobody is to move.
        Assert.Equal((1, -1, 3), ((int)snapshot.Result, snapshot.CurrentUserId, (int)snapshot.State));
        GameEndNotice end = Assert.Single(back.Of<GameEndNotice>());
        Assert.Equal(_channel.Of<GameEndNotice>().Single().WinnerUserId, end.WinnerUserId);
        var order = back.Ids.ToList();
        Assert.True(order.IndexOf(Protocol.Ids.TCP_ID.NG_REENTER_ACK) < order.IndexOf(Protocol.Ids.TCP_ID.NG_GAMEEND_NOTICE));
    }
}
