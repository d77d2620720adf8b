using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// The lobby against stand-in servers on loopback that answer badly: late or never, twice, with
/// values the client has no use for, too much. Each case ends with the lobby usable (logged in,
/// or searching again) within its bound, and with what the player was told on the way.
/// </summary>
public class MisbehavingLobbyServerTests
{
    public static TheoryData<string, Packet[], string> LoginFaults()
    {
        // An item count far beyond what a message holds: reading runs past its end.
        var unreadable = Packets.New(TCP_ID.DG_LOGIN_ACK);
        unreadable.Input(1);
        unreadable.Input(77L);
        unreadable.Input("Broken");
        foreach (var value in new[] { 1, 0, 1, 1, 100_000 }) unreadable.Input(value);
        return new()
        {
            // the answers to the first login; what the connection line then says
            { "no answer", [], "No answer to the login. Trying again…" },
            { "an answer that cannot be read", [unreadable], "No answer to the login. Trying again…" },
            { "a result the client does not know", [Packets.LoginAck(7)], "Login refused (code 7). Trying again…" },
            { "a plain refusal", [Packets.LoginAck(-1)], "Login refused (code -1). Trying again…" },
        };
    }

    [Theory]
    [MemberData(nameof(LoginFaults))]
    public void A_login_that_comes_to_nothing_is_told_and_a_new_start_up_logs_in(string _, Packet[] firstAnswer, string told)
    {
        int logins = 0;
        using var rig = new LobbyRig(new LobbyServer { SendsHeartbeats = true });
        rig.Sink.Expect(LogLevel.Warning, "Dropped a malformed packet");
        rig.Server.Answer = r => r.Getid() != (ushort)TCP_ID.DG_LOGIN_REQ ? []
            : Interlocked.Increment(ref logins) == 1 ? firstAnswer : [LobbyServer.DefaultLogin];
        rig.RunUntilReceived(TCP_ID.DG_LOGIN_REQ);
        double askedAt = rig.Now;

        rig.RunUntil(() => rig.Lobby.m_lblConnectState!.Text == told, "the player to be told");
        Assert.InRange(rig.Now - askedAt, 0, TitleScene.LoginGiveUpSeconds + 0.5);
        Assert.True(rig.Lobby.m_lblConnectState!.GameObject.ActiveSelf);
        Assert.DoesNotContain(rig.Lobby.m_goAllPopupList, e => e.sPopupPanel!.ActiveSelf);

        // The new start-up's connect runs on a worker thread, which a small busy machine may
        // start late: stepped settled, it takes no simulated time, as on an idle one.
        rig.RunUntilSettled(() => rig.Flow == "StartWait", "the login");
        Assert.InRange(rig.Now - askedAt, 0, TitleScene.LoginGiveUpSeconds + TitleScene.LoginRetrySeconds + 1);
        Assert.Equal(2, rig.Server.Connections);
        Assert.True(UserCommonData.m_bLoginSueccss);
        Assert.False(rig.Lobby.m_lblConnectState.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_login_answer_that_comes_twice_is_read_once_and_the_reader_goes_on()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "Dropped message");
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ
            ? [LobbyServer.DefaultLogin, LobbyServer.DefaultLogin, Packets.LoginAck(-3), Packets.HostNotice(4)]
            : [];
        rig.LogIn();
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 4, "the message after the answers");

