using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Match;

namespace DiceTrail.Client.Tests.Match;

public sealed class WholeMatchTests : IDisposable
{
    private readonly ReferenceMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AMatchAgainstTheServersBot_IsPlayedToItsResult_AndReturnsToTheLobby_WithTheOutcomePaid()
    {
        var match = _rig.EnterMatch();
        int me = GameRuleManager.m_iMyUserID;
        long goldBefore = _rig.Server.Store.FindAccount(_rig.AccountId)!.Gold + ReferenceMatchRig.Bet;
        int winner = -1, bonus = -1;
        bool resultShown = false;
        var pilot = new MatchPilot(new Random(1));

        bool ended = _rig.RunPaced(() =>
        {
            if (_rig.InLobby) return true;
            var failure = pilot.Step(match, _rig.Host.Time.Time, _rig.Host.Log);
            Assert.Null(failure);
            if (match.m_bGameEnd) (winner, bonus) = (match.m_iWinUserID, match.m_iWinBonusGold);
            resultShown |= match.Scene?.Find(GameRuleManager.WinnerPopupPath)?.ActiveSelf == true
                || match.Scene?.Find(GameRuleManager.LosePopupPath)?.ActiveSelf == true;
            return false;
        }, maxSimulatedSeconds: 900);

        Assert.True(ended, "the match ended and the lobby was loaded");
        Assert.True(resultShown, "a result popup was shown");
        Assert.Equal(ReferenceMatchRig.Bet * 2, bonus);
        var account = _rig.Server.Store.FindAccount(_rig.AccountId)!;
        bool won = winner == me;
        Assert.Equal((won ? 1 : 0, won ? 0 : 1), (account.Wins, account.Losses));
        Assert.Equal(goldBefore - ReferenceMatchRig.Bet + (won ? bonus : 0), account.Gold);
        Assert.Equal(-1, GameRuleManager.m_iMyUserID);
        Assert.Empty(_rig.Sink.Unexpected);
    }
}
