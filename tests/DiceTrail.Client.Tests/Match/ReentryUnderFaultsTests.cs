using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.FaultProxy;
using DiceTrail.MatchHarness;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// Whole matches against the reference server with the game connection broken on purpose by the
/// fault proxy: a stall, a minimised window, a refused re-entry, a server restarted. The cuts as
/// the match starts and the seeded random cuts are classes of their own, so that the long runs
/// play at the same time.
/// </summary>
public sealed class ReentryUnderFaultsTests
{
    [Fact]
    public void AStalledConnection_AndAMinimisedWindow_AreEachReentered_AndTheMatchEndsWithTheBoardsAgreeing()
    {
        using var run = new ProxiedMatch();
        Assert.True(run.StartMatch(), "the match started: " + run.Describe());
        Assert.True(run.RunPaced(() => run.BoardChecks >= 2, 120), "two turns of the player");

        var stalled = run.Proxy.Latest!;
        stalled.Inject(Fault.Stall(FaultTrigger.Now(FlowDirection.ToClient)));
        double at = run.Host.Time.Time;
        Assert.True(run.RunPaced(() => run.Match!.PopupRetryConnect!.ActiveSelf, 30), "the prompt");
        double noticed = run.Host.Time.Time - at;
        int checks = run.BoardChecks;
        Assert.True(run.RunPaced(() => run.Reentries == 1, 60), "the re-entry");
        // The window minimised and restored, through the backend's events (Xvfb has no window
        // manager that could minimise it).
        Assert.True(run.RunPaced(() => run.BoardChecks > checks, 120), "a turn after the re-entry");
        int links = run.Proxy.Links.Count;
        run.Host.Pause();
        run.RunPaced(() => false, 3);
        Assert.Equal(links, run.Proxy.Links.Count);
        run.Host.Resume();
        Assert.True(run.RunPaced(() => run.Reentries == 2, 60), "the re-entry after the restore");
        Assert.True(run.PlayToLobby(), "the match played to its end: " + run.Describe());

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

    [Fact]
    public void AReentryRefusedAfterTheServersGraceTime_EndsInTheLobbyWithTheSharedValuesReset_AndANewSearchPlays()
    {
        using var run = new ProxiedMatch(graceSeconds: 0.5);
        run.ClientLog.Expect(LogLevel.Warning, "NetManager Connect Exception").Expect(LogLevel.Warning, "NetManager receive Exception")
            .Expect(LogLevel.Warning, "NetManager send Exception");
        Assert.True(run.StartMatch(), "the match started: " + run.Describe());
        Assert.True(run.RunPaced(() => run.BoardChecks >= 1, 120), "a turn of the player");
        int seat = GameRuleManager.m_iMyUserID;

        run.Proxy.Refusing = true;
        run.Proxy.Latest!.Inject(Fault.Reset(FaultTrigger.Now(FlowDirection.ToClient)));
        Assert.True(run.RunPaced(() => run.ServerLog.Lines.Any(l => l.Contains($"seat {seat} given up")), 120), "the seat given up");
        run.Proxy.Refusing = false;
        Assert.True(run.PlayToLobby(60), "back in the lobby");

        Assert.Equal(1, run.MatchesAbandoned);
        Assert.Contains(run.ServerLog.Warnings, l => l.Contains($"re-entry to seat {seat} refused (-2)"));
        Assert.Equal((-1, -1, "Unknown"), (GameRuleManager.m_iMyUserID, GameRuleManager.m_siSelectCharacterIndex, GameRuleManager.m_strMyNickName));
        Assert.True(run.StartMatch(), "a new search found a match");
        Assert.True(run.PlayToLobby(), "the new match played to its end");
        Assert.Equal(1, run.MatchesFinished);
        Assert.Empty(run.Mismatches);
        AssertPaidOnceAndExplained(run);
        Assert.Empty(run.ClientLog.Unexpected);
    }

    [Fact]
    public void AServerRestartedMidMatch_EndsInTheLobby_WithTheBetGivenBack()
    {
        using var run = new ProxiedMatch();
        Assert.True(run.StartMatch(), "the match started: " + run.Describe());
        Assert.True(run.RunPaced(() => run.BoardChecks >= 1, 120), "a turn of the player");
        long before = run.Server.Store.FindAccount(run.AccountId)!.Gold + ProxiedMatch.Bet;

        run.RestartServer();
        Assert.True(run.PlayToLobby(60), "back in the lobby");

        Assert.Equal(1, run.MatchesAbandoned);
        Assert.Contains(run.ServerLog.Warnings, l => l.Contains("re-entry with an unknown room key"));
        Assert.Equal(before, run.Server.Store.FindAccount(run.AccountId)!.Gold);
        Assert.Contains(run.Server.Store.Ledger(run.AccountId), e => e.Kind == "refund");
        AssertPaidOnceAndExplained(run);
        Assert.Empty(run.ClientLog.Unexpected);
    }

    // A move or roll sent twice, or one the server's board did not expect, is refused or noted there.
    internal static void AssertServerSawNothingTwice(ProxiedMatch run)
    {
        Assert.DoesNotContain(run.ServerLog.Warnings, l => l.Contains("refused:") || l.Contains("asks for") || l.Contains("while") || l.Contains("ignored"));
        Assert.Empty(run.ServerLog.Errors);
    }

    internal static void AssertPaidOnceAndExplained(ProxiedMatch run)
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
