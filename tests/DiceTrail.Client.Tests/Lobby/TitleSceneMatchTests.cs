/*
 * Takes the lobby from a bet through the search and the move to a game server into the match, and
 * through the ways this can fail. Two LobbyServer instances play the two servers: the first gives
 * the port of the second in its search answer. The flow waits in StartWait, goes to GameSearch
 * about a second after a bet and enters the room in EnterRoom; answers that arrive in another
 * state are dropped. The room's values and the match size are static in GameRuleManager, so they
 * outlive a scene.
 */
using System.Net;
using System.Net.Sockets;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// Matchmaking against in-test servers: the lobby server answers the search with the address of a
/// second in-test server, which plays the game server's part in the enter exchange.
/// </summary>
public class TitleSceneMatchTests
{
    private const string StartPopup = "UI Root/PopupStart";

    [Fact]
    public void A_bet_searches_moves_to_the_game_server_enters_and_loads_the_match_with_the_room_values()
    {
        // Started before the rig's answers are set, because the search answer has to carry its
        // port.
        using var game = new LobbyServer();
        // The two packets go out together in this order, so the user list arrives when the lobby
        // has just taken the enter answer and must be left for the match to read.
        game.Answer = r => r.Getid() == (ushort)TCP_ID.NG_ENTER_REQ
            ? [Packets.EnterAck(2, "Tester", 5, 500, 1, 777_001), UserListNotice()]
            : [];
        using var rig = new LobbyRig();
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ ? [Packets.SearchAck("127.0.0.1", (ushort)game.Port)] : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        // The default login owns characters 3 and 5 and shows the last of them.
        Assert.Equal(5, Carousel(rig).m_CurrentSelectorIndex);

        rig.Lobby.BTN_ClickMODE(rig.At(TitleSceneBuilder.ModeButtonsPath + "/1"));
        rig.Lobby.BTN_Click_GameStart();
        Assert.True(rig.At(StartPopup).ActiveSelf);
        // 12500 gold: the bets of 500, 5000 and 10000 are open, 50000 and 100000 dimmed.
        Assert.Equal([false, false, false, true, true], TitleScene.Bets.Select(b => BetButton(rig, b.Name).GetComponent<PossibleBatting>()!.goDimmed!.ActiveSelf));

        rig.Lobby.BTN_InGameStartReal(BetButton(rig, "01"));
        Assert.False(rig.At(StartPopup).ActiveSelf);
        Assert.True(rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);
        // The bet is only taken off the display, 12,500 - 500 = 12,000; the real amount stays, so
        // a failed search has nothing to pay back.
        Assert.Equal("12,000", rig.Lobby.m_lblGoldAmount!.Text);
        Assert.Equal(12500, rig.Lobby.m_iMyGoldAmount);
        // The search starts about a second after the bet, so at 0.9 seconds the flow has not moved
        // yet.
        rig.Host.StepSeconds(0.9);
        Assert.Equal("StartWait", rig.Flow);

        rig.RunUntil(() => rig.Host.ActiveScene!.Name == InGameSceneBuilder.InGameSceneName, "the match scene");
        // Match size 1, the shown character 5 and the bet of 500, in that order.
        Assert.Equal((1, 5, 500), Packets.ReadSearch(rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ)));
        Assert.Equal(42L, Packets.ReadEntryKey(game.Received.Single(p => p.Getid() == (ushort)TCP_ID.NG_ENTER_REQ)));
        Assert.Equal(("127.0.0.1", (ushort)game.Port), (GameRuleManager.m_strIP, GameRuleManager.m_iPort));
        Assert.Equal((2, "Tester", 5, 1, 777_001), (GameRuleManager.m_iMyUserID, GameRuleManager.m_strMyNickName,
            GameRuleManager.m_siSelectCharacterIndex, GameRuleManager.m_iHostUserID, GameRuleManager.m_iAuthKey));
        Assert.Equal(GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, GameRuleManager.m_TYPE_PLAYTYPE);
        // The connection to the game server must survive the change of scene, since the match goes
        // on using it.
        Assert.True(NetManager.instance.isconnect());
        // The room's user list came behind the enter answer and waits for the match.
        Assert.Equal((ushort)TCP_ID.NG_USERLIST_NOTICE, NetManager.instance.GetRecvPacket()!.Getid());
    }

    [Fact]
    public void The_lobby_controls_reach_their_handlers_when_clicked_on_the_screen()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Host.StepSeconds(1.1);
        // Clicks at the button's place on the screen, so a button that is covered or not wired to
        // its handler fails here, which a direct call would not show.
        void Click(string path) => rig.Host.Click(Centre(rig, path));

        Click(TitleSceneBuilder.ModeButtonsPath + "/2");
        Assert.Equal(GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, GameRuleManager.m_TYPE_PLAYTYPE);
        // The right arrow lowers the index, 5 to 4, and the left one raises it again.
        Click("UI Root/Stage/ArrowRight");
        Assert.Equal(4, Carousel(rig).m_CurrentSelectorIndex);
        Click("UI Root/Stage/ArrowLeft");
        Assert.Equal(5, Carousel(rig).m_CurrentSelectorIndex);

        Click(TitleSceneBuilder.StartButtonPath);
        Assert.True(rig.At(StartPopup).ActiveSelf);
        Click(TitleSceneBuilder.BetButtonsPath + "/01");
        Assert.True(rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);
        Assert.Equal(500, rig.Lobby.m_iBetGold);
    }

    /// <summary>
    /// "4" is a valid size without a button of its own, so the button for the larger match, "2", is
    /// lit. "5" and the empty name are no sizes and leave what "2" had set.
    /// </summary>
    [Theory]
    // the name of the button pressed after "2", the size then, the label, the highlighted button
    [InlineData("1", GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE, "You and one rival", "1")]
    [InlineData("4", GameRuleManager.PLAYVSTYPE.FOURVSFOUR_TYPE, "You and two rivals", "2")]
    [InlineData("5", GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, "You and two rivals", "2")]
    [InlineData("", GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, "You and two rivals", "2")]
    public void A_mode_button_sets_size_label_and_highlight_and_a_name_outside_1_to_4_changes_nothing(string name, GameRuleManager.PLAYVSTYPE type, string label, string highlighted)
    {
        using var rig = new LobbyRig();
        rig.Lobby.BTN_ClickMODE(rig.At(TitleSceneBuilder.ModeButtonsPath + "/2"));
        // A loose object with nothing but a name is enough, because the handler goes by the name.
        rig.Lobby.BTN_ClickMODE(new Engine.Scenes.GameObject(name));
        Assert.Equal(type, GameRuleManager.m_TYPE_PLAYTYPE);
        Assert.Equal(label, rig.Lobby.m_goSelectlbl!.Text);
        Assert.Equal([highlighted], HighlightedModes(rig));
    }

    [Fact]
    public void The_lobby_offers_the_sizes_the_server_plays_and_says_them_as_played()
    {
        using var rig = new LobbyRig();
        rig.Host.Step();
        var buttons = rig.At(TitleSceneBuilder.ModeButtonsPath).Children;
        // Only two buttons are offered, although the handler also accepts the names of the larger
        // sizes.
        Assert.Equal(["1", "2"], buttons.Select(b => b.Name));
        Assert.Equal(["2 players", "3 players"], buttons.Select(b => b.Find("Label")!.GetComponent<Engine.UI.Label>()!.Text));
        // The server seats two for 1 and three for every larger size.
        Assert.Equal([2, 3, 3, 3], new byte[] { 1, 2, 3, 4 }.Select(DiceTrail.Server.Game.Room.SeatsFor));
    }

    // The buttons of the lobby on the screen now, which after a reload is not the rig's first one.
    private static string[] HighlightedModes(LobbyRig rig)
    {
        var lobby = CurrentLobby(rig);
        // A button counts as lit when its colour is that of the chosen look. All matches are
        // returned, so two lit buttons would fail a test just as none would.
        return lobby.m_ModeButtons.Where(b => b.Color == lobby.m_ModeLook.Chosen.Face).Select(b => b.GameObject.Name).ToArray();
    }

    /// <summary>
    /// Looked up by path at each call, so it gives the lobby of the scene that is loaded now.
    /// </summary>
    private static TitleScene CurrentLobby(LobbyRig rig) => rig.At("UI Root/Manager").GetComponent<TitleScene>()!;

    /// <summary>
    /// A bet equal to the balance passes, 500 of 500, and one gold less is refused. An unknown name
    /// keeps the last bet: "99" after "02" stays at 5000, and "none" with no bet before it stays at
    /// 0, which even an empty purse can pay.
    /// </summary>
    [Theory]
    // balance, first bet button, second bet button, accepted bet (null: refused)
    [InlineData(500, "01", null, 500)]
    [InlineData(499, "01", null, null)]
    [InlineData(100_000, "05", null, 100_000)]
    [InlineData(12_500, "02", "99", 5000)]
    [InlineData(0, "none", null, 0)]
    public void The_bet_is_accepted_up_to_the_balance_and_a_name_outside_01_to_05_reuses_the_last(int balance, string first, string? second, int? accepted)
    {
        using var rig = new LobbyRig();
        // The login gives one character, so a refusal in these rows can only come from the gold.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(1, 42, "Tester", balance, 0, 0, new Item(1, 1, 1))] : [];
        rig.LogIn();
        // "none" has no button in the scene, so a loose object with that name takes its place.
        rig.Lobby.BTN_InGameStartReal(rig.Host.ActiveScene!.Find(TitleSceneBuilder.BetButtonsPath + "/" + first) ?? new Engine.Scenes.GameObject(first));
        if (second is not null)
        {
            // A first bet that was accepted is pending; the same button again (or one unknown) keeps it.
            rig.Lobby.m_goPlayWaitPopup!.SetActive(false);
            rig.Lobby.BTN_InGameStartReal(new Engine.Scenes.GameObject(second));
        }

        Assert.Equal(accepted is null, rig.Lobby.m_goNoGoldPopup!.ActiveSelf);
        Assert.Equal(accepted is not null, rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);
        // A refused bet is not remembered: the amount stays 0 and a later start cannot pick it up.
        Assert.Equal(accepted ?? 0, rig.Lobby.m_iBetGold);
        // Just past the second that an accepted bet waits; a refused one must still be in
        // StartWait by then.
        rig.Host.StepSeconds(1.1);
        Assert.Equal(accepted is null ? "StartWait" : "GameSearch", rig.Flow);
        if (accepted is not null)
        {
            rig.RunUntilReceived(TCP_ID.NG_SEARCHGAME_REQ);
            Assert.Equal(accepted, Packets.ReadSearch(rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ)).Bet);
        }
    }

    [Fact]
    public void Start_with_a_character_not_owned_shows_the_no_character_popup_and_sends_nothing()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // Moves from 5 to 6, which the default login does not own.
        Carousel(rig).Btn_Next();
        Assert.Equal(6, Carousel(rig).m_CurrentSelectorIndex);
        rig.Lobby.BTN_Click_GameStart();
        Assert.True(rig.Lobby.m_goNoCharPopup!.ActiveSelf);
        Assert.False(rig.At(StartPopup).ActiveSelf);
    }

    /// <summary>
    /// The names are compared as strings in the test below. "no enter answer" has no branch there:
    /// it gets the real port and an empty answer, as would any new name without a branch of its
    /// own.
    /// </summary>
    public static TheoryData<string> Failures() =>
        new() { "port 0", "refusing port", "enter refused", "game server hangs up", "no enter answer", "no search answer" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_search_that_comes_to_nothing_tells_the_player_within_ten_seconds_and_the_lobby_can_search_again(string failure)
    {
        // Both servers send heartbeats, so in the silent cases it is the answer that is missing
        // and not a sign of life from the connection.
        using var game = new LobbyServer { SendsHeartbeats = true };
        game.Answer = r =>
        {
            if (r.Getid() != (ushort)TCP_ID.NG_ENTER_REQ) return [];
            // Drops the client in the middle of the exchange; the empty answer below then has
            // nobody to go to.
            if (failure == "game server hangs up") game.DropClient();
            return failure == "enter refused" ? [Packets.EnterAck(-1)] : [];
        };
        // Three kinds of target: a port that cannot be connected to, one where nothing listens,
        // and the running game server for the failures that come after connecting.
        ushort port = failure switch
        {
            "port 0" => 0,
            "refusing port" => FreePort(),
            _ => (ushort)game.Port,
        };
        using var rig = new LobbyRig(new LobbyServer { SendsHeartbeats = true });
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ
            ? failure == "no search answer" ? [] : [Packets.SearchAck("127.0.0.1", port)]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();

        rig.Lobby.BTN_InGameStartReal(BetButton(rig, "01"));
        // The clock starts when the flow leaves StartWait, so the second of waiting after the bet
        // does not count towards the ten.
        rig.RunUntil(() => rig.Flow != "StartWait", "the search");
        double searchedAt = rig.Now;
        rig.RunUntil(() => rig.Lobby.m_goSearchFailPopup!.ActiveSelf, "the player to be told");
        Assert.InRange(rig.Now - searchedAt, 0, 10);
        Assert.False(rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);
        // The bet that was taken off the display has to come back when the search fails.
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount!.Text);

        // After a failure the lobby logs in anew. Both conditions are needed: the second login
        // must have been sent and the flow must have come to rest after it.
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait", "the lobby again");
        Assert.Equal(TitleSceneBuilder.LobbySceneName, rig.Host.ActiveScene!.Name);
        rig.Lobby.m_goSearchFailPopup!.SetActive(false);
        rig.Lobby.BTN_InGameStartReal(BetButton(rig, "01"));
        // Counts to 2 because the failed search has already sent one request.
        rig.RunUntilReceived(TCP_ID.NG_SEARCHGAME_REQ, 2);
    }

    [Fact]
    public void A_search_answer_outside_GameSearch_is_dropped_and_the_lobby_connection_stays()
    {
        using var game = new LobbyServer();
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "Dropped message");
        rig.LogIn();
        // The host notice behind the search answer tells when that answer has been handled, since
        // a dropped one leaves nothing else to wait for.
        rig.Server.Send(Packets.SearchAck("127.0.0.1", (ushort)game.Port), Packets.HostNotice(6));
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 6, "the message after the search answer");
        // A few more frames give a wrongly started move to the game server the chance to show
        // itself.
        rig.Host.Step(3);
        Assert.Equal("StartWait", rig.Flow);
        Assert.Equal(0, game.Connections);
        Assert.Equal(1, rig.Server.Connections);
        Assert.True(NetManager.instance.isconnect());
        Assert.Single(rig.Sink.Find(LogLevel.Warning, "Dropped message 40001"));
    }

    [Fact]
    public void An_enter_answer_with_user_id_0_is_accepted()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // Puts the flow straight into EnterRoom and places the answer in the receive queue, so
        // neither a search nor a game server is needed.
        rig.Lobby.m_StateMachine_Title!.Machine.Start("EnterRoom");
        // A refusal carries -1, so 0 is an ordinary user id, and a check for values above zero
        // would lock this player out.
        NetManager.instance._InsertRecvPacket(Packets.EnterAck(0, "Zero", 3, 0, 0, 5));
        rig.RunUntil(() => rig.Host.ActiveScene!.Name == InGameSceneBuilder.InGameSceneName, "the match scene");
        Assert.Equal((0, "Zero", 3, 5), (GameRuleManager.m_iMyUserID, GameRuleManager.m_strMyNickName, GameRuleManager.m_siSelectCharacterIndex, GameRuleManager.m_iAuthKey));
    }

    [Fact]
    public void An_enter_answer_outside_EnterRoom_is_dropped_and_the_lobby_goes_on_reading()
    {
        using var rig = new LobbyRig();
        rig.Sink.Expect(LogLevel.Warning, "Dropped message");
        rig.LogIn();
        NetManager.instance._InsertRecvPacket(Packets.EnterAck(3, "Three", 1, 0, 1, 9));
        NetManager.instance._InsertRecvPacket(Packets.HostNotice(7));
        rig.Host.Step(4);

        // The user id is still -1, so nothing was taken from the dropped answer, while the notice
        // behind it was read as usual.
        Assert.Equal((-1, 7), (GameRuleManager.m_iMyUserID, GameRuleManager.m_iHostUserID));
        Assert.True(rig.Lobby.IsRoutineRunning("NetPacketObserver"));
        Assert.Equal("StartWait", rig.Flow);
        // The space after the 2 keeps longer ids that begin with 2 from matching.
        Assert.Single(rig.Sink.Find(LogLevel.Warning, "Dropped message 2 "));
    }

    [Fact]
    public void A_login_with_the_wait_popup_up_resumes_the_search_a_second_later_with_the_same_bet()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.BTN_InGameStartReal(BetButton(rig, "02"));
        // As after a lost connection: the flow starts over while the wait popup stays up.
        rig.Lobby.m_StateMachine_Title!.SendEvent("GSTART");
        // The login count alone would be reached while the flow is still logging in, so the state
        // is waited for as well.
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait", "the second login");
        double loggedInAt = rig.Now;
        rig.RunUntilReceived(TCP_ID.NG_SEARCHGAME_REQ);
        // The search has to wait its second again after the login; the range leaves room for the
        // time the request takes to arrive.
        Assert.InRange(rig.Now - loggedInAt, 0.9, 1.5);
        Assert.Equal(5000, Packets.ReadSearch(rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ)).Bet);
        // 12,500 - 5,000 = 7,500: the second login restores the full balance, and the bet is taken
        // off the display once, not twice.
        Assert.Equal("7,500", rig.Lobby.m_lblGoldAmount!.Text);
    }

    [Fact]
    public void The_match_size_outlives_the_lobby_scene_whose_label_starts_as_the_scene_shows_it()
    {
        using var rig = new LobbyRig();
        rig.Lobby.BTN_ClickMODE(rig.At(TitleSceneBuilder.ModeButtonsPath + "/2"));
        // The reset clears the values of a match but must spare the size the player chose.
        GameRuleManager.ResetGlobalStatic();
        rig.Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        rig.Host.Step();
        Assert.Equal(GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, GameRuleManager.m_TYPE_PLAYTYPE);
        // This lobby's label shows the size that is kept, which a search would send.
        Assert.Equal("You and two rivals", rig.LabelAt("UI Root/Player/Choice/ModeLabel").Text);
        Assert.Equal(["2"], HighlightedModes(rig));
    }

    [Fact]
    public void The_match_size_outlives_a_restart_through_the_profiles_settings_and_a_broken_one_is_logged()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // Pressing the button also writes the size to the settings, from which the reloaded lobby
        // takes it below.
        rig.Lobby.BTN_ClickMODE(rig.At(TitleSceneBuilder.ModeButtonsPath + "/2"));
        // A new process starts with the default size; the lobby takes the kept one.
        GameRuleManager.m_TYPE_PLAYTYPE = GameRuleManager.PLAYVSTYPE.ONEVSONE_TYPE;
        rig.Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        rig.Host.Step();
        Assert.Equal(GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, GameRuleManager.m_TYPE_PLAYTYPE);
        Assert.Equal(["2"], HighlightedModes(rig));
        // Lets the new lobby finish its login before the scene is replaced once more.
        rig.RunUntil(() => CurrentLobby(rig).m_StateMachine_Title!.ActiveStateName == "StartWait", "the login of the new lobby");

        rig.Sink.Expect(LogLevel.Warning, "the kept match size 9 is no size");
        // 9 is no size, so the lobby logs it and keeps the one in memory, which is still the size
        // for three players.
        rig.Host.Services.Settings.SetInt(TitleScene.MatchSizeKey, 9);
        rig.Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        rig.Host.Step();
        Assert.Equal(GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, GameRuleManager.m_TYPE_PLAYTYPE);
    }

    /// <summary>
    /// Gives the middle of the widget: with X 100 and width 60 the click lands at 130.
    /// </summary>
    private static System.Numerics.Vector2 Centre(LobbyRig rig, string path)
    {
        var rect = rig.At(path).GetComponent<Engine.UI.Widget>()!.ScreenRect;
        return new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    private static CharacterSelector Carousel(LobbyRig rig) => rig.At(TitleScene.CharacterObjectName).GetComponent<CharacterSelector>()!;

    /// <summary>
    /// Meant for names that exist in the scene, "01" to "05"; for another name the result is null.
    /// </summary>
    private static Engine.Scenes.GameObject BetButton(LobbyRig rig, string name) =>
        rig.Host.ActiveScene!.Find(TitleSceneBuilder.BetButtonsPath + "/" + name)!;

    /// <summary>
    /// The list can be empty, because the test looks only at the packet's id.
    /// </summary>
    private static Packet UserListNotice() => MessageFrames.ToPacket(new UserListNotice([]));

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket never listens and is closed
    /// on return, so a connection to that port is refused.
    /// </summary>
    private static ushort FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
