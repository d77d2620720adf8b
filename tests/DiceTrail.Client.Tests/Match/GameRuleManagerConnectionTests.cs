/*
 * Follows a match through losing its server and getting it back. A loss, whether from silence, a
 * disconnect notice or a pause, stops the match's routines and shows the prompt, whose retries
 * open a new connection and send the re-entry request; play restarts only with the server's
 * answer. The rig's server answers nothing and sends no heartbeats unless a test changes that, so
 * silence is the normal case here. Progress is read from the server's counts of connections and
 * received requests.
 */
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using static DiceTrail.Client.Tests.Match.MatchConnectionRig;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The match's heartbeat check, a lost connection, pause and resume, and the re-entry request after reconnecting.</summary>
public sealed class GameRuleManagerConnectionTests : IDisposable
{
    /// <summary>
    /// Checked as a group: a loss has to stop all four, and the server's answer has to bring all
    /// four back.
    /// </summary>
    private static readonly string[] MatchRoutines =
    [
        GameRuleManager.ObserverRoutine, GameRuleManager.DiceRoutine, GameRuleManager.MoveRoutine, GameRuleManager.HeartbeatRoutine,
    ];

    private readonly MatchConnectionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private GameRuleManager Match => _rig.Match;

    [Fact]
    public void TheMatchRoutines_HeartbeatCheckIncluded_RunOnceTheSceneStartsConnected()
    {
        Assert.All(MatchRoutines, name => Assert.True(Match.IsRoutineRunning(name), name));
    }

    /// <summary>
    /// No heartbeat ever arrives, so the loss is due at the fourth check, and the upper limit
    /// leaves one more interval for the prompt to appear.
    /// </summary>
    [Fact]
    public void ASilentServer_IsNoticedByTheFourthHeartbeatCheck_TheMatchFreezes_AndThePromptReconnectsAndReenters()
    {
        double start = _rig.Now;

        _rig.RunUntil(() => _rig.PromptShown, "the reconnect prompt");

        Assert.InRange(_rig.Now - start, 4 * GameRuleManager.HeartbeatCheckSeconds, 5 * GameRuleManager.HeartbeatCheckSeconds);
        Assert.All(MatchRoutines, name => Assert.False(Match.IsRoutineRunning(name), name));
        _rig.RunUntil(() => _rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 1, "the re-entry request");
        // One connection from loading the match and one from the prompt's retry.
        Assert.Equal(2, _rig.Server.Connections);
        AssertReenterRequest(_rig.Server.Received.Last());
        Assert.True(Match.IsRoutineRunning(GameRuleManager.ObserverRoutine));
        // The observer routine is back as soon as the request is out, but the dice routine must
        // stay stopped, or the match would play on from a board that the snapshot is about to
        // replace.
        Assert.False(Match.IsRoutineRunning(GameRuleManager.DiceRoutine), "play waits for the answer");
    }

    [Fact]
    public void ANewConnectionThatGoesSilentBeforeTheAnswer_IsNoticed_AndThePromptTriesAgain()
    {
        // The first request gets no answer, so the new connection falls silent in its turn. The
        // heartbeat check has to be running again before play is, or this second loss would go
        // unnoticed.
        _rig.RunUntil(() => _rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 1, "the first re-entry request");
        Assert.False(_rig.PromptShown);

        _rig.RunUntil(() => _rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 2, "a second re-entry request");

        // The connection made at load and two reconnects.
        Assert.Equal(3, _rig.Server.Connections);
    }

    [Fact]
    public void TheServersAnswer_AfterReconnecting_RestartsPlay_AndHidesThePrompt()
    {
        // Set before the connection is dropped, so that the first re-entry request is already
        // answered. The snapshot names Me as current player with state 0, the combination that
        // offers the dice button.
        _rig.Server.Answer = request => request.Getid() == (ushort)TCP_ID.NG_REENTER_REQ
            ? [ReenterAck(1, Me, 0, Pieces(Me, 1003, 1000, 1000, 1000), Pieces(Other, 1000, 1000, 1000, 1000))]
            : [];
        _rig.Server.DropClient();

        // Cell 1003 is the only one in the answer that differs from 1000, so it shows that the
        // snapshot reached the board.
        _rig.RunUntil(() => _rig.Piece(Me, 1).m_currentBoardIdx == 1003, "the snapshot applied");

        Assert.False(_rig.PromptShown);
        Assert.All(MatchRoutines, name => Assert.True(Match.IsRoutineRunning(name), name));
        _rig.RunUntil(() => Match.m_goMyturnBTN!.ActiveSelf, "the dice button offered again");
    }

    [Fact]
    public void ALostConnection_TakesTheDiceButtonAway_UntilTheSnapshotOffersItAgain()
    {
        Match.m_goMyturnBTN!.SetActive(true);

        // Goes into the receive queue like a real packet, so the match learns of the loss when a
        // frame reads it.
        _rig.Receive(SystemNotice(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE));
        _rig.RunUntil(() => _rig.PromptShown, "the reconnect prompt");

        Assert.False(Match.m_goMyturnBTN.ActiveSelf);
    }

