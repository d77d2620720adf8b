using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.FaultProxy;
using DiceTrail.MatchHarness;

namespace DiceTrail.Client.Tests.Match;

/// <summary>Whole matches against the reference server with the game connection broken on purpose by the fault proxy.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ReentryUnderFaultsTests
{
    [Fact]
    public void AStalledConnection_IsNoticedByTheHeartbeatCheck_AndReentered_AndTheMatchEndsWithTheBoardsAgreeing()
    {
        using var run = new ProxiedMatch();
        Assert.True(run.StartMatch(), "the match started");
        Assert.True(run.RunPaced(() => run.BoardChecks >= 2, 120), "two turns of the player");

        var stalled = run.Proxy.Latest!;
        stalled.Inject(Fault.Stall(FaultTrigger.Now(FlowDirection.ToClient)));
        double at = run.Host.Time.Time;
        Assert.True(run.RunPaced(() => run.Match!.PopupRetryConnect!.ActiveSelf, 30), "the prompt");
        double noticed = run.Host.Time.Time - at;
        int checks = run.BoardChecks;
        Assert.True(run.RunPaced(() => run.Reentries == 1, 60), "the re-entry");
        Assert.True(run.PlayToLobby(), "the match played to its end");

        // Four checks without a heartbeat request; the last request may have come up to a check earlier.
        Assert.InRange(noticed, 2 * GameRuleManager.HeartbeatCheckSeconds, 5.5 * GameRuleManager.HeartbeatCheckSeconds);
        Assert.False(stalled.IsClosed, "the stalled link was never closed by the proxy");
        Assert.Equal(1, run.MatchesFinished);
        Assert.True(run.BoardChecks > checks, "the board was compared after the re-entry");
        Assert.Empty(run.Mismatches);
        Assert.Null(run.Failure);
        AssertServerSawNothingTwice(run);
        AssertPaidOnceAndExplained(run);
        Assert.Empty(run.ClientLog.Unexpected);
    }

    // A move or roll sent twice, or one the server's board did not expect, is refused or noted there.
    private static void AssertServerSawNothingTwice(ProxiedMatch run)
    {
        Assert.DoesNotContain(run.ServerLog.Warnings, l => l.Contains("refused:") || l.Contains("asks for") || l.Contains("while"));
        Assert.Empty(run.ServerLog.Errors);
    }

    private static void AssertPaidOnceAndExplained(ProxiedMatch run)
    {
        var store = run.Server.Store;
        var ledger = store.Ledger(run.AccountId);
        Assert.Equal(store.FindAccount(run.AccountId)!.Gold, ledger.Sum(e => e.Delta));
        Assert.Equal(ledger.Count, ledger.Select(e => e.GrantKey).Distinct().Count());
        int bets = ledger.Count(e => e.Kind == "bet");
        Assert.Equal(run.MatchesFinished + run.MatchesAbandoned, bets);
        Assert.True(ledger.Count(e => e.Kind is "win" or "refund") <= bets);
    }
}
