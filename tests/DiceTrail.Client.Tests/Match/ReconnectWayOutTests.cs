/*
 * Checks that the reconnect prompt closes an open exit popup, offers its way out only after its
 * waiting time, and leads to the lobby when that button is clicked.
 */
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Match;

public sealed class ReconnectWayOutTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void In_a_match_the_prompt_closes_the_other_popups_and_its_way_out_leads_back_to_the_lobby()
    {
        var exit = _rig.Match.m_goExitPopup!;
        exit.SetActive(true);
        var prompt = _rig.Match.PopupRetryConnect!;
        var way = prompt.GetComponent<ReconnectWayOut>()!;
        // Only the way out is looked at here: the tries themselves must not run.
        prompt.GetComponent<RetryConnection>()!.Enabled = false;

        prompt.SetActive(true);
        _rig.Host.Step();
        Assert.False(exit.ActiveSelf);
        Assert.False(way.IsOffered);

        // The extra tenth of a second carries the clock past the limit, so the check does not hang
        // on an exact frame.
        _rig.Host.StepSeconds(way.m_fWaitSeconds + 0.1);
        Assert.True(way.IsOffered);
        var lobby = prompt.Find(ReconnectWayOutBuilder.RowName + "/Lobby")!.GetComponent<Button>()!;
        // Clicks at the button's place on the screen instead of calling its handler, so its
        // position matters as well.
        _rig.Host.Click(lobby.ScreenRect.Center);

        _rig.RunUntil(() => _rig.InLobby, "the lobby");
    }
}