    [Fact]
    public void Pausing_DropsTheConnection_AndTriesNothing_UntilTheAppComesBack_ThenReentersTheMatchServer()
    {
        _rig.Host.Pause();

        Assert.True(Match.bPaused);
        Assert.True(_rig.PromptShown);
        Assert.False(NetManager.instance.isconnect());
        Assert.All(MatchRoutines, name => Assert.False(Match.IsRoutineRunning(name), name));
        // Three simulated seconds in which a retry would have raised the connection count above
        // one.
        _rig.Host.StepSeconds(3);
        Assert.Equal(1, _rig.Server.Connections);

        _rig.Host.Resume();
        _rig.RunUntil(() => _rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 1, "the re-entry request");

        Assert.False(Match.bPaused);
        Assert.Equal(2, _rig.Server.Connections);
        AssertReenterRequest(_rig.Server.Received.Last());
    }

    [Fact]
    public void WhileTheMatchServerIsDown_ThePromptKeepsTrying_AndReentersOnceItIsBack()
    {
        // Remembered because the client keeps trying the port it was given at entry; the server
        // has to come back on the same one.
        int port = _rig.Server.Port;
        // Each failed attempt logs this. It is announced before the server stops, as the rig fails
        // a test on unexpected log entries when it is disposed.
        _rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        _rig.Server.Stop();
        _rig.Receive(SystemNotice(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE));
        _rig.RunUntil(() => _rig.PromptShown, "the reconnect prompt");
        var retry = Match.PopupRetryConnect!.GetComponent<RetryConnection>()!;
        _rig.RunUntil(() => retry.Attempts >= 3, "three attempts");

        _rig.Server.Start(port);
        // The port was free while the server was down: a client of another test in the process
        // may knock too, so the request looked for is this client's.
        var mine = new ReenterRequest(Me, RoomKey);
        _rig.RunUntil(() => _rig.Server.Received.Any(r => r.Getid() == (ushort)TCP_ID.NG_REENTER_REQ && r.Read<ReenterRequest>() == mine), "the re-entry request");
    }

    [Fact]
    public void ALossReportedTwice_RunsOneRetryLoop()
    {
        // The first report comes through the queue, with two frames to be read; the second is a
        // direct call to the handler while the retry is already under way.
        _rig.Receive(SystemNotice(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE));
        _rig.Host.Step(2);
        Match.OnDisConnectionHeartBeat();

        _rig.RunUntil(() => _rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) >= 1, "the re-entry request");
        // Gives a second loop time to show itself as a further request or connection. Keep this
        // short: the server is silent, so a long wait would bring a genuine new loss and another
        // reconnect.
        _rig.Host.StepSeconds(2);

        Assert.Equal(1, _rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ));
        Assert.Equal(2, _rig.Server.Connections);
    }

    [Fact]
    public void AMatchSceneOnAnotherHost_WithoutAManagerOfItsOwn_PlaysWithoutANetwork_AndLeavesThisConnectionAlone()
    {
        // A board demo or a second test in the same process: its match must not start reading
        // the queue of a manager that lives in another host's scene.
        var net = _rig.Context.Net;
        // Empties the queue so that the notice put in next is its first packet. Finding that same
        // notice there at the end proves that the other host's match took nothing out.
        while (net.GetRecvPacket() is not null)
        {
        }
        _rig.Receive(SystemNotice(SYSTEM.NG_SYSTEM_CONNECT_NOTICE));
        var dir = Directory.CreateTempSubdirectory("dicetrail-other-host-").FullName;
        try
        {
            var other = HeadlessHost.ForTests(dir);
            other.Scenes.Register(new InGameSceneBuilder());
            other.LoadScene(InGameSceneBuilder.InGameSceneName);
            var otherMatch = other.ActiveScene!.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;

            // Two check intervals, enough for a wrongly started heartbeat check to act on this
            // connection.
            other.StepSeconds(2 * GameRuleManager.HeartbeatCheckSeconds);

            Assert.All(MatchRoutines, name => Assert.False(otherMatch.IsRoutineRunning(name), name));
            Assert.Equal((ushort)SYSTEM.NG_SYSTEM_CONNECT_NOTICE, net.GetRecvPacket()?.Getid());
            Assert.True(net.isconnect());
            Assert.Empty(other.LogCapture!.Unexpected);
            other.Quit();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMatchWhoseConnectionWasLostWhileItLoaded_ShowsThePrompt_AndReenters()
    {
        // A second rig beside the field's, because the connection has to be dropped before the
        // scene loads. The prompt is expected after the single frame that the rig's constructor
        // runs.
        using var rig = new MatchConnectionRig(connectedAtLoad: false);

        Assert.True(rig.PromptShown);
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 1, "the re-entry request");

        AssertReenterRequest(rig.Server.Received.Last());
    }

    /// <summary>
    /// Compares by value: the request must carry the local user's id and the room key that the
    /// match was entered with.
    /// </summary>
    private static void AssertReenterRequest(Packet request)
    {
        Assert.Equal(new ReenterRequest(Me, RoomKey), request.Read<ReenterRequest>());
    }

    private static Packet SystemNotice(SYSTEM id) => Lobby.Packets.Notice(id);
}
