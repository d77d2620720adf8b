/*
 * Covers recording and replay across a lost connection. A live match runs through the fault proxy,
 * is stalled after two of the player's turns, re-enters and is played to its end, with its result
 * and dice verdict captured on the way. The recording must contain the disconnect notice and the
 * re-entry answer, and its dice must check out as they did live. It is then played in the same
 * host, where the reconnect prompt and the snapshot must appear again and the outcome must match,
 * without a connection.
 */
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.FaultProxy;
using DiceTrail.MatchHarness;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Replay;

/// <summary>A whole match against the reference server, cut off by the fault proxy and re-entered, recorded and played back.</summary>
public sealed class ReplayOfAReentryTests
{
    [Fact]
    public void The_replay_of_a_reentered_match_shows_the_prompt_applies_the_snapshot_and_ends_as_the_match_did()
    {
        using var run = new ProxiedMatch(record: true);
        ShownMatch? live = null;
        DiceVerdict? liveDice = null;
        // Set before StartMatch so that no frame of the match is missed. Result and verdict are
        // filled separately: a verdict that is still null when the popup appears is asked for
        // again on the next frame.
        run.EachMatchFrame = match =>
        {
            if (!ResultShown(match)) return;
            live ??= ShownMatch.Of(match);
            liveDice ??= match.m_DiceVerdict;
        };
        Assert.True(run.StartMatch(), "the match started");
        Assert.True(run.RunPaced(() => run.BoardChecks >= 2, 120), "two turns of the player");
        // Comes after two turns, so the re-entry snapshot has a game in progress to restore.
        run.Proxy.Latest!.Inject(Fault.Stall(FaultTrigger.Now(FlowDirection.ToClient)));
        Assert.True(run.RunPaced(() => run.Reentries == 1, 90), "the re-entry");
        Assert.True(run.PlayToLobby(), "the match played to its end: " + run.Describe());
        Assert.NotNull(live);

        var recording = ReplayReader.Read(Assert.Single(run.Feed!.Library.Files()));
        Assert.Contains(recording.Messages, m => m.Id == (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE);
        Assert.Contains(recording.Messages, m => m.Id == (ushort)TCP_ID.NG_REENTER_ACK);
        // The client that re-entered checked what it saw, at the places the server gave after the snapshot;
        // the recording checks the same way.
        Assert.True(liveDice!.Verified, liveDice.FirstDifference);
        var recorded = ReplayDiceCheck.Of(recording);
        // Compares the whole verdict, so the recording must agree with the live client on more
        // than the pass itself.
        Assert.Equal(liveDice, recorded.Verdict);
        Assert.Equal(2, recording.Messages.Count(m => m.Id == (ushort)TCP_ID.DG_DICE_COMMIT_NOTICE));

        ReplayLauncher.Play(run.Host, run.Feed, recording);
        ShownMatch? replayed = null;
        DiceVerdict? replayedDice = null;
        bool promptShown = false, everConnected = false;
        int snapshotAt = -1;
        // The replay needs no server: its frames run as fast as they can, bounded in game time.
        Assert.True(run.Host.RunUntilSeconds(() =>
        {
            // There is no match before the scene is up or after it is left. A captured result
            // tells the two apart, so the run does not end during loading.
            if (run.Match is not { } match) return replayed is not null;
            everConnected |= NetManager.HasConnection;
            promptShown |= match.PopupRetryConnect!.ActiveSelf;
            var source = (ReplayMessageSource)match.Messages;
            // Taken is a count, so the message taken last has index Taken - 1; the check for more
            // than 0 keeps that index from being -1. The first hit is kept.
            if (snapshotAt < 0 && source.Taken > 0 && recording.Messages[source.Taken - 1].Id == (ushort)TCP_ID.NG_REENTER_ACK) snapshotAt = source.Taken;
            // Keeps the first result and the first verdict that is not null, just as the live half
            // does, so both sides compare the same moment.
            if (ResultShown(match)) (replayed, replayedDice) = (replayed ?? ShownMatch.Of(match), replayedDice ?? match.m_DiceVerdict);
            return false;
        }, maxSimulatedSeconds: 1500), "the replay played to its end");

        Assert.True(promptShown, "the replay showed the reconnect prompt");
        Assert.True(snapshotAt > 0, "the replay applied the re-entry snapshot");
        Assert.Equal(live, replayed);
        Assert.Equal(liveDice, replayedDice);
        Assert.False(everConnected, "no connection while the replay played");
    }

    /// <summary>
    /// A missing scene or popup counts as not shown, which lets this run on frames where the match
    /// has no scene.
    /// </summary>
    private static bool ResultShown(GameRuleManager match) =>
        match.Scene?.Find(GameRuleManager.WinnerPopupPath)?.ActiveSelf == true
        || match.Scene?.Find(GameRuleManager.LosePopupPath)?.ActiveSelf == true;
}
