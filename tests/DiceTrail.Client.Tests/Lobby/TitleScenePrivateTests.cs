/*
 * Plays the private-room popup and the rematch offer against servers running inside the test. A
 * LobbyRig is given a function from request to reply packets, then logs in; the popup's handlers
 * are called directly and frames run until an awaited state shows. Results are checked on both
 * sides: the requests the server recorded and the labels, popups and context of the client. Where
 * the login answer itself must carry an extra packet, the reply function has to be set before the
 * login.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// Playing with friends against in-test servers: the popup's create and join take the search's
/// place, a join the lobby server refuses says why, and a rematch offer is shown, counted down and
/// taken with its code.
/// </summary>
public class TitleScenePrivateTests
{
    /// <summary>
    /// Handed out by the scripted create answer and rematch notices, and expected back unchanged in
    /// the context, the badge, the clipboard and the join request.
    /// </summary>
    private const string Code = "K7QX2M";

    [Fact]
    public void A_room_made_in_the_popup_asks_at_the_card_size_with_the_chosen_bet_enters_it_and_keeps_its_code_for_the_waiting_room()
    {
        // A second server plays the match server. Its port goes into the create answer, so an
        // enter request arriving here proves that the client followed that answer.
        using var game = new LobbyServer();
        game.Answer = r => r.Getid() == (ushort)TCP_ID.NG_ENTER_REQ
            ? [Packets.EnterAck(1, "Tester", 5, 5000, 1, 777_002), MessageFrames.ToPacket(new UserListNotice([]))]
            : [];
        using var rig = new LobbyRig();
        // Packets other than the create request get the default answer, without which the login
        // would not complete.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_PRIVATE_CREATE_REQ
            ? [MessageFrames.ToPacket(new PrivateCreateAnswer(PrivateRoomResult.Found, Code, 2, 5000, 3, "127.0.0.1", (ushort)game.Port))]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        // Mode 2 is picked before the popup opens; it comes back as the first number of the create
        // request and as the two-against-two play type.
        rig.Lobby.BTN_ClickMODE(rig.At(TitleSceneBuilder.ModeButtonsPath + "/2"));

        rig.Lobby.Private.BTN_PrivatePopup();
        Assert.True(rig.At("UI Root/" + TitleSceneBuilder.PrivatePopupName).ActiveSelf);
        rig.Lobby.Private.BTN_PrivateBet(5000);
        Assert.Contains("5,000", rig.Lobby.Private.m_lblPrivateBet!.Text);
        rig.Lobby.Private.BTN_PrivateCreate();

        rig.RunUntil(() => rig.Host.ActiveScene!.Name == InGameSceneBuilder.InGameSceneName, "the match scene");
        // No search may go out: the create request stands in for it on the way into the match
        // scene.
        Assert.Equal(0, rig.Server.CountReceived(TCP_ID.NG_SEARCHGAME_REQ));
        PrivateCreateRequest asked = rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.DG_PRIVATE_CREATE_REQ).Read<PrivateCreateRequest>();
        // Mode 2, card size 5, which this test never picks, and the bet of 5,000 chosen in the
        // popup.
        Assert.Equal(new PrivateCreateRequest(2, 5, 5000), asked);
        // The entry key is 42, the same number as the user id in the default login answer.
        Assert.Equal(42L, Packets.ReadEntryKey(game.Received.Single(p => p.Getid() == (ushort)TCP_ID.NG_ENTER_REQ)));
        Assert.Equal(Code, rig.Context.PrivateRoomCode);
        Assert.Equal(GameRuleManager.PLAYVSTYPE.TWOVSTWO_TYPE, GameRuleManager.m_TYPE_PLAYTYPE);

        // The waiting room shows the code until the first turn, and copies it.
        rig.RunUntil(() => rig.At("hud/" + PrivateRoomBadgeBuilder.PanelName).ActiveSelf, "the code in the waiting room");
        Assert.Equal(Code, rig.LabelAt("hud/" + PrivateRoomBadgeBuilder.PanelName + "/Code").Text);
        rig.At("hud").GetComponent<PrivateRoomBadge>()!.Copy();
        Assert.Equal(Code, rig.Host.Services.Clipboard.GetText());
    }

    [Theory]
    [InlineData(PrivateRoomResult.Wrong, "No room has that code.")]
    [InlineData(PrivateRoomResult.Expired, "That code has expired.")]
    [InlineData(PrivateRoomResult.Full, "That room is full.")]
    [InlineData(PrivateRoomResult.Started, "That room's match has already begun.")]
    [InlineData(PrivateRoomResult.GoldShort, "The room's bet is more than your gold.")]
    public void A_join_the_lobby_server_refuses_says_why_and_the_lobby_logs_in_again(PrivateRoomResult result, string told)
    {
        using var rig = new LobbyRig();
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_PRIVATE_JOIN_REQ
            ? [MessageFrames.ToPacket(PrivateJoinAnswer.Refused(result))]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        rig.Lobby.Private.BTN_PrivatePopup();
        // Blanks, lower case and a dash are typed on purpose: the request below carries "k7qx-2m",
        // so the client trims the ends and leaves the case and the dash as typed.
        rig.Lobby.Private.m_inputPrivateCode!.Text = " k7qx-2m ";

        rig.Lobby.Private.BTN_PrivateJoin();

        rig.RunUntil(() => rig.Lobby.m_goSearchFailPopup!.ActiveSelf, "the player to be told");
        // Compares the start alone, so the popup may add more text after the reason.
        Assert.StartsWith(told, rig.Lobby.m_lblSearchFail!.Text);
        Assert.Equal(new PrivateJoinRequest("k7qx-2m", 5), rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.DG_PRIVATE_JOIN_REQ).Read<PrivateJoinRequest>());
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount!.Text);
        // Both conditions are needed: the count reaches 2 when the request arrives, before the
        // client has handled the answer and returned to StartWait.
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait", "the lobby again");

        // A search after it is a search again, not the join.
        rig.Lobby.m_goSearchFailPopup!.SetActive(false);
        rig.Lobby.BTN_InGameStartReal(rig.Host.ActiveScene!.Find(TitleSceneBuilder.BetButtonsPath + "/01")!);
        rig.RunUntilReceived(TCP_ID.NG_SEARCHGAME_REQ);
        Assert.Equal(1, rig.Server.CountReceived(TCP_ID.DG_PRIVATE_JOIN_REQ));
    }

    [Fact]
    public void A_rematch_offer_counts_down_and_is_taken_with_its_code()
    {
        using var rig = new LobbyRig();
        // The notice travels right behind the login answer, so the offer reaches a lobby that has
        // just logged in. Its last number is the offer's life in seconds.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ
            ? [LobbyServer.DefaultLogin, MessageFrames.ToPacket(new RematchNotice(Code, 1, 500, 20))]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        rig.RunUntil(() => rig.Lobby.Private.m_goRematchPopup!.ActiveSelf, "the rematch offer");
        Assert.Contains("20 s", rig.Lobby.Private.m_lblRematchMessage!.Text);
        rig.StepSecondsAlive(5);
        // Five of the 20 seconds are gone, which leaves 15; 16 is accepted as well, so rounding of
        // a part second does not fail the test.
        Assert.Matches(@"\n1[56] s left", rig.Lobby.Private.m_lblRematchMessage!.Text);

        rig.Lobby.Private.BTN_RematchAccept();

        // The popup closes on the press itself, before the join request has been seen by the
        // server.
        Assert.False(rig.Lobby.Private.m_goRematchPopup!.ActiveSelf);
        rig.RunUntilReceived(TCP_ID.DG_PRIVATE_JOIN_REQ);
        Assert.Equal(Code, rig.Server.Received.Single(p => p.Getid() == (ushort)TCP_ID.DG_PRIVATE_JOIN_REQ).Read<PrivateJoinRequest>().Code);
    }

    [Fact]
    public void A_rematch_offer_not_taken_goes_away_when_its_time_is_up()
    {
        using var rig = new LobbyRig();
        // A life of three seconds lets the wait below reach the end of the offer quickly.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.DG_LOGIN_REQ
            ? [LobbyServer.DefaultLogin, MessageFrames.ToPacket(new RematchNotice(Code, 1, 500, 3))]
            : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        rig.RunUntil(() => rig.Lobby.Private.m_goRematchPopup!.ActiveSelf, "the rematch offer");

        rig.RunUntil(() => !rig.Lobby.Private.m_goRematchPopup!.ActiveSelf, "the offer to end");

        // Running out must clear the stored offer as well as hide the popup, and must not send a
        // join.
        Assert.Null(rig.Lobby.Private.RematchOffer);
        Assert.Equal(0, rig.Server.CountReceived(TCP_ID.DG_PRIVATE_JOIN_REQ));
    }
}