        Assert.Equal(2, rig.Sink.Find(LogLevel.Warning, "Dropped message 106").Count);
        Assert.True(UserCommonData.m_bLoginSueccss);
        Assert.Equal(2, rig.Lobby.m_ItemList.Count);
        Assert.False(rig.Lobby.m_goGameCheckPopup!.ActiveSelf);
        Assert.Equal("StartWait", rig.Flow);
    }

    [Fact]
    public void A_search_answered_twice_enters_the_first_game_server_once()
    {
        using var game = new LobbyServer();
        using var other = new LobbyServer();
        game.Answer = r => r.Getid() == (ushort)TCP_ID.NG_ENTER_REQ ? [Packets.EnterAck(2, "Tester", 5, 500, 1, 777_001)] : [];
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "Dropped message");
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ
            ? [Packets.SearchAck("127.0.0.1", (ushort)game.Port), Packets.SearchAck("127.0.0.1", (ushort)other.Port)]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        rig.Lobby.BTN_InGameStartReal(rig.At(TitleSceneBuilder.BetButtonsPath + "/01"));

        rig.RunUntil(() => rig.Host.ActiveScene!.Name == InGameSceneBuilder.InGameSceneName, "the match scene");
        Assert.Equal((1, 0), (game.Connections, other.Connections));
        Assert.Equal(("127.0.0.1", (ushort)game.Port), (GameRuleManager.m_strIP, GameRuleManager.m_iPort));
    }

    [Fact]
    public void While_a_game_server_name_does_not_resolve_the_lobby_keeps_drawing_and_the_search_ends_told()
    {
        var never = new TaskCompletionSource<System.Net.IPAddress[]>();
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ ? [Packets.SearchAck("game.example", 2076)] : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        NetManager.instance.Tcp.Resolve = (_, _) => never.Task;
        rig.Lobby.BTN_InGameStartReal(rig.At(TitleSceneBuilder.BetButtonsPath + "/01"));
        rig.RunUntil(() => NetManager.instance.IsConnecting, "the connect to the game server");

        // Frames go on while the name is looked up: the frame loop does not wait on it.
        long frame = rig.Host.Time.FrameCount;
        rig.Host.Step(30);
        Assert.Equal(frame + 30, rig.Host.Time.FrameCount);
        Assert.True(rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);

        rig.RunUntil(() => rig.Lobby.m_goSearchFailPopup!.ActiveSelf, "the player to be told");
        Assert.Contains(rig.Lobby.m_lblSearchFail!.Text, new[] { "The game server could not be reached.", "The servers did not answer in time." }
            .Select(t => t + "\nAny bet taken comes back to you."));
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait", "the lobby again");
    }

    [Fact]
    public void A_flood_past_the_receive_queue_loses_the_connection_and_the_lobby_logs_in_again()
    {
        using var rig = new LobbyRig(new LobbyServer { SendsHeartbeats = true });
        rig.Sink.Expect(LogLevel.Warning, "more than the receive queue holds");
        rig.LogIn();
        var junk = Packets.New((TCP_ID)999);
        junk.Input(0);
        try
        {
            // Far more than the lobby reads in the frames the flood takes to arrive.
            rig.Server.Send([.. Enumerable.Repeat(junk, 4 * ReceiveQueue.DefaultMaxMessages)]);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The client hung up before the flood was through.
        }

        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait", "the login after the flood");
        Assert.Single(rig.Sink.Find(LogLevel.Warning, "more than the receive queue holds"));
        Assert.Equal(2, rig.Server.Connections);
        Assert.True(rig.Lobby.m_goToastPopup!.ActiveSelf);
    }

    [Fact]
    public void A_burst_of_heartbeat_requests_delays_no_answer()
    {
        using var rig = new LobbyRig();
        var heartbeat = Packets.Notice(SYSTEM.NG_HEARTBEAT_REQ);
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ
            ? [.. Enumerable.Repeat(heartbeat, 3 * ReceiveQueue.DefaultMaxMessages), LobbyServer.DefaultLogin]
            : [];
        rig.RunUntilReceived(TCP_ID.DG_LOGIN_REQ);
        Assert.True(rig.Host.RunUntil(() => NetManager.instance.isRecvPacket(), 2000));
        long frame = rig.Host.Time.FrameCount;

        // The login answer is the next thing read, one frame later, whatever came before it.
        rig.LogIn();
        Assert.InRange(rig.Host.Time.FrameCount - frame, 0, 2);
        Assert.True(NetManager.instance.isconnect());
    }
}
