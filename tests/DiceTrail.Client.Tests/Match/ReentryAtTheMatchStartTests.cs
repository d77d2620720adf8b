using DiceTrail.Engine.Logging;
using DiceTrail.FaultProxy;
using DiceTrail.MatchHarness;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Match;

/// <summary>Whole matches whose game connection is reset by the fault proxy as the match starts.</summary>
public sealed class ReentryAtTheMatchStartTests
{
    // Cut as the match starts, the client may miss the first next-play notice, whose turn the
    // snapshot then tells; the notices after it are later turns, not the first.
    [Theory]
    [InlineData(TCP_ID.NG_ENTER_NOTICE)]
    [InlineData(TCP_ID.NG_GAMESTART_NOTICE)]
    [InlineData(TCP_ID.DG_NEXT_PLAY_NOTICE)]
    public void AConnectionCutAsTheMatchStarts_IsReentered_AndTheMatchPlaysOnWithTheBoardsAgreeing(TCP_ID cutAt)
    {
        using var run = new ProxiedMatch();
        run.ClientLog.Expect(LogLevel.Warning, "NetManager receive Exception").Expect(LogLevel.Warning, "NetManager send Exception");
        run.Proxy.InjectIntoNext(Fault.Reset(FaultTrigger.AtMessage(FlowDirection.ToClient, 1, (ushort)cutAt)));
        Assert.True(run.StartMatch(), "the match started: " + run.Describe());

        Assert.True(run.PlayToLobby(), "the match played to its end: " + run.Describe());

        Assert.True(run.Proxy.Links[0].IsClosed, "the first link was cut");
        Assert.Equal(1, run.MatchesFinished);
        Assert.True(run.Reentries >= 1, "re-entered");
        Assert.True(run.BoardChecks > 0, "the board was compared");
        Assert.Empty(run.Mismatches);
        Assert.Null(run.Failure);
        ReentryUnderFaultsTests.AssertServerSawNothingTwice(run);
        ReentryUnderFaultsTests.AssertPaidOnceAndExplained(run);
        Assert.Empty(run.ClientLog.Unexpected);
    }
}
