/*
 * Checks how a match ends for the player: the result popups and their timing, what the back key
 * and the exit buttons may do meanwhile, and the return to the lobby. Game-end notices go through
 * the rig's server, while clicks and back presses act on the scene directly. Times are simulated
 * seconds read from the rig's clock, so the limits are stated in frames and in the match's own
 * constants.
 */
using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Match;

public sealed class GameEndTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looks in the scene active at the time of the call, so the match's popups must be fetched
    /// before the lobby replaces it.
    /// </summary>
    private GameObject Popup(string path) => _rig.Host.ActiveScene!.Find(path)!;

    /// <summary>
    /// A pot of 0 still brings the congratulations, with the text 0, and 1000 is shown with a
    /// thousands separator. The loser's null means that no amount was ever seen.
    /// </summary>
    [Theory]
    [InlineData(Me, 1000, "1,000")]
    [InlineData(Me, 0, "0")]
    [InlineData(Rival, 1000, null)]
    public void TheResult_WinnerOneSecondThenCongratulationsTwo_LoserTwo_ThenTheLobby(int winner, int bonus, string? shownBonus)
    {
        // Set by hand as if the last piece were already home; without it the result would come
        // only after the bounded wait tested below.
        _rig.Match.m_bClientEndGame_Move = true;
        _rig.Send(MatchPackets.GameEnd(winner, bonus));
        string first = winner == Me ? GameRuleManager.WinnerPopupPath : GameRuleManager.LosePopupPath;
        var firstPopup = Popup(first);
        var congratulations = Popup(GameRuleManager.CongratulationsPopupPath);
        var label = Popup(GameRuleManager.CongratulationsLabelPath).GetComponent<Label>()!;
        _rig.RunUntil(() => firstPopup.ActiveSelf, "the result popup");
        double shown = _rig.Now;

        string? bonusSeen = null;
        double? congratulated = null;
        // The condition also records what it sees, as the label and the popups have to be read
        // while the match scene is still there. The null check keeps the time of the first frame
        // only.
        _rig.RunUntil(() =>
        {
            if (_rig.InLobby) return true;
            if (congratulations.ActiveSelf && congratulated is null)
            {
                congratulated = _rig.Now;
                bonusSeen = label.Text;
                Assert.False(firstPopup.ActiveSelf);
                // The amount is the pot, every bet of the match, and the popup says so.
                Assert.Equal("You take the pot: every bet of the match", congratulations.Find("Panel/Pot")!.GetComponent<Label>()!.Text);
            }
            return false;
        }, "the lobby");

        // Conditions are looked at once a frame, so a measured time may be off by one frame; 1e-6
        // absorbs rounding.
        double frame = _rig.Host.FrameStep + 1e-6;
        if (winner == Me)
        {
            Assert.InRange(congratulated!.Value - shown, GameRuleManager.WinnerSeconds - frame, GameRuleManager.WinnerSeconds + frame);
            // The end is noticed only when the lobby is the active scene, so the upper limit
            // allows a second frame.
            Assert.InRange(_rig.Now - congratulated.Value, GameRuleManager.ResultSeconds - frame, GameRuleManager.ResultSeconds + 2 * frame);
        }
        else
        {
            Assert.Null(congratulated);
            Assert.InRange(_rig.Now - shown, GameRuleManager.ResultSeconds - frame, GameRuleManager.ResultSeconds + 2 * frame);
        }
        Assert.Equal(shownBonus, bonusSeen);
        Assert.Equal(winner == Me ? 1 : 0, _rig.Sounds.Count(GameRuleManager.WinSound));
        // Reaching the lobby has reset the shared user values, so the local user is unset again.
        Assert.Equal(-1, GameRuleManager.m_iMyUserID);
    }

    [Fact]
    public void AGameEndAfterWhichNoLastPieceComesHome_ShowsTheResultAfterABoundedWait()
    {
        // Here the end-of-play flag stays unset, so the match has to give up waiting by itself,
        // and it logs this warning when it does.
        _rig.Sink.Expect(LogLevel.Warning, "no user's last piece came home here");
        double sent = _rig.Now;
        _rig.Send(MatchPackets.GameEnd(Rival, 1000));

        _rig.RunUntil(() => Popup(GameRuleManager.LosePopupPath).ActiveSelf, "the lose popup");

        // The result comes no sooner than one second plus the settle time; the extra 0.5 leaves
        // room for the packet's way through the socket.
        Assert.InRange(_rig.Now - sent, 1 + GameRuleManager.GameEndSettleSeconds, 1 + GameRuleManager.GameEndSettleSeconds + 0.5);
    }

    [Fact]
    public void AfterTheGameEndNotice_TheBackKeyStillOpensTheExitPopup_WhileLeavingIsRefused()
    {
        _rig.Send(MatchPackets.GameEnd(Rival, 1000));
        _rig.RunUntil(() => _rig.Match.m_bGameEnd, "the game-end notice");

        // Both ways out are tried, and the frame after them would carry out a scene change had one
        // been asked for.
        _rig.Match.BTN_GoToLobby();
        _rig.Match.OnClickExit();
        _rig.Host.Step();
        Assert.False(_rig.InLobby);
        Assert.False(_rig.Match.m_goExitPopup!.ActiveSelf);

        _rig.Host.PressBack();
        Assert.True(_rig.Match.m_goExitPopup.ActiveSelf);
        _rig.Host.PressBack();
        Assert.False(_rig.Match.m_goExitPopup.ActiveSelf);
    }

    [Fact]
    public void TheBackKey_WithAResultPopupShown_ClosesNothing_EvenWithClosablePopupsBehindIt()
    {
        // Two popups that the back key could close are open behind the result. Once the result is
        // hidden, one press closes the log-error popup and leaves the exit popup for the next.
        _rig.Match.m_goExitPopup!.SetActive(true);
        _rig.Match.m_goLogErrorPopup!.SetActive(true);
        Popup(GameRuleManager.WinnerPopupPath).SetActive(true);

        _rig.Host.PressBack();

        Assert.True(_rig.Match.m_goExitPopup.ActiveSelf && _rig.Match.m_goLogErrorPopup.ActiveSelf);
        Popup(GameRuleManager.WinnerPopupPath).SetActive(false);
        _rig.Host.PressBack();
        Assert.False(_rig.Match.m_goLogErrorPopup.ActiveSelf);
        Assert.True(_rig.Match.m_goExitPopup.ActiveSelf);
    }

    [Fact]
    public void LeavingBeforeTheEnd_GoesToTheLobby_WithoutSendingAnything()
    {
        // Taken before the click, so that equal counts afterwards show the server received nothing
        // because of leaving.
        int sent = _rig.Server.Received.Count;
        _rig.Match.OnClickExit();
        Assert.True(_rig.Match.m_goExitPopup!.ActiveSelf);

        _rig.Match.m_goExitPopup.Find("Panel/Yes")!.GetComponent<Button>()!.Click();
        _rig.Host.Step();

        Assert.True(_rig.InLobby);
        Assert.Equal(sent, _rig.Server.Received.Count);
        Assert.Equal(-1, GameRuleManager.m_iHostUserID);
    }
}
