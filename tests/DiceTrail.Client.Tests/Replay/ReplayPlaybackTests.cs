/*
 * Plays short, hand-made recordings on a headless host and checks what the match shows at chosen
 * moments. Each test gives a recording to the feed, loads the in-game scene and then steps
 * simulated time, reading the director's buttons and the source's Taken count to see how far
 * playback has come. The recorded times are picked so that each check falls clearly between two
 * messages. Pausing, stepping by turns, leaving, the reconnect prompt, unreadable messages and a
 * recording without an end are covered.
 */
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using static DiceTrail.Client.Tests.Match.MatchConnectionRig;
using static DiceTrail.Client.Tests.Match.MatchPackets;

namespace DiceTrail.Client.Tests.Replay;

/// <summary>Recorded matches played back on the headless host: a lost connection and its re-entry, the host's start, pause and the next-turn step.</summary>
public sealed class ReplayPlaybackTests : IDisposable
{
    /// <summary>
    /// The other player's user id; Me, the local player, comes from the match rig.
    /// </summary>
    private const int Rival = 2;
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-replayplay-").FullName;
    private readonly HeadlessHost _host;
    private readonly MatchFeed _feed;

    public ReplayPlaybackTests()
    {
        // The feed must exist before the in-game scene is registered, since the scene builder
        // takes it. The lobby is registered as an empty scene, because a replay that ends or is
        // left goes there. The blank scene built last gives the host something to stand on until a
        // test loads the match.
        _host = HeadlessHost.ForTests(_dir);
        _feed = new MatchFeed(new ReplayLibrary(_dir), () => DateTimeOffset.UnixEpoch, _host.Log);
        _host.Scenes.Register(new InGameSceneBuilder(_feed));
        _host.Scenes.Register(GameRuleManager.LobbySceneName, _ => { });
        _host.BuildScene(_ => { });
    }

