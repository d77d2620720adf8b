/*
 * Plays one whole match against the server's bot, with a pilot making the moves, and checks that
 * client, account and log agree on how it ended. The frame callback steps the pilot until the
 * lobby is back and copies the winner, bonus, dice verdict and popup texts into locals while the
 * match still holds them. The asserts after the loop work from those copies and from the server's
 * store, which the rig shares with the client.
 */
using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Match;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Match;

public sealed class WholeMatchTests : IDisposable
{
    private readonly ReferenceMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AMatchAgainstTheServersBot_IsPlayedToItsResult_AndReturnsToTheLobby_WithTheOutcomePaid_AndItsDiceVerified()
    {
        var match = _rig.EnterMatch();
        int me = GameRuleManager.m_iMyUserID;
        // The stake has already left the account once the match is entered, so it is added back.
        // With a bet of 100 and 900 now stored, this is 1000; a loss must leave 900 and a win
        // 1100.
        long goldBefore = _rig.Server.Store.FindAccount(_rig.AccountId)!.Gold + ReferenceMatchRig.Bet;
        int winner = -1, bonus = -1;
        bool resultShown = false;
        DiceVerdict? verdict = null;
        string diceLine = "", verifiedText = "";
        var pilot = new MatchPilot(new Random(1));

        bool ended = _rig.RunPaced(() =>
        {
            if (_rig.InLobby) return true;
            var failure = pilot.Step(match, _rig.Host.Time.Time, _rig.Host.Log);
            Assert.Null(failure);
            if (match.m_bGameEnd) (winner, bonus) = (match.m_iWinUserID, match.m_iWinBonusGold);
            var popup = match.Scene?.Find(GameRuleManager.WinnerPopupPath) is { ActiveSelf: true } won ? won
                : match.Scene?.Find(GameRuleManager.LosePopupPath) is { ActiveSelf: true } lost ? lost : null;
            // The popup stays up for many frames, so the flag limits the capture to the first. The
            // texts must be read now, while the match scene and its localization are loaded.
            if (popup is not null && !resultShown)
            {
                resultShown = true;
                verdict = match.m_DiceVerdict;
                diceLine = popup.Find("Panel/Dice")!.GetComponent<Label>()!.Text;
                verifiedText = LocalizationManager.Of(match.Scene)!.Format(GameRuleManager.DiceVerifiedKey)!;
            }
            return false;
        }, maxSimulatedSeconds: 900);

        Assert.True(ended, "the match ended and the lobby was loaded");
        Assert.True(resultShown, "a result popup was shown");
        // Every value this client showed is the one the server's revealed seed gives at its place.
        Assert.NotNull(verdict);
        Assert.True(verdict.Verified, verdict.FirstDifference);
        Assert.True(verdict.Checked > 0);
        Assert.Equal(verifiedText, diceLine);
        // This client saw the whole match: what it checked is every value the server drew.
        Assert.Single(_rig.Sink.Find(LogLevel.Info, $"Match: dice verified: {verdict.Checked} values shown here of {verdict.Checked} drawn"));
        Assert.Equal(ReferenceMatchRig.Bet * 2, bonus);
        var account = _rig.Server.Store.FindAccount(_rig.AccountId)!;
        bool won = winner == me;
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (account.Wins, account.Losses));
        Assert.Equal(goldBefore - ReferenceMatchRig.Bet + (won ? bonus : 0), account.Gold);
        Assert.Equal(-1, GameRuleManager.m_iMyUserID);
        Assert.Empty(_rig.Sink.Unexpected);
    }
}
