/*
 * Runs a lobby against a test server inside a LobbyRig and steps it frame by frame, or until a
 * condition holds. After the login a test queues packets, stops the server, pauses the app or
 * presses the back key, then reads the outcome from the flow state, the reconnect prompt and the
 * server's counts of requests and connections. NetManager, GameRuleManager, UserCommonData and
 * Helper hold static state, so results appear there as well as on the rig's lobby. Warnings a test
 * provokes are announced to the rig's sink before the step that causes them.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>The lobby's packet observer, dispatcher, heartbeat check, pause handling and reconnection.</summary>
public class TitleSceneWatchTests
{
    [Fact]
    public void Three_packets_queued_in_one_frame_are_dispatched_in_three_frames_oldest_first()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        var net = NetManager.instance;
        foreach (var id in new[] { 1, 2, 3 }) net._InsertRecvPacket(Packets.HostNotice(id));

        var seen = new List<int>();
        // The frame after the last packet finds the queue empty, so the host ID stays 3. Had one
        // frame drained the whole queue, the first entry would already be 3.
        for (int frame = 0; frame < 4; frame++)
        {
            rig.Host.Step();
            seen.Add(GameRuleManager.m_iHostUserID);
        }
        Assert.Equal([1, 2, 3, 3], seen);
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("StartWait")]
    public void A_connect_notice_outside_Init_moves_nothing(string state)
    {
        using var rig = new LobbyRig();
        // With no answer the login keeps waiting, which holds the flow in Login; an accepted login
        // would carry it on to StartWait.
        if (state == "Login") rig.Server.Answer = _ => [];
        rig.RunUntil(() => rig.Flow == state, state);
        // The request must have reached the server before the notice goes in, otherwise the count
        // of 1 at the end could not tell a repeated login from a late first one.
        rig.RunUntilReceived(TCP_ID.DG_LOGIN_REQ);

        NetManager.instance._InsertRecvPacket(Packets.Notice(SYSTEM.NG_SYSTEM_CONNECT_NOTICE));
        rig.Host.Step(3);
        Assert.Equal(state, rig.Flow);
        Assert.Equal(1, rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ));
    }

    public static TheoryData<string, Packet> MalformedPackets()
    {
        // An item count far beyond what the buffer holds: reading runs past its end.
        var manyItems = Packets.New(TCP_ID.DG_LOGIN_ACK);
        manyItems.Input(1);
        manyItems.Input(77L);
        manyItems.Input("Broken");
        // The last value is the item count; no items follow it.
        foreach (var value in new[] { 1, 0, 1, 1, 100_000 }) manyItems.Input(value);
        // A nickname with no end: every byte of the buffer is text.
        var endless = Packets.New(TCP_ID.DG_NICK_REGISTER_ACK);
        endless.Input(1);
        // The int written before takes four bytes, so the letters fill the payload up to
        // MaxPayloadSize and leave no room for an end mark.
        endless.Input(Enumerable.Repeat((byte)'A', Packet.MaxPayloadSize - 4).ToArray());
        return new() { { "login answer", manyItems }, { "nickname answer", endless } };
    }

    [Theory]
    [MemberData(nameof(MalformedPackets))]
    public void A_malformed_payload_is_dropped_whole_and_the_observer_goes_on(string what, Packet malformed)
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "Dropped a malformed packet");
        rig.LogIn();
        // A copy, because comparing the list with itself later would hide items added or removed
        // by the malformed packet.
        var items = rig.Lobby.m_ItemList.ToArray();
        // A login answer is read only while a login waits for one: a login that gets no other answer.
        rig.Server.Answer = _ => [];
        rig.Lobby.m_StateMachine_Title!.Machine.Start("Login");

        // The host notice travels right behind the malformed packet, so a host ID of 9 shows that
        // the observer got past the bad one and still dispatches.
        rig.Server.Send(malformed, Packets.HostNotice(9));
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 9, $"the packet after the {what}");

        Assert.Single(rig.Sink.Find(LogLevel.Warning, "Dropped a malformed packet"));
        // The login packet starts with readable values, 77 and "Broken", before its count fails.
        // The name, gold, user ID and items must still be those of the first login, so nothing may
        // be applied before the whole payload has been read.
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount!.Text);
        Assert.Equal(42, GameRuleManager.m_slMyUserDBID);
        Assert.Equal(items, rig.Lobby.m_ItemList);
        Assert.False(rig.Lobby.m_goToastPopup!.ActiveSelf);
        Assert.True(rig.Lobby.IsRoutineRunning("NetPacketObserver"));
    }

    [Fact]
    public void A_disconnect_notice_shows_the_prompt_once_and_the_observer_keeps_running()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.LogIn();
        // A static switch, so the finally block turns it off again; left on, it would carry over
        // into later tests.
        Helper.bLogShow = true;
        try
        {
            rig.Server.Stop();
            rig.RunUntil(() => rig.PromptShown, "the prompt");
            // The same loss reported once more must not start a second retry loop.
            NetManager.instance._InsertRecvPacket(Packets.Notice(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE));
            // Queued behind the repeated notice: a host ID of 5 shows that the observer handled
            // both after the connection was lost.
            NetManager.instance._InsertRecvPacket(Packets.HostNotice(5));
            // About four half-second tries fit into 2.1 s. A second loop would double them and
            // leave the range of 3 to 5 checked below.
            rig.StepSecondsSettled(2.1);

            // One line for the real loss and one for the injected notice: both are handled, yet
            // only one retry loop runs.
            Assert.Equal(2, rig.Sink.Find(LogLevel.Info, "OnDisConnectionHeartBeat").Count);
            Assert.Equal(5, GameRuleManager.m_iHostUserID);
            Assert.True(rig.Lobby.IsRoutineRunning("NetPacketObserver"));
            Assert.False(rig.Lobby.IsRoutineRunning("HeatBeatCheck"));
            Assert.True(rig.Retry.IsRetrying);
            Assert.False(NetManager.instance.isconnect());
            // One loop: a try about every half second, not two.
            Assert.InRange(rig.Sink.Find(LogLevel.Warning, "NetManager Connect Exception").Count, 3, 5);
        }
        finally
        {
            Helper.bLogShow = false;
        }
    }

    [Fact]
    public void The_prompt_retries_every_half_second_while_the_server_is_down_and_logs_in_when_it_is_back()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.LogIn();
        rig.Lobby.TestGoogleLogin();
        rig.Lobby.m_goPlayWaitPopup!.SetActive(true);
        // Kept so that the server can come back on the same port, where the client goes on trying.
        int port = rig.Server.Port;

        rig.Server.Stop();
        rig.RunUntil(() => rig.PromptShown, "the prompt");
        double shownAt = rig.Now;
        rig.StepSecondsSettled(5);
        Assert.True(rig.PromptShown);
        var tries = rig.Sink.Find(LogLevel.Warning, "NetManager Connect Exception").Count;
        // Five seconds hold ten half-second tries, or nine when the last one falls just outside.
        // Each failed try logs one warning, so the log and the prompt's own counter must agree.
        Assert.InRange(tries, 9, 10);
        Assert.Equal(tries, rig.Retry.Attempts);

        rig.Server.Start(port);
        // The next half-second try connects; the login's round trip after it takes real time
        // only, however many frames a busy machine runs meanwhile.
        rig.RunUntilSettled(() => rig.Context.Net.isconnect(), "the prompt's connect once the server is back");
        // The outage lasted 5 s and the next try is at most half a second away; the last 0.1 s is
        // slack for frame steps.
        Assert.InRange(rig.Now - shownAt, 5, 5.6);
        // The server's count includes the first login, so 2 means exactly one more after the
        // outage.
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait" && !rig.PromptShown, "the login after the server is back");
        Assert.True(UserCommonData.m_bLoginSueccss);
        // Popups the back key may close are closed; the match-wait popup marks a pending search and stays.
        Assert.False(rig.Lobby.m_goNickNamePopup!.ActiveSelf);
        Assert.True(rig.Lobby.m_goPlayWaitPopup.ActiveSelf);
        Assert.True(rig.Lobby.IsRoutineRunning("HeatBeatCheck"));
        // The start-up ran again on the prompt's connection instead of making its own.
        Assert.Equal(2, rig.Server.Connections);
    }

    [Fact]
    public void The_prompt_is_the_only_popup_offers_a_way_out_after_ten_seconds_and_says_when_it_is_connected_again()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.LogIn();
        rig.Lobby.TestGoogleLogin();
        int port = rig.Server.Port;

        rig.Server.Stop();
        rig.RunUntil(() => rig.PromptShown, "the prompt");
        Assert.False(rig.Lobby.m_goNickNamePopup!.ActiveSelf);
        var way = rig.Lobby.PopupNetworkReconnect!.GetComponent<ReconnectWayOut>()!;
        // 9.9 s and then 0.2 s more put the two checks on either side of the ten-second mark, at
        // about 9.9 and 10.1 s.
        rig.Host.StepSeconds(9.9);
        Assert.False(way.IsOffered);
        rig.Host.StepSeconds(0.2);
        Assert.True(way.IsOffered);
        Assert.True(rig.PromptShown);

        rig.Server.Start(port);
        rig.RunUntil(() => !rig.PromptShown, "the reconnection");
        Assert.True(rig.Lobby.m_goToastPopup!.ActiveSelf);
        Assert.Equal("Connected again", rig.Lobby.m_goToastPopup.GetComponent<ToastMsg>()!.m_lblMsg!.Text);
        Assert.Contains(rig.Sink.Lines, l => l.Message.StartsWith("Connected again to the lobby server after ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_on_the_prompt_offers_the_way_out_at_once_and_quit_quits()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.LogIn();
        rig.Server.Stop();
        rig.RunUntil(() => rig.PromptShown, "the prompt");
        var way = rig.Lobby.PopupNetworkReconnect!.GetComponent<ReconnectWayOut>()!;

        // Pressed as soon as the prompt shows, long before the ten seconds are up, so only the key
        // can have caused the offer.
        rig.Host.PressBack();
        Assert.True(way.IsOffered);
        var quit = rig.Lobby.PopupNetworkReconnect.Find(ReconnectWayOutBuilder.RowName + "/Quit")!.GetComponent<Button>()!;
        // Clicks the button's place on the screen instead of calling its handler, so the button
        // must also be reachable by input while the prompt is up.
        rig.Host.Click(quit.ScreenRect.Center);

        Assert.True(rig.Host.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void A_lost_heartbeat_is_reported_four_and_a_half_to_six_seconds_after_the_last_request()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Host.StepSeconds(2.2);
        // The only heartbeat request the test sends. The server stays up afterwards, so the loss
        // can be noticed only by the silence that follows, not by a closed connection.
        rig.Server.Send(Packets.Notice(SYSTEM.NG_HEARTBEAT_REQ));
        rig.RunUntil(() => rig.Server.CountReceived((ushort)SYSTEM.NG_HEARTBEAT_ACK) == 1, "the heartbeat answer");
        double answeredAt = rig.Now;

        rig.RunUntil(() => rig.PromptShown, "the loss report");
        // Both times are read between frames, so each bound is widened by one frame step.
        Assert.InRange(rig.Now - answeredAt, 4.5 - rig.Host.FrameStep, 6 + rig.Host.FrameStep);
    }

    public static TheoryData<bool> AdViewing => new() { false, true };

    /// <summary>
    /// With an advert showing, the pause leaves the connection and both routines alone. Without
    /// one, the connection is dropped and the prompt appears, but its tries wait for the resume.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdViewing))]
    public void Pausing_drops_the_connection_unless_an_advert_shows_and_resuming_reconnects(bool adviewing)
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.IsAdviewing = adviewing;

        rig.Host.Pause();
        rig.Host.StepSeconds(1);
        Assert.Equal(!adviewing, rig.Lobby.bPaused);
        Assert.Equal(!adviewing, rig.PromptShown);
        Assert.Equal(adviewing, NetManager.instance.isconnect());
        Assert.Equal(adviewing, rig.Lobby.IsRoutineRunning("NetPacketObserver"));
        Assert.Equal(adviewing, rig.Lobby.IsRoutineRunning("HeatBeatCheck"));
        Assert.False(rig.Retry.IsRetrying);

        rig.Host.Resume();
        Assert.False(rig.Lobby.bPaused);
        Assert.Equal(!adviewing, rig.Retry.IsRetrying);
        rig.RunUntil(() => !rig.PromptShown && rig.Flow == "StartWait" && rig.Lobby.IsRoutineRunning("NetPacketObserver"), "the lobby after the resume");
        // A second login and a second connection are expected only where the pause dropped the
        // first; an advert keeps the count at 1.
        Assert.Equal(adviewing ? 1 : 2, rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ));
        Assert.Equal(adviewing ? 1 : 2, rig.Server.Connections);
    }

    [Fact]
    public void A_pause_while_the_prompt_retries_stops_the_tries_until_the_resume()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.LogIn();
        int port = rig.Server.Port;
        rig.Server.Stop();
        rig.RunUntil(() => rig.Retry.IsRetrying, "the prompt's tries");

        rig.Host.Pause();
        Assert.False(rig.Retry.IsRetrying);
        // The server is reachable again during the pause, so any try would succeed and raise the
        // connection count. A count still at 1 after two seconds shows that none was made.
        rig.Server.Start(port);
        rig.Host.StepSeconds(2);
        Assert.Equal(1, rig.Server.Connections);
        Assert.True(rig.PromptShown);

        rig.Host.Resume();
        rig.RunUntil(() => rig.Flow == "StartWait" && !rig.PromptShown && rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2, "the login after the resume");
        Assert.Equal(2, rig.Server.Connections);
    }

    [Fact]
    public void A_resume_after_an_advert_ended_in_the_background_does_nothing()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.IsAdviewing = true;
        rig.Host.Pause();
        // The flag is cleared between pause and resume, so at the resume it no longer tells that
        // the pause kept the connection. A resume that went by the flag alone would start
        // reconnecting a connection that was never dropped.
        rig.Lobby.IsAdviewing = false;
        rig.Host.Resume();
        rig.Host.StepSeconds(1);
        Assert.False(rig.Retry.IsRetrying);
        Assert.False(rig.PromptShown);
        Assert.True(NetManager.instance.isconnect());
    }

    [Fact]
    public void The_prompt_waits_while_the_connection_still_reports_connected()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // Opens the prompt and starts its tries by hand while the connection is still up. Three
        // seconds cover about six half-second checks, yet none may count as an attempt or open a
        // second connection.
        rig.Lobby.PopupNetworkReconnect!.SetActive(true);
        rig.Retry.ActionProcessNetworkCheckOn();
        rig.Host.StepSeconds(3);
        Assert.True(rig.PromptShown);
        Assert.True(rig.Retry.IsRetrying);
        Assert.Equal(0, rig.Retry.Attempts);
        Assert.Equal(1, rig.Server.Connections);

        // Hidden from outside, the prompt stops trying; shown again, it waits for a new start.
        rig.Lobby.PopupNetworkReconnect.SetActive(false);
        Assert.False(rig.Retry.IsRetrying);
        rig.Lobby.PopupNetworkReconnect.SetActive(true);
        Assert.False(rig.Retry.IsRetrying);
    }

    [Fact]
    public void The_back_key_closes_the_first_shown_popup_only_when_its_flag_allows()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        var lobby = rig.Lobby;
        lobby.m_goPlayWaitPopup!.SetActive(true);
        lobby.m_goNickNamePopup!.SetActive(true);

        // The match-wait popup comes first and does not allow the back key. It also shields the
        // nickname popup behind it: the key is not passed on to the next popup that would allow
        // it.
        rig.Host.PressBack();
        Assert.True(lobby.m_goPlayWaitPopup.ActiveSelf && lobby.m_goNickNamePopup.ActiveSelf);

        lobby.m_goPlayWaitPopup.SetActive(false);
        rig.Host.PressBack();
        Assert.False(lobby.m_goNickNamePopup.ActiveSelf);
        Assert.False(lobby.checkActivePopup());

        // With no popup left, the back key opens the exit popup, and a second press closes it
        // again.
        rig.Host.PressBack();
        Assert.True(lobby.m_goExitPopup!.ActiveSelf);
        rig.Host.PressBack();
        Assert.False(lobby.m_goExitPopup.ActiveSelf);
    }
}
