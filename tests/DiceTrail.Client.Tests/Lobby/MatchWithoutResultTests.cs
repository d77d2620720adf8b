using DiceTrail.Client.Lobby;
using DiceTrail.Client.Tests.Match;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>A match whose re-entry the server refused ends in the lobby, which says so and how the bet stands.</summary>
public sealed class MatchWithoutResultTests
{
    [Theory]
    // the balance before the match (the login after it reports 12,500), what the lobby says
    [InlineData(12_000, "Your bet of 500 gold is back.")]
    [InlineData(13_000, "played on\nwithout you, with your 500 gold.")]
    public void A_refused_reentry_is_told_in_the_lobby_with_how_the_bet_stands(int goldBefore, string told)
    {
        using var rig = new ScriptedMatchRig(realLobby: true);
        rig.Server.Answer = LobbyServer.DefaultAnswer;
        MatchWithoutResult.KeepStake(500, goldBefore);

        // As after a lost connection, once the prompt has connected again: the match asks to re-enter.
        rig.Match.OnReConnection();
        rig.RunUntil(() => rig.Requests(Protocol.Ids.TCP_ID.NG_REENTER_REQ).Count == 1, "the re-entry request");
        rig.Send(MatchConnectionRig.ReenterAck(-2));
        rig.RunUntil(() => rig.InLobby, "the lobby");
        var lobby = rig.Host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
        rig.RunUntil(() => lobby.m_goNoResultPopup!.ActiveSelf, "the notice");

        Assert.Contains(told, lobby.m_lblNoResult!.Text);
        // Told once: a later lobby has nothing to say.
        Assert.Null(MatchWithoutResult.Take());
    }

    [Fact]
    public void A_match_left_by_the_player_or_played_to_its_end_brings_no_notice()
    {
        using var rig = new ScriptedMatchRig(realLobby: true);
        rig.Server.Answer = LobbyServer.DefaultAnswer;
        MatchWithoutResult.KeepStake(500, 13_000);

        rig.Match.BTN_GoToLobby();
        rig.RunUntil(() => rig.InLobby, "the lobby");
        var lobby = rig.Host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
        rig.RunUntil(() => lobby.m_lblGoldAmount!.Text == "12,500", "the login");

        Assert.False(lobby.m_goNoResultPopup!.ActiveSelf);
    }
}