    public void Dispose()
    {
        // The host quits before the directory is deleted, because it was set up to work in that
        // directory.
        _host.Quit();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_reconnect_prompt_shows_while_the_recording_was_cut_off_and_the_snapshot_rebuilds_the_board_when_it_came_back()
    {
        // The recorded gap runs from 0.5 s to 3.0 s. The checks fall at 1.0 s and 2.5 s, inside
        // the gap with three messages taken, and at 4.0 s, when the connect notice and the
        // re-entry answer have come and the count is 5.
        _feed.PlayNext(Recording(
            (0.1, UserList((Me, "me", 1), (Rival, "rival", 2))),
            (0.2, NextPlay(Rival)),
            (0.5, System(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE)),
            (3.0, System(SYSTEM.NG_SYSTEM_CONNECT_NOTICE)),
            (3.1, ReenterAck(1, Rival, 0, Pieces(Me, 1007, 1000, 1000, 1000), Pieces(Rival, 1003, 1000, 1000, 1000)))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var match = _host.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        var source = (ReplayMessageSource)match.Messages;
        var prompt = match.PopupRetryConnect!;

        _host.StepSeconds(1.0);
        Assert.True(prompt.ActiveSelf, "the prompt shows the loss");
        Assert.Equal(3, source.Taken);

        _host.StepSeconds(1.5);
        Assert.True(prompt.ActiveSelf, "the prompt stays for as long as the player waited");
        Assert.Equal(3, source.Taken);
        Assert.False(prompt.GetComponent<RetryConnection>()!.IsRetrying, "a replay never tries to connect");

        _host.StepSeconds(1.5);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(5, source.Taken);
        // The recording holds no move, so the pieces can stand on 1007 and 1003 only because the
        // snapshot put them there.
        Assert.Equal(1007, match.GetActor(Me, 1)!.m_currentBoardIdx);
        Assert.Equal(1003, match.GetActor(Rival, 1)!.m_currentBoardIdx);
        Assert.Equal(Rival, match.m_iCurrentPlayUserID);
        // The re-entry request the controller made went nowhere.
        Assert.Equal(1, source.RefusedSends);
        Assert.False(NetManager.HasConnection);
    }

    [Fact]
    public void Pausing_holds_the_next_message_and_the_next_turn_step_plays_up_to_the_next_turn_and_holds()
    {
        _feed.PlayNext(Recording(
            (0.1, UserList((Me, "me", 1), (Rival, "rival", 2))),
            (1.0, NextPlay(Rival)),
            (20.0, NextPlay(Me)),
            (40.0, NextPlay(Rival))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var director = _feed.LastReplay!;
        _host.StepSeconds(0.5);

        // BTN_Pause toggles: this press holds playback, and the one near the end of the test lets
        // it run again.
        director.BTN_Pause();
        _host.StepSeconds(5);
        // Without the hold, 5.5 s would have passed and the turn recorded at 1.0 s would have been
        // taken.
        Assert.Equal(1, director.Source!.Taken);

        director.BTN_NextTurn();
        _host.StepSeconds(0.5);
        Assert.Equal(2, director.Source.Taken);
        // The next turn lies 19 s further on in the recording, yet half a second is enough: the
        // step runs ahead to the next turn message instead of waiting out its time.
        director.BTN_NextTurn();
        _host.StepSeconds(0.5);
        Assert.Equal(3, director.Source.Taken);
        Assert.True(director.Paused);
        _host.StepSeconds(30);
        // After a step, playback is held again, so 30 s more bring nothing.
        Assert.Equal(3, director.Source.Taken);

        director.BTN_Pause();
        // Playback goes on from the turn at 20.0 s, not from where the first pause was made: 21 s
        // more pass 40.0 s, and the fourth message is taken.
        _host.StepSeconds(21);
        Assert.Equal(4, director.Source.Taken);
    }

    [Fact]
    public void Pausing_holds_the_rivals_dice_and_moving_piece_where_they_stand_until_play()
    {
        // The last message lies far behind the move, so the recording neither runs out nor starts
        // a new turn while the dice and the piece are watched.
        _feed.PlayNext(Recording(
            (0.1, UserList((Me, "me", 1), (Rival, "rival", 2))),
            (0.2, NextPlay(Rival)),
            (0.3, DiceValues(Rival, 3)),
            (0.4, Move(Rival, 1, 3, 1003)),
            (30.0, NextPlay(Me))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var director = _feed.LastReplay!;
        var match = director.Match!;
        var dice = match.m_scriptDiceAnimMgr!.m_FSM_Dice[Rival];
        // Pausing has to catch the dice in the middle of the roll, so the test waits for the state
        // itself instead of a fixed time.
        Assert.True(_host.RunUntilSeconds(() => (dice.ActiveStateName ?? "").StartsWith("Roll", StringComparison.Ordinal), 2), "the rival's roll");

        director.BTN_Pause();
        string? rolling = dice.ActiveStateName;
        _host.StepSeconds(10);
        // Ten seconds would carry a running animation on to another state; the same name shows
        // that it stood still.
        Assert.Equal(rolling, dice.ActiveStateName);

        director.BTN_Pause();
        var piece = match.GetActor(Rival, 1)!;
        Assert.True(_host.RunUntilSeconds(() => piece.m_bMoving, 5), "the rival's piece moves");
        // Mid-hop.
        _host.Step(5);
        director.BTN_Pause();
        var at = piece.Transform.Position;
        _host.StepSeconds(10);
        // An exact comparison is right here: a held piece is not moved at all, so not even a
        // rounding difference may appear.
        Assert.Equal(at, piece.Transform.Position);
        Assert.True(piece.m_bMoving);

        director.BTN_Pause();
        Assert.True(_host.RunUntilSeconds(() => !piece.m_bMoving, 5), "the move ends after play");
        // The interrupted move must still finish on the recorded field; the pause delays it but
        // must not cut it short.
        Assert.Equal(1003, piece.m_currentBoardIdx);
    }

    [Fact]
    public void Pausing_while_the_player_chooses_holds_the_countdown_and_hides_it_and_no_choice_is_made()
    {
        // The player's choice is open between the roll at 0.6 s and the recorded move at 8.0 s,
        // which leaves room to pause inside it.
        _feed.PlayNext(Recording(
            (0.1, UserList((Me, "me", 1), (Rival, "rival", 2))),
            (0.2, NextPlay(Me)),
            (0.6, DiceValues(Me, 2)),
            (8.0, Move(Me, 1, 2, 1002))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var director = _feed.LastReplay!;
        var match = director.Match!;
        var selector = match.GetComponent<DiceTrail.Client.Board.ActorSelector>()!;
        var clock = _host.ActiveScene!.Find("hud/TurnClock")!;
        var chosen = new List<int>();
        // Subscribed before the choice opens, so a choice made by the countdown during the pause
        // would be caught.
        match.ActorChosen += chosen.Add;
        Assert.True(_host.RunUntilSeconds(() => selector.IsChoosing, 5), "the choice");
        _host.StepSeconds(1);
        Assert.True(clock.ActiveSelf);

        director.BTN_Pause();
        // Long enough to pass the recorded move at 8.0 s as well. The choice must stay open, with
        // neither the countdown nor the recording closing it.
        _host.StepSeconds(20);
        Assert.True(selector.IsChoosing);
        Assert.Empty(chosen);
        Assert.False(clock.ActiveSelf);

        director.BTN_Pause();
        // One frame is enough for the clock to come back once playback resumes.
        _host.Step();
        Assert.True(clock.ActiveSelf);
    }

    [Fact]
    public void Leaving_a_paused_replay_leaves_the_lobbys_time_running()
    {
        _feed.PlayNext(Recording((0.1, UserList((Me, "me", 1), (Rival, "rival", 2))), (1.0, NextPlay(Rival))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var director = _feed.LastReplay!;
        // The replay is left while still paused, with no second press to release the hold.
        director.BTN_Pause();
        _host.Step();

        director.BTN_Leave();
        Assert.True(_host.RunUntilSeconds(() => _host.ActiveScene!.Name == GameRuleManager.LobbySceneName, 5), "the lobby");
        // The hold is on the host's game time, which outlives the match scene. If leaving did not
        // release it, the lobby would stand still.
        Assert.False(_host.HoldsGameTime);
    }

    [Fact]
    public void The_hosts_start_button_shows_until_the_recorded_game_starts()
    {
        var start = MessageFrames.ToPacket(new GameStartNotice(true));
        // The recording names the local player as host, so the start button is offered. The second
        // check falls at 2.2 s, after the start notice at 2.0 s but before the first turn at 2.5
        // s, so the turn cannot be what hid the button.
        _feed.PlayNext(Recording((0.1, UserList((Me, "me", 1), (Rival, "rival", 2))), (2.0, start), (2.5, NextPlay(Me))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var button = _host.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!.m_goHostGameStartBTN!;

        _host.StepSeconds(1.0);
        Assert.True(button.ActiveSelf, "the host saw the start button");
        _host.StepSeconds(1.2);
        Assert.False(button.ActiveSelf, "the game started: the host had pressed it");
    }

    /// <summary>
    /// In the live match the player pressed the dice button before the roll came, so the button
    /// was gone while the roll showed; the replay puts it away when the recorded roll is taken,
    /// and never offers it once the roll has come or the turn has passed on (the replay shows a
    /// move later than the live client did, so the controller may offer it only then); a later
    /// turn's button stays until that turn's own roll.
    /// </summary>
    [Fact]
    public void The_dice_button_goes_when_the_players_recorded_roll_comes_as_the_press_had_put_it_away()
    {
        // The first turn leaves 0.8 s between the offer and the roll, so the button can be seen.
        // In the second, turn and roll share 16.0 s, so there is no moment to offer it. The last
        // turn at 30.0 s has no roll, so its button must stay.
        _feed.PlayNext(Recording(
            (0.1, UserList((Me, "me", 1), (Rival, "rival", 2))),
            (0.2, NextPlay(Me)),
            (1.0, DiceValues(Me, 4)),
            (4.0, Move(Me, 1, 4, 1004)),
            (8.0, NextPlay(Rival)),
            (9.0, DiceValues(Rival, 2)),
            (12.0, Move(Rival, 1, 2, 1002)),
            (16.0, NextPlay(Me)),
            (16.0, DiceValues(Me, 3)),
            (16.1, Move(Me, 1, 3, 1007)),
            (16.2, NextPlay(Rival)),
            (30.0, NextPlay(Me))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var match = _host.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        var button = match.m_goMyturnBTN!;

        // Checked at 0.6 s, between the turn at 0.2 s and the roll at 1.0 s; the next check at 1.2
        // s lies behind the roll.
        _host.StepSeconds(0.6);
        Assert.True(button.ActiveSelf, "the player's turn offers the button");
        _host.StepSeconds(0.6);
        Assert.False(button.ActiveSelf, "the roll came: the player had pressed");
        Assert.False(match.IsDiceTimerRunning);

        var source = _feed.LastReplay!.Source!;
        // Steps in tenths so that a button shown for a moment is noticed. Stopping at 29.9 s keeps
        // the last step short of the turn at 30.0 s, whose button is expected.
        while (source.Elapsed < 29.9)
        {
            _host.StepSeconds(0.1);
            if (source.Elapsed > 16.0) Assert.False(button.ActiveSelf, $"at {source.Elapsed:F1} s: a roll taken before the button could be offered stands for its press, in the turn and after it");
        }
        _host.StepSeconds(0.6);
        Assert.True(button.ActiveSelf, "the next turn's button waits for that turn's roll");
    }

    /// <summary>
    /// A replay file is read whole and framed, but what its messages say is anyone's: a recording
    /// edited by hand, or of a server that sent nonsense (messages cut short, an unknown id, a move
    /// naming no piece, a dice value out of range). The controller takes each as off the network,
    /// and the replay plays on to its end and the lobby.
    /// </summary>
    [Fact]
    public void Messages_the_controller_cannot_read_are_dropped_and_the_replay_plays_on_to_its_end()
    {
        // Carries a single byte of body, so the reader runs out of data after it.
        var cutShort = New(TCP_ID.DG_DICE_VALUES_NOTICE);
        cutShort.Input((byte)1);
        var unknown = new Packet();
        // The cast gives the packet an id outside the named ones, so the controller has no handler
        // to match it with.
        unknown.setid((TCP_ID)999);
        unknown.Input(12345);
        // The user list breaks off after its first fields, before the entry is complete.
        var cutName = New(TCP_ID.NG_USERLIST_NOTICE);
        cutName.Input((byte)3);
        cutName.Input(Rival);
        // The broken messages come first and the valid turn and game end last, so reaching the
        // lobby proves that playback went on past each of them.
        _feed.PlayNext(Recording(
            (0.1, UserList((Me, "me", 1), (Rival, "rival", 2))),
            (0.2, cutShort),
            (0.3, unknown),
            (0.4, cutName),
            (0.5, Move(Rival, 0, 3, 1003)),
            (0.6, DiceValues(Rival, 200)),
            (1.0, NextPlay(Rival)),
            (1.5, GameEnd(Rival, 1000))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var director = _feed.LastReplay!;

        Assert.True(_host.RunUntilSeconds(() => _host.ActiveScene!.Name == GameRuleManager.LobbySceneName, maxSimulatedSeconds: 60),
            "the replay ended in the lobby");
        Assert.True(director.ReachedEnd);
        // Eight messages were recorded and eight taken: one that the controller drops still counts
        // as taken, so it cannot block those behind it.
        Assert.Equal(8, director.Source!.Taken);
        // Read as the wire format reads any message: what is missing reads as zeros, a value no
        // rule knows is logged and passed over.
        Assert.Contains(_host.LogCapture!.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("the value 200 is no dice value"));
        // Bad content may lead to warnings, but an error in the log would mean that a message
        // upset the controller.
        Assert.DoesNotContain(_host.LogCapture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_recording_that_stops_before_the_end_plays_what_it_holds_then_returns_to_the_lobby()
    {
        _feed.PlayNext(Recording((0.1, UserList((Me, "me", 1), (Rival, "rival", 2))), (1.0, NextPlay(Rival))));
        _host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var director = _feed.LastReplay!;

        // The last message comes at 1.0 s, and the wait of StopsShortSeconds runs from there. The
        // first check falls half a second before the wait is over, the second half a second after.
        _host.StepSeconds(1.0 + ReplayDirector.StopsShortSeconds - 0.5);
        Assert.Equal(InGameSceneBuilder.InGameSceneName, _host.ActiveScene!.Name);
        _host.StepSeconds(1.0);

        // The two flags tell the endings apart: ReachedEnd belongs to a recording that holds the
        // game's end, StoppedShort to one that breaks off.
        Assert.True(director.StoppedShort);
        Assert.False(director.ReachedEnd);
        Assert.Equal(GameRuleManager.LobbySceneName, _host.ActiveScene!.Name);
    }

    /// <summary>
    /// Builds a recording in memory, without a file, with the local player as host. Each packet's
    /// data is cut to GetSize(), so that unused buffer space does not become part of the message.
    /// The messages are to be listed in order of time, as the file reader demands of a real
    /// recording.
    /// </summary>
    private static ReplayRecording Recording(params (double Seconds, Packet Packet)[] messages) => new(
        new ReplayHeader { StartedUtc = DateTimeOffset.UnixEpoch, MyUserId = Me, MyNickname = "me", MyCharacter = 1, HostUserId = Me, MatchSize = 1 },
        messages.Select(m => new ReplayMessage(m.Seconds, m.Packet.GetData()[..m.Packet.GetSize()])).ToArray());

    private static Packet System(SYSTEM id) => Lobby.Packets.Notice(id);
}
