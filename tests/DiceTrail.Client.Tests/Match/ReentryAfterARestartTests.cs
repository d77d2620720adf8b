/*
 * Plays a match through ProxiedMatch, restarts the game server once two board comparisons have
 * been made, and lets the match run on to the lobby. The checks then cover both sides: the client
 * re-entered and its board agreed, while the server resumed its stored room and paid once.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.MatchHarness;

namespace DiceTrail.Client.Tests.Match;

/// <summary>A whole match whose game server is stopped as SIGTERM does and started again at its address.</summary>
public sealed class ReentryAfterARestartTests
{
    [Fact]
    public void AServerRestartedAtItsAddressMidMatch_IsReentered_AndTheMatchEndsPaidOnce_WithTheBoardsAgreeing()
    {
        using var run = new ProxiedMatch();
        run.ClientLog.Expect(LogLevel.Warning, "NetManager Connect Exception").Expect(LogLevel.Warning, "NetManager receive Exception")
            .Expect(LogLevel.Warning, "NetManager send Exception");
        Assert.True(run.StartMatch(), "the match started: " + run.Describe());
        Assert.True(run.RunPaced(() => run.BoardChecks >= 2, 120), "two turns of the player");
        // Kept so that a later, higher count proves the boards were also compared after the
        // restart.
        int checks = run.BoardChecks;

        run.RestartServer(inPlace: true);
        Assert.True(run.PlayToLobby(), "the match played to its end: " + run.Describe());

        Assert.Equal(1, run.MatchesFinished);
        Assert.True(run.Reentries >= 1, "re-entered");
        Assert.True(run.BoardChecks > checks, "the board was compared after the restart");
        Assert.Contains(run.ServerLog.Lines, l => l.Contains("plays on 1 room(s) stored by the server here before"));
        // A refund would mean that the stored match was called off instead of played on.
        Assert.DoesNotContain(run.Server.Store.Ledger(run.AccountId), e => e.Kind == "refund");
        Assert.Empty(run.Mismatches);
        Assert.Null(run.Failure);
        ReentryUnderFaultsTests.AssertServerSawNothingTwice(run);
        ReentryUnderFaultsTests.AssertPaidOnceAndExplained(run);
        Assert.Empty(run.ClientLog.Unexpected);
    }
}
