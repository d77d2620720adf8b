using DiceTrail.Engine.Logging;
using DiceTrail.MatchHarness;

namespace DiceTrail.Client.Tests.Match;

/// <summary>Whole matches whose game connection the fault proxy cuts at seeded random points.</summary>
public sealed class ReentryAtRandomCutsTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void AMatchCutAtSeededRandomPoints_IsReenteredEveryTime_AndEndsPaidOnce_WithTheBoardsAgreeing(int seed)
    {
        using var run = new ProxiedMatch();
        run.ClientLog.Expect(LogLevel.Warning, "NetManager receive Exception").Expect(LogLevel.Warning, "NetManager send Exception")
            // The server sends the seed right behind the game end; a cut that falls between the
            // two (a byte offset counts heartbeats too, so where it falls depends on timing)
            // leaves the result shown before the seed, and the client says its dice are unchecked.
            // Dice that do not match are still unexpected.
            .Expect(LogLevel.Warning, "has not revealed the seed");
        var cuts = new RandomCuts(run, seed);
        Assert.True(run.StartMatch(), "the match started: " + run.Describe());

        Assert.True(run.PlayToLobby(), "the match played to its end: " + run.Describe());

        // A cut after the winning move leaves the player nothing to re-enter: the server refuses
        // a seat in a room that is over, and the result is seen in the lobby's balance.
        Assert.Equal(1, run.MatchesFinished + run.MatchesAbandoned);
        if (run.MatchesAbandoned == 1) Assert.Contains(run.ServerLog.Lines, l => l.Contains(" wins "));
        Assert.True(cuts.Cuts >= 3, $"only {cuts.Cuts} cuts");
        // A cut that hits a re-entry under way is mended by the next one.
        Assert.InRange(run.Reentries, 1, cuts.Cuts);
        Assert.Empty(run.Mismatches);
        Assert.Null(run.Failure);
        ReentryUnderFaultsTests.AssertServerSawNothingTwice(run);
        ReentryUnderFaultsTests.AssertPaidOnceAndExplained(run);
        Assert.Empty(run.ClientLog.Unexpected);
    }
}
