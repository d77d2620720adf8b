/*
 * Checks what cancelling a search does to the shown gold, the flow and the packets sent. Starting
 * a search takes the bet off the shown balance at once and sends the request about a second later,
 * so the two tests cancel on either side of that moment. Before it, nothing reaches the server;
 * after it, a second login releases the seat.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Scenes;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>"Finding a match…" cancelled: before the search went out, and while the lobby server holds its seat.</summary>
public sealed class TitleSceneSearchCancelTests
{
    [Fact]
    public void A_cancel_in_the_second_before_the_search_sends_nothing_and_shows_the_whole_balance_at_once()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Lobby.BTN_InGameStartReal(rig.At(TitleSceneBuilder.BetButtonsPath + "/02"));
        // The bet is already off the label: 12,500 - 5,000 = 7,500.
        Assert.Equal("7,500", rig.Lobby.m_lblGoldAmount!.Text);
        // Half a second stays inside the delay before the request is sent.
        rig.Host.StepSeconds(0.5);

        rig.Host.Click(Centre(rig, "UI Root/PopupPlayWait/Panel/Cancel"));

        Assert.False(rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount.Text);
        // Long enough for the delayed request to have gone out if the cancel had left it pending.
        rig.Host.StepSeconds(3);
        Assert.Equal(0, rig.Server.CountReceived(TCP_ID.NG_SEARCHGAME_REQ));
        Assert.Equal(1, rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ));
        Assert.Equal("StartWait", rig.Flow);
    }

    [Fact]
    public void A_cancel_of_a_sent_search_logs_in_again_which_gives_the_bet_back_and_no_match_follows()
    {
        using var rig = new LobbyRig();
        // The lobby server holds the seat and never answers the search; its next login answer has the bet back.
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_SEARCHGAME_REQ ? [] : LobbyServer.DefaultAnswer(r);
        rig.LogIn();
        rig.Lobby.BTN_InGameStartReal(rig.At(TitleSceneBuilder.BetButtonsPath + "/02"));
        rig.RunUntilReceived(TCP_ID.NG_SEARCHGAME_REQ);
        Assert.Equal("GameSearch", rig.Flow);

        rig.Lobby.BTN_CancelSearch();

        Assert.False(rig.Lobby.m_goPlayWaitPopup!.ActiveSelf);
        // The label is whole again immediately, without waiting for the second login answer.
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount!.Text);
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.DG_LOGIN_REQ) == 2 && rig.Flow == "StartWait", "the login that gives the seat back");
        // Runs past the search's own time limit: a timer still alive after the cancel would open
        // the failure popup checked below.
        rig.Host.StepSeconds(SearchGiveUp + 1);
        Assert.Equal(1, rig.Server.CountReceived(TCP_ID.NG_SEARCHGAME_REQ));
        Assert.False(rig.Lobby.m_goSearchFailPopup!.ActiveSelf);
        Assert.Equal("12,500", rig.Lobby.m_lblGoldAmount.Text);
    }

    private const double SearchGiveUp = TitleScene.SearchGiveUpSeconds;

    /// <summary>
    /// Gives the middle of a widget on screen for a real click; X 100 with width 40 gives 120.
    /// </summary>
    private static System.Numerics.Vector2 Centre(LobbyRig rig, string path)
    {
        var rect = rig.At(path).GetComponent<Engine.UI.Widget>()!.ScreenRect;
        return new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }
}
