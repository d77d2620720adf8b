/*
 * Plays a full match against the reference server while the feed records it, then plays the
 * recording back in the same host and compares the two outcomes. Between the two halves, the file
 * is checked by itself: its header, its game-end message and its dice, once as recorded and once
 * with a changed value. The replay must then show the same result, take each recorded message and
 * open no connection. The rig owns the host, the feed and the sink that both halves share.
 */
using DiceTrail.Client.Autoplay;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.Tests.Match;

namespace DiceTrail.Client.Tests.Replay;

public sealed class RecordAndReplayTests : IDisposable
{
    private readonly ReferenceMatchRig _rig = new(feed: (host, dir) => new MatchFeed(new ReplayLibrary(dir), () => DateTimeOffset.UtcNow, host.Log));

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_match_played_against_the_server_is_recorded_and_its_replay_ends_as_the_match_did_with_nothing_sent()
    {
        var match = _rig.EnterMatch();
        int me = GameRuleManager.m_iMyUserID;
        // The fixed seed gives the pilot the same random sequence in each run.
        var pilot = new MatchPilot(new Random(17));
        ShownMatch? live = null;
        // Generous bounds in game time: a loaded machine slows the wall clock, not the match.
        Assert.True(_rig.RunPaced(() =>
        {
            if (_rig.InLobby) return true;
            Assert.Null(pilot.Step(match, _rig.Host.Time.Time, _rig.Host.Log));
            // The result popup stays up for several frames; ??= keeps the first view of it, and
            // the replay below is captured at the same moment so that the two compare equal.
            if (ResultShown(match)) live ??= ShownMatch.Of(match);
            return false;
        }, maxSimulatedSeconds: 900), "the live match ended");
        Assert.NotNull(live);

        var file = Assert.Single(_rig.Feed!.Library.Files());
        var recording = ReplayReader.Read(file);
        Assert.Equal(me, recording.Header.MyUserId);
        Assert.Contains(recording.Messages, m => m.Id == (ushort)DiceTrail.Protocol.Ids.TCP_ID.NG_GAMEEND_NOTICE);
        // The recording keeps the commitment and the seed: its dice check without the server, and one value changed fails.
        var dice = ReplayDiceCheck.Of(recording);
        Assert.True(dice.Verdict!.Verified, dice.Verdict.FirstDifference);
        Assert.Equal(dice.Drawn, dice.Verdict.Checked);
        Assert.Equal(match.m_DiceAudit.Commitment, dice.Commitment);
        // The counter-check: without a failing case, a verifier that accepted everything would
        // pass the assertions above.
        var tampered = ReplayDiceCheck.Of(recording with { Messages = TamperedValues.ChangeOne(recording.Messages, 3) });
        Assert.False(tampered.Verdict!.Verified);
        Assert.StartsWith("value ", tampered.Verdict.FirstDifference);

        // The recording is handed to the feed before the scene loads, because the match built with
        // the scene gets its message source from there. The match and the director are therefore
        // read after the load.
        _rig.Feed.PlayNext(recording);
        _rig.Host.LoadScene(InGameSceneBuilder.InGameSceneName);
        var replay = _rig.Match!;
        var director = _rig.Feed.LastReplay!;
        Assert.Same(director.Source, replay.Messages);
        ShownMatch? replayed = null;
        bool everConnected = false;
        Assert.True(_rig.Host.RunUntilSeconds(() =>
        {
            // Sampled on each poll and accumulated, so a connection that opened and closed again
            // before the end still fails the test.
            everConnected |= NetManager.HasConnection;
            if (_rig.InLobby) return true;
            if (ResultShown(replay)) replayed ??= ShownMatch.Of(replay);
            return false;
        }, maxSimulatedSeconds: 900), "the replay ended by itself");

        Assert.Equal(live, replayed);
        Assert.True(replay.m_DiceVerdict!.Verified, "the replay checks the dice as the match did");
        Assert.True(director.ReachedEnd);
        Assert.False(director.StoppedShort);
        Assert.Equal(recording.Messages.Count, director.Source!.Taken);
        // The local player's turns offered the dice and the piece choice again; their requests went nowhere.
        Assert.True(director.Source.RefusedSends > 0, "the replay's own requests were refused");
        Assert.False(everConnected, "no connection during the replay");
        Assert.Empty(_rig.Sink.Unexpected);
    }

    /// <summary>
    /// Winner and loser see different popups, so either one counts. Comparing with true makes a
    /// missing scene or popup read as not shown instead of throwing.
    /// </summary>
    private static bool ResultShown(GameRuleManager match) =>
        match.Scene?.Find(GameRuleManager.WinnerPopupPath)?.ActiveSelf == true
        || match.Scene?.Find(GameRuleManager.LosePopupPath)?.ActiveSelf == true;
}
