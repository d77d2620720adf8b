/*
 * Drives a room directly, without sockets or timers: the test advances the manual clock, Tick lets
 * the room act on what has fallen due, and the capture channel shows what was sent. The
 * constructor seats one person as user 1, and the other seat goes to a bot, user 2. Tests then
 * start the match, often clear the channel so that later messages stand alone, and step to just
 * before and just past a deadline. Settlements are collected in a list, which shows how often a
 * match was paid.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Game;
using DiceTrail.Server.Storage;
using DiceTrail.Server.Tests.Rules;

namespace DiceTrail.Server.Tests.Game;

/// <summary>The room's deadlines on a clock that only the test moves.</summary>
public sealed class RoomTimingTests
{
    private static readonly RoomTiming Timing = new()
    {
        BotWait = TimeSpan.FromSeconds(5),
        BotThink = TimeSpan.FromSeconds(1),
        StartDelay = TimeSpan.FromSeconds(3),
        TurnTime = TimeSpan.FromSeconds(10),
        Grace = TimeSpan.FromSeconds(60),
        DiceTime = 1.2,
        AnimationScale = 1,
    };

    private readonly ManualClock _clock = new();
    private readonly CaptureChannel _channel = new();
    private readonly List<IReadOnlyList<SeatResult>> _settled = new();
    private readonly Room _room;

    public RoomTimingTests()
    {
        // The settle callback announces at once, so nothing asynchronous stands between the last
        // move and the end of the match.
        _room = new Room("r1", 1, 500, Timing, _clock, new ScriptedDice(3), (_, results, announce) => { _settled.Add(results); announce(); }, new CaptureLog());
        // Reservation 7 and account 70 come back in the seat's result, and 1234 is the key that
        // Reenter must present later.
        Assert.True(_room.TryJoin(new SeatReservation(7, 70, "g", 1, 500, 1, "Kim"), "Kim", 1234, _channel, _ => { }, out int userId));
        Assert.Equal(1, userId);
    }

    /// <summary>
    /// Tick runs once, after the whole jump, so a test that needs two deadlines acted on in turn
    /// takes two steps.
    /// </summary>
    private void Step(double seconds)
    {
        _clock.Advance(seconds);
        _room.Tick();
    }

    [Fact]
    public void Bots_take_the_empty_seats_once_the_wait_is_over_and_the_match_starts_after_the_delay()
    {
        // The waits follow each other: 4.9 + 0.1 reaches the 5 s bot wait, and the 3 s start delay
        // counts from there, reached by 2.9 + 0.1. A deadline counts as passed at its exact
        // moment.
        Step(4.9);
        Assert.Equal(RoomPhase.Filling, _room.Phase);
        Step(0.1);
        Assert.Equal(RoomPhase.Starting, _room.Phase);
        Assert.Equal(2, _channel.Of<EnterNotice>().Single().User.UserId);
        Step(2.9);
        Assert.Equal(RoomPhase.Starting, _room.Phase);
        Step(0.1);
        Assert.Equal(RoomPhase.Playing, _room.Phase);
        Assert.Equal(1, _channel.Of<NextPlayNotice>().Single().UserId);
    }

    [Fact]
    public void The_hosts_start_request_fills_the_room_and_starts_at_once()
    {
        _room.RequestStart(1);

        Assert.Equal(RoomPhase.Playing, _room.Phase);
        // The channel was not cleared after joining, so the list begins with the person's own
        // enter answer. The comparison is exact: the dice commitment must go out before the first
        // turn is announced.
        Assert.Equal(new[] { TCP_ID.NG_ENTER_ACK, TCP_ID.NG_USERLIST_NOTICE, TCP_ID.NG_HOST_NOTICE, TCP_ID.NG_ENTER_NOTICE,
            TCP_ID.NG_GAMESTART_NOTICE, TCP_ID.DG_DICE_COMMIT_NOTICE, TCP_ID.DG_NEXT_PLAY_NOTICE }, _channel.Ids);
    }

    [Fact]
    public void A_person_who_does_not_act_is_played_for_once_their_time_has_run_after_their_client_showed_everything()
    {
        _room.RequestStart(1);
        _channel.Clear();

        Step(9.9);
        Assert.Empty(_channel.Of<DiceValuesNotice>());
        Step(0.1);
        Assert.Equal(1, _channel.Of<DiceValuesNotice>().Single().UserId);

        // The roll is shown first (polling, the dice, a frame), then the time to choose runs.
        Step(10.0);
        Assert.Empty(_channel.Of<DiceMoveNotice>());
        // The deadline for the move is the showing time plus the 10 s turn time. The 10 s are
        // already spent, so adding the showing time reaches it exactly.
        Step(RoomTiming.Poll + Timing.DiceTime + RoomTiming.Frame);
        Assert.Equal(1, _channel.Of<DiceMoveNotice>().Single().UserId);
    }

    [Fact]
    public void Bots_wait_for_the_last_move_to_be_shown_before_they_roll()
    {
        _room.RequestStart(1);
        _room.RequestRoll(1);
        Step(RoomTiming.Poll + Timing.DiceTime + RoomTiming.Frame);
        // The person moves with the rolled 3 to cell 1003 after the roll has been shown; from here
        // the bot's wait is measured.
        _room.RequestMove(1, 1, 3, 1003);
        _channel.Clear();

        // Three hops: a poll, a frame, 0.5 s and twice 0.3 s; then the bot thinks for 1 s.
        double shown = RoomTiming.Poll + RoomTiming.Frame + 0.5 + 0.6;
        // The bot is due at shown + 1 s: this step ends 0.01 s before that and the next one 0.01 s
        // after it.
        Step(shown + 0.99);
        Assert.Empty(_channel.Of<DiceValuesNotice>());
        Step(0.02);
        Assert.Equal(2, _channel.Of<DiceValuesNotice>().Single().UserId);
    }

    [Fact]
    public void A_lost_seat_is_played_for_and_given_up_after_the_grace_time()
    {
        _room.RequestStart(1);
        _room.Lost(1, _channel);

        // Nobody watches, so the server only waits the bot's think time: a roll, then a move.
        Step(1.0);
        Step(1.0);
        // The scripted 3 took the piece to 1003, so the server has both rolled and moved for the
        // lost seat in two seconds.
        Assert.Contains(1003, _room.Board()[1]);
        // 1 + 1 + 56.9 puts the clock 58.9 s after the loss, still within the 60 s grace, so the
        // seat can be re-entered.
        Step(56.9);
        var back = new CaptureChannel();
        Assert.Equal(1, _room.Reenter(1, 1234, back, () => { }));
        _room.Lost(1, back);
        // The seat is lost a second time and the full grace passes, after which Reenter returns -2
        // and sends the same code to the client.
        Step(60.0);

        var late = new CaptureChannel();
        Assert.Equal(-2, _room.Reenter(1, 1234, late, () => { }));
        Assert.Equal(-2, (int)late.Of<ReenterAnswer>().Single().Result);
    }

    [Fact]
    public void A_match_nobody_watches_plays_out_with_only_the_bots_thinking_and_is_paid_once()
    {
        _room.RequestStart(1);
        _room.Lost(1, _channel);
        // The cap makes a match that never ends fail on the phase check below instead of hanging
        // the run.
        for (int i = 0; i < 2000 && _room.Phase != RoomPhase.Over; i++)
        {
            Step(1.0);
        }

        Assert.Equal(RoomPhase.Over, _room.Phase);
        // The outer Single proves one settlement, the inner one that just the person's seat is in
        // it and the bot's is not. A win pays 1000, both bets of 500; a loss pays 0.
        SeatResult result = Assert.Single(Assert.Single(_settled));
        Assert.Equal((7L, 70L), (result.ReservationId, result.AccountId));
        Assert.Equal(result.Won ? 1000 : 0, result.Payout);
    }

    /// <summary>Re-enter the seat twenty times a second (well within the message rate) for a while.</summary>
    private void ReenterRepeatedly(double seconds)
    {
        // Each round moves the clock 0.05 s, so 20 rounds make a second and an argument of 30
        // gives 600 re-entries.
        for (int i = 0; i < seconds * 20; i++)
        {
            Assert.Equal(1, _room.Reenter(1, 1234, _channel, () => { }));
            Step(0.05);
        }
    }

    [Fact]
    public void Re_entering_over_and_over_on_ones_own_turn_does_not_hold_back_the_server_playing_for_one()
    {
        _room.RequestStart(1);
        _channel.Clear();

        // Turn time, then the roll's showing, then turn time again, each with one dice replay at most.
        ReenterRepeatedly(30);

        // Two turn times of 10 s plus the showing times have to fit into the 30 s. If re-entries
        // kept moving the deadline there would be no move notice, and First would throw.
        Assert.Equal(1, _channel.Of<DiceMoveNotice>().First().UserId);
    }

    [Fact]
    public void Re_entering_over_and_over_during_a_bots_turn_does_not_slow_the_bot()
    {
        _room.RequestStart(1);
        _room.RequestRoll(1);
        Step(RoomTiming.Poll + Timing.DiceTime + RoomTiming.Frame);
        _room.RequestMove(1, 1, 3, 1003);
        _channel.Clear();

        // The bot lands on the person's piece at 1003, captures it and rolls again.
        ReenterRepeatedly(15);

        // Two moves by user 2 are the capture and the move of the extra roll it earns. Waiting
        // anew after each re-entry would leave too few within 15 s.
        Assert.True(_channel.Of<DiceMoveNotice>().Count(m => m.UserId == 2) >= 2);
    }

    [Fact]
    public void A_match_past_its_time_is_played_to_the_end_by_the_server_without_waiting_for_anyone()
    {
        var room = new Room("r2", 1, 500, Timing with { MatchTime = TimeSpan.FromMinutes(1) }, _clock, new ScriptedDice(3),
            (_, results, announce) => { _settled.Add(results); announce(); }, new CaptureLog());
        var channel = new CaptureChannel();
        Assert.True(room.TryJoin(new SeatReservation(8, 80, "g", 1, 500, 1, "Lee"), "Lee", 99, channel, _ => { }, out _));
        room.RequestStart(1);
        // Jumps straight to the one-minute match limit set for this room.
        _clock.Advance(60);
        room.Tick();

        for (int i = 0; i < 1000 && room.Phase != RoomPhase.Over; i++)
        {
            // At most 1000 steps of 1 ms make one second in all, far less than a single 10 s turn,
            // so the match can end in the loop only if the usual waits are dropped.
            _clock.Advance(0.001);
            room.Tick();
        }

        Assert.Equal(RoomPhase.Over, room.Phase);
        Assert.Single(_settled);
    }

    [Fact]
    public void The_seat_is_bound_to_its_connection_before_the_enter_answer_or_the_snapshot_goes_out()
    {
        var room = new Room("r3", 1, 500, Timing, _clock, new ScriptedDice(3), (_, _, announce) => announce(), new CaptureLog());
        var channel = new CaptureChannel();
        // No message count can be -1, so the 0 after joining shows that the callback ran, and ran
        // before anything was sent.
        int sentWhenSeated = -1;

        Assert.True(room.TryJoin(new SeatReservation(9, 90, "g", 1, 500, 1, "Park"), "Park", 77, channel,
            _ => sentWhenSeated = channel.Ids.Count, out _));
        Assert.Equal(0, sentWhenSeated);

        var back = new CaptureChannel();
        Assert.Equal(1, room.Reenter(1, 77, back, () => sentWhenSeated = back.Ids.Count));
        Assert.Equal(0, sentWhenSeated);
    }
}
