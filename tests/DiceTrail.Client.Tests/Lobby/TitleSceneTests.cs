/*
 * Runs the lobby's start-up, login, nickname, sign-up, reconnect and quit paths against a server
 * inside the test. Tests set the server's reply function, trigger a request through a lobby
 * method, simulated input or a dropped connection, and run frames until a visible effect marks the
 * answer as handled. They then compare the recorded packets with the lobby's labels, popups and
 * fields. Login state, host id and user id live in static members of UserCommonData and
 * GameRuleManager, so waits on them must use a value that the earlier steps did not leave there.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>Start-up, login, join and nickname exchanges of the lobby against an in-test server.</summary>
public class TitleSceneTests
{
    [Fact]
    public void The_start_up_logs_in_with_the_device_id_and_fills_the_lobby()
    {
        using var rig = new LobbyRig();
        Assert.True(rig.Lobby.m_logoImage!.GameObject.ActiveSelf);
        rig.LogIn();

        // Single also proves that start-up sent exactly one login request; a second one would
        // throw here.
        var (version, token) = Packets.ReadLogin(rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ));
        Assert.Equal(1, version);
        Assert.Equal(rig.Host.Services.Device.DeviceUniqueIdentifier, token);
        Assert.Equal(token, TitleScene.m_strLoginToken);

        var lobby = rig.Lobby;
        Assert.Equal("Tester", lobby.m_lblUserNickName!.Text);
        Assert.Equal("Tester", lobby.GetNickName());
        Assert.Equal("12,500", lobby.m_lblGoldAmount!.Text);
        Assert.Equal(12500, lobby.m_iMyGoldAmount);
        Assert.Equal((7, 3), (lobby.GetWinCount(), lobby.GetLoseCount()));
        Assert.Equal("7 W  ·  3 L", lobby.m_lblRecord!.Text);
        Assert.Equal(42, GameRuleManager.m_slMyUserDBID);
        Assert.True(UserCommonData.m_bLoginSueccss);
        Assert.Equal([new Item(9001, 3, 1), new Item(9002, 5, 2)], lobby.m_ItemList);
        Assert.False(lobby.m_lblConnectState!.GameObject.ActiveSelf);
        Assert.Equal(45, rig.Host.Services.Display.TargetFrameRate);

        // The logo fades out over one second and stays in the scene.
        Assert.True(rig.Lobby.m_logoImage.Color.A > 0);
        // Slightly more than the one-second fade, so the last step has certainly been applied when
        // the alpha is compared with 0.
        rig.Host.StepSeconds(1.1);
        Assert.Equal(0, rig.Lobby.m_logoImage.Color.A);
        Assert.True(rig.Lobby.m_logoImage.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_login_answer_replaces_the_owned_items()
    {
        // The first login fills the list with two items. The second answer brings one, so a list
        // that was added to instead of replaced would hold three.
        using var rig = new LobbyRig();
        rig.LogIn();
        // The second login is the one after a lost connection.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(1, 42, "Tester", 300, 8, 3, new Item(9003, 21, 4))] : [];
        rig.Server.DropClient();
        // Gold of 300 occurs in the second answer alone, which makes it a usable sign that this
        // answer was handled.
        rig.RunUntil(() => rig.Lobby.m_iMyGoldAmount == 300, "the second answer");
        Assert.Equal([new Item(9003, 21, 4)], rig.Lobby.m_ItemList);
        Assert.Equal("StartWait", rig.Flow);
    }

    [Theory]
    [InlineData("Solo", "Solo", false)]
    [InlineData("", "Guest", true)]
    public void A_login_with_no_items_leaves_the_list_empty_and_an_account_without_nickname_is_offered_one(string nickname, string shown, bool offered)
    {
        using var rig = new LobbyRig();
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(1, 5, nickname, 0)] : [];
        rig.LogIn();
        Assert.Empty(rig.Lobby.m_ItemList);
        Assert.Equal("0", rig.Lobby.m_lblGoldAmount!.Text);
        Assert.Equal(shown, rig.Lobby.m_lblUserNickName!.Text);
        Assert.Equal(nickname, rig.Lobby.GetNickName());
        Assert.Equal(offered, rig.Lobby.m_goNickNamePopup!.ActiveSelf);
    }

    /// <summary>
    /// Result -2 opens the update popup and -3 the check popup; -1 and 0 are refused without a
    /// popup of their own.
    /// </summary>
    [Theory]
    [InlineData(-2, "PopupGameUpdate")]
    [InlineData(-3, "PopupGameCheck")]
    [InlineData(-1, null)]
    [InlineData(0, null)]
    public void A_refused_login_shows_only_its_popup_and_clears_the_login(int result, string? popup)
    {
        using var rig = new LobbyRig();
        // A successful login comes first so that there are items, a login flag and a nickname for
        // the refusal to clear or leave alone.
        rig.LogIn();
        // Refused at the login after a lost connection.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(result)] : [];
        rig.Server.DropClient();
        // Waiting for the prompt to go as well lets the reconnect finish before the open popups
        // are listed.
        rig.RunUntil(() => !UserCommonData.m_bLoginSueccss && !rig.PromptShown, "the refusal");

        Assert.Empty(rig.Lobby.m_ItemList);
        // The toast says the connection is back; no other popup than the refusal's.
        var shown = rig.Lobby.m_goAllPopupList.Where(e => e.sPopupPanel!.ActiveSelf && e.sPopupPanel != rig.Lobby.m_goToastPopup).Select(e => e.sPopupPanel!.Name);
        Assert.Equal(popup is null ? [] : [popup], shown);
        // A refusal empties the items and the login flag but leaves the nickname label as it was.
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
    }

    [Fact]
    public void The_update_popup_opens_the_store_page_of_the_configured_package()
    {
        using var rig = new LobbyRig(settings: new LobbySettings { PackageIdentifier = "org.example.dice" });
        // The very first login is refused here, so the test waits for the popup instead of calling
        // LogIn; the flow stays at "Login".
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ ? [Packets.LoginAck(-2)] : [];
        rig.RunUntil(() => rig.Lobby.m_goGameUpdatePopup!.ActiveSelf, "the update popup");
        Assert.Equal("Login", rig.Flow);

        var button = rig.Lobby.m_goGameUpdatePopup!.Find("Panel/Update")!.GetComponent<Button>()!;
        rig.Host.Click(button.ScreenRect.Center);

        // The rig records process starts in StoreStarts. One click must give one start, with the
        // store address as a single separate argument and no shell involved.
        var start = Assert.Single(rig.StoreStarts);
        Assert.False(start.UseShellExecute);
        Assert.Equal(["market://details?id=org.example.dice"], start.ArgumentList);
    }

    /// <summary>
    /// On success the name in the answer wins over the typed one. Result 2 is neither a success nor
    /// a known refusal, so the popup stays open with "Checking…" still under the field.
    /// </summary>
    public static TheoryData<int, string, string?, string, string?> NicknameAnswers => new()
    {
        // result, nickname in the answer, toast text (none: no toast), nickname shown afterwards,
        // the reason under the field of the popup that stays open (none: the popup closed)
        { 1, "서버의닉네임", "Success · nickname saved", "서버의닉네임", null },
        { 0, "typed", null, "Tester", "That nickname is taken: try another" },
        { -4, "typed", null, "Tester", "Not allowed: 1 to 12 letters, digits or signs" },
        { 2, "typed", null, "Tester", "Checking…" },
    };

    [Theory]
    [MemberData(nameof(NicknameAnswers))]
    public void The_nickname_popup_sends_the_typed_text_and_shows_the_answer(int result, string answered, string? toast, string shown, string? reason)
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // The host notice behind the answer marks that the answer has been dispatched.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_NICK_REGISTER_REQ ? [Packets.NickAck(result, answered), Packets.HostNotice(77)] : [];

        rig.Lobby.TestGoogleLogin();
        var popup = rig.Lobby.m_goNickNamePopup!;
        Assert.True(popup.ActiveSelf);
        // The field has the focus as the popup opens, and the rule shows under it.
        Assert.True(popup.Find("nickname/Input")!.GetComponent<TextInput>()!.IsFocused);
        Assert.Equal("1 to 12 characters", rig.Lobby.m_lblNickNameRule!.Text);
        // The blanks around the word are deliberate: the request below holds " typed " with both
        // of them, so the client does not trim a nickname.
        rig.Host.TypeText(" typed ");
        rig.Lobby.NickNamePopupYes();
        // Confirming only sends the request; the popup stays until the answer decides whether it
        // closes.
        Assert.True(popup.ActiveSelf);

        rig.RunUntilReceived(TCP_ID.DG_NICK_REGISTER_REQ);
        Assert.Equal(" typed ", Packets.ReadNickname(rig.Server.Received.Last()));
        // Refusals and result 2 give no toast to wait for, so the host id set by the following
        // packet serves as the signal for every case.
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 77, "the answer");

        var toastPopup = rig.Lobby.m_goToastPopup!;
        // The toast is for success here; a refusal is told under the field instead.
        Assert.Equal(toast is not null, toastPopup.ActiveSelf);
        if (toast is not null) Assert.Equal(toast, toastPopup.GetComponent<ToastMsg>()!.m_lblMsg!.Text);
        Assert.Equal(reason is not null, popup.ActiveSelf);
        if (reason is not null) Assert.Equal(reason, rig.Lobby.m_lblNickNameRule.Text);
        Assert.Equal(shown, rig.Lobby.m_lblUserNickName!.Text);
        Assert.Equal(shown, rig.Lobby.m_strUserNickName);
        // The toast goes away by itself.
        rig.Host.StepSeconds(1.05);
        Assert.False(toastPopup.ActiveSelf);
    }

    [Fact]
    public void An_empty_nickname_is_not_sent_and_a_long_one_stops_at_the_servers_limit_saying_so()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.TestGoogleLogin();
        var popup = rig.Lobby.m_goNickNamePopup!;
        // Taken before any typing, so the final comparison catches a packet of any kind sent by
        // the steps between.
        int sent = rig.Server.Received.Count;

        // Three blanks count as empty when confirmed, but they stay in the field and use up part
        // of its length.
        rig.Host.TypeText("   ");
        rig.Lobby.NickNamePopupYes();
        Assert.True(popup.ActiveSelf);
        Assert.Equal("Type a nickname first", rig.Lobby.m_lblNickNameRule!.Text);

        rig.Host.TypeText("abcdefghijklmnop");
        var field = popup.Find("nickname/Input")!.GetComponent<TextInput>()!;
        // The limit of 12 counts the three blanks, which leaves room for nine letters,
        // "abcdefghi"; the rest of the typed text is dropped.
        Assert.Equal("   abcdefghi", field.Text);
        Assert.Equal("At most 12 characters", rig.Lobby.m_lblNickNameRule.Text);
        // Leaves 11 characters, so the limit message gives way to the normal rule again.
        rig.Host.PressBackspace();
        Assert.Equal("1 to 12 characters", rig.Lobby.m_lblNickNameRule.Text);
        // Gives a wrongly sent packet time to reach the server before the counts are compared.
        rig.Host.StepSeconds(0.2);
        Assert.Equal(sent, rig.Server.Received.Count);
    }

    /// <summary>
    /// The request is made without the popup, so there is no field to put the reason under and the
    /// toast carries it.
    /// </summary>
    [Theory]
    [InlineData(0, "Failed · name taken")]
    [InlineData(-1, "Failed · not allowed")]
    public void A_nickname_from_the_profile_that_is_refused_says_why_in_the_toast(int result, string toast)
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // The host notice follows the refusal, and its id 78 shows that the refusal has been
        // handled.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_NICK_REGISTER_REQ ? [Packets.NickAck(result, "x"), Packets.HostNotice(78)] : [];

        rig.Lobby.ReqNickReg("Someone");
        rig.RunUntil(() => GameRuleManager.m_iHostUserID == 78, "the answer");

        Assert.Equal(toast, rig.Lobby.m_goToastPopup!.GetComponent<ToastMsg>()!.m_lblMsg!.Text);
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
    }

    /// <summary>
    /// The values are the result, the status text and the saved flag. Result 1 alone sets the flag,
    /// 0 has its own text, and an unlisted number such as 7 is treated as a plain failure.
    /// </summary>
    public static TheoryData<int, string, int> JoinAnswers => new()
    {
        { 1, "Account created", 1 },
        { 0, "Sign-up failed: nickname taken", 0 },
        { -1, "Sign-up failed", 0 },
        { 7, "Sign-up failed", 0 },
    };

    [Theory]
    [MemberData(nameof(JoinAnswers))]
    public void The_join_answer_shows_its_status_and_remembers_a_success(int result, string status, int saved)
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_JOIN_REQ ? [Packets.JoinAck(result)] : [];
        rig.Lobby.REQ_DG_JOIN_REQ();
        rig.RunUntilReceived(TCP_ID.DG_JOIN_REQ);
        var device = rig.Host.Services.Device.DeviceUniqueIdentifier;
        // The device id fills both fields of the join request.
        Assert.Equal((device, device), Packets.ReadJoin(rig.Server.Received.Last()));

        rig.RunUntil(() => rig.Lobby.m_lblStatus!.Text.Length > 0, "the join answer");
        Assert.Equal(status, rig.Lobby.m_lblStatus!.Text);
        Assert.Equal(saved, rig.Lobby.m_iGoogleLoginSave);
        // After a failure the key must be absent altogether, not stored with the value 0.
        Assert.Equal(saved == 1, rig.Host.Services.Settings.HasKey("googleLogin"));
    }

    [Fact]
    public void The_join_flag_is_read_back_when_the_lobby_is_created()
    {
        using var rig = new LobbyRig();
        // The setting is written before the scene loads because the new lobby reads it while being
        // created. The lobby is then looked up in the loaded scene, so the check is made on that
        // new object.
        rig.Host.Services.Settings.SetInt("googleLogin", 1);
        rig.Host.LoadScene("TitleScene");
        var lobby = rig.Host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
        Assert.Equal(1, lobby.m_iGoogleLoginSave);
    }

    [Fact]
    public void Quitting_closes_the_network_manager_without_making_a_new_one()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        // A lobby loaded anew (as after a match) has the surviving managers before its own objects.
        rig.Host.LoadScene(TitleSceneBuilder.LobbySceneName);
        rig.LogIn();
        var manager = NetManager.instance;
        var roots = rig.Host.ActiveScene!.RootObjects.ToList();
        // Confirms the order this test depends on: the manager that outlived the scene change
        // stands before the lobby's own root. The next check adds that the roots ahead of it are
        // kept across scenes too.
        Assert.True(roots.IndexOf(manager.GameObject) < roots.FindIndex(o => o.Name == "UI Root"));
        Assert.All(roots.TakeWhile(o => o != manager.GameObject), o => Assert.True(o.KeepsAcrossScenes, o.Name));

        rig.Host.Quit();
        Assert.False(manager.isconnect());
        // Asking for the manager during shutdown must not create another one, so a second object
        // of that name is searched for, leaving out the known instance.
        Assert.DoesNotContain(rig.Host.ActiveScene.RootObjects, o => o.Name == "NetManager" && o != manager.GameObject);
    }

    [Fact]
    public void An_unreachable_server_keeps_the_flow_connecting_without_a_popup_until_it_comes_up()
    {
        // Starting the server and stopping it again yields a port number with nobody listening,
        // which can be reused when the server comes back.
        var server = new LobbyServer();
        int port = server.Port;
        server.Stop();
        using var rig = new LobbyRig(server);
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");

        // Five seconds cover tries at 0, 2 and 4 seconds, hence the three warnings counted below.
        rig.StepSecondsSettled(5);
        Assert.Equal("Auth", rig.Flow);
        Assert.False(rig.PromptShown);
        Assert.DoesNotContain(rig.Lobby.m_goAllPopupList, e => e.sPopupPanel!.ActiveSelf);
        Assert.True(rig.Lobby.m_lblConnectState!.GameObject.ActiveSelf);
        Assert.Contains("cannot be reached", rig.Lobby.m_lblConnectState.Text);
        // The first try at load, then one every two seconds.
        Assert.Equal(3, rig.Sink.Find(LogLevel.Warning, "NetManager Connect Exception").Count);

        // Listens on the same port as before, since the client goes on trying that one; the login
        // then completes without any input from the player.
        server.Start(port);
        rig.LogIn();
        Assert.Equal("Tester", rig.Lobby.m_lblUserNickName!.Text);
    }

    [Fact]
    public void The_screen_of_an_unreachable_server_has_a_quit_button_that_quits()
    {
        var server = new LobbyServer();
        server.Stop();
        using var rig = new LobbyRig(server);
        rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        // Lets the first connection attempts fail so that the connect state and its button are on
        // screen.
        rig.Host.StepSeconds(3);
        var quit = rig.At("UI Root/ConnectState/Quit").GetComponent<Engine.UI.Widget>()!;
        Assert.True(quit.GameObject.ActiveInHierarchy);

        var rect = quit.ScreenRect;
        // A click at the button's middle goes through the input path, so the test also fails if
        // something covers the button.
        rig.Host.Click(new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));

        Assert.True(rig.Host.Services.Lifetime.QuitRequested);
    }
}
