/*
 * Checks the recent matches card of the lobby's profile, and what a tap on one of its rows does,
 * against replay files written for the test. The Lobby helper hands LobbyRig a feed over a library
 * that the test fills before the scene loads, so the files are there when the lobby opens. Tests
 * of the card then log in, open the profile and step a frame before they read rows or tap one. The
 * feed stays in a field, so a test can report a problem through it or look at the replay it
 * started.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using static DiceTrail.Client.Tests.Match.MatchPackets;

namespace DiceTrail.Client.Tests.Lobby;

public sealed class RecentMatchesTests : IDisposable
{
    private const string Card = "UI Root/PopupMyInfo/RecentMatches";
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Stays null if building the rig throws, hence the null check in Dispose.
    /// </summary>
    private LobbyRig? _rig;
    private MatchFeed? _feed;

    /// <summary>
    /// Runs after each test, on that test's own instance. The rig's Dispose also asserts that
    /// nothing unexpected was logged, so a test that provokes a warning has to announce it with
    /// Expect.
    /// </summary>
    public void Dispose() => _rig?.Dispose();

    [Fact]
    public void The_profile_lists_the_newest_replays_with_their_opponents_and_results_and_says_which_cannot_be_played()
    {
        var rig = Lobby(library =>
        {
            // Record makes the player user 1, so an end naming 1 reads as "Won" and the next one,
            // naming 3, as "Lost".
            Record(library, Start, (1.0, UserList((1, "me", 1), (2, "Rival", 2))), (9.0, GameEnd(1, 1000)));
            Record(library, Start.AddHours(1), (1.0, UserList((1, "me", 1), (2, "Rival", 2), (3, "Third", 3))), (9.0, GameEnd(3, 1500)));
            // No end message was recorded, which makes this match "Unfinished".
            Record(library, Start.AddHours(2), (1.0, UserList((1, "me", 1), (2, "Rival", 2))));
            // The name carries 12:00, an hour after the last recording, and this file is expected
            // in the first row.
            File.WriteAllText(Path.Combine(library.Folder, "match-20261224-120000-000" + ReplayFile.Extension), "not a replay");
        });
        rig.Sink.Expect(LogLevel.Warning, "is not a DiceTrail replay");
        rig.LogIn();

        rig.Lobby.BTN_MyInfoON();
        rig.Host.Step();

        Assert.Equal(["Cannot be played", "vs Rival", "vs Rival, Third", "vs Rival"], Rows(rig).Select(r => r.Opponents.Text));
        Assert.Equal(["Unfinished", "Unfinished", "Lost", "Won"], Rows(rig).Select(r => r.Result.Text));
        // Four files fill four rows, so this one stays hidden, as does the text for an empty list.
        Assert.False(rig.At(Card + "/Row 5").ActiveSelf);
        Assert.False(rig.At(Card + "/Empty").ActiveSelf);
    }

    [Fact]
    public void A_tap_on_a_row_that_cannot_be_played_tells_why_and_the_lobby_stays()
    {
        // Nine bytes and then nothing: enough to be reported as cut short, not as something that
        // is no replay.
        var rig = Lobby(library => File.WriteAllBytes(Path.Combine(library.Folder, "match-1" + ReplayFile.Extension), "DTREPLAY\x01"u8.ToArray()));
        rig.Sink.Expect(LogLevel.Warning, "is cut short");
        rig.LogIn();
        rig.Lobby.BTN_MyInfoON();
        rig.Host.Step();

        rig.At(Card).GetComponent<RecentMatches>()!.BTN_Row(0);
        rig.Host.Step();

        Assert.True(rig.At("UI Root/ReplayNotice/PopupReplayProblem").ActiveSelf);
        Assert.Equal("This replay file is cut short and cannot be played.", rig.LabelAt("UI Root/ReplayNotice/PopupReplayProblem/Panel/Message").Text);
        Assert.Equal(TitleSceneBuilder.LobbySceneName, rig.Host.ActiveScene!.Name);
    }

    [Fact]
    public void A_tap_on_a_replay_closes_the_lobbys_connection_and_plays_it_in_the_match_scene()
    {
        var rig = Lobby(library => Record(library, Start, (1.0, UserList((1, "me", 1), (2, "Rival", 2)))));
        rig.LogIn();
        // Makes the later check meaningful: the tap has a live connection to close.
        Assert.True(NetManager.HasConnection);
        rig.Lobby.BTN_MyInfoON();
        rig.Host.Step();

        rig.At(Card).GetComponent<RecentMatches>()!.BTN_Row(0);
        rig.Host.Step(2);

        Assert.Equal(InGameSceneBuilder.InGameSceneName, rig.Host.ActiveScene!.Name);
        Assert.False(NetManager.HasConnection);
        var match = rig.Host.ActiveScene.Find(GameRuleManager.ObjectName)!.GetComponent<GameRuleManager>()!;
        Assert.IsType<ReplayMessageSource>(match.Messages);
        Assert.Same(_feed!.LastReplay, match.GetComponent<ReplayDirector>());
    }

    [Fact]
    public void Leaving_a_replay_returns_to_the_lobby_which_logs_in_again_and_sent_nothing_meanwhile()
    {
        var rig = Lobby(library => Record(library, Start, (1.0, UserList((1, "me", 1), (2, "Rival", 2))), (2.0, NextPlay(2))));
        rig.LogIn();
        rig.Lobby.BTN_MyInfoON();
        rig.Host.Step();
        rig.At(Card).GetComponent<RecentMatches>()!.BTN_Row(0);
        rig.Host.Step(2);
        // Counted once the replay is on, so the lobby's own requests don't matter; the three
        // seconds stepped next exceed the recording's last time, 2.0.
        int received = rig.Server.Received.Count;
        rig.Host.StepSeconds(3);
        Assert.Equal(received, rig.Server.Received.Count);

        _feed!.LastReplay!.BTN_Leave();

        rig.RunUntil(() => rig.Host.ActiveScene!.Name == TitleSceneBuilder.LobbySceneName, "the lobby");
        // The count runs over all connections: one login before the replay, one after it.
        rig.RunUntilReceived(Protocol.Ids.TCP_ID.DG_LOGIN_REQ, 2);
        Assert.False(_feed.LastReplay.StoppedShort);
    }

    [Fact]
    public void A_replay_that_could_not_be_played_before_the_lobby_opened_is_told_once_it_shows()
    {
        // The feed is made before the lobby scene loads, so the problem is already waiting when
        // the lobby opens.
        var rig = Lobby(_ => _feed!.ReportProblem(new ReplayFileException(ReplayProblem.NewerVersion, "newer")));
        rig.Host.Step(2);

        Assert.True(rig.At("UI Root/ReplayNotice/PopupReplayProblem").ActiveSelf);
        Assert.Equal("A newer DiceTrail made this replay; update the game to watch it.", rig.LabelAt("UI Root/ReplayNotice/PopupReplayProblem/Panel/Message").Text);
        // Showing the notice has used the problem up, so it is not told again.
        Assert.Null(_feed!.TakeProblem());
    }

    /// <summary>
    /// The order matters: writing a file needs the folder to exist, and a fill callback may use
    /// _feed, so both come first. _rig is set only after the constructor returns, too late for the
    /// callback.
    /// </summary>
    private LobbyRig Lobby(Action<ReplayLibrary> fill) => _rig = new LobbyRig(feed: (host, dir) =>
    {
        var library = new ReplayLibrary(dir);
        Directory.CreateDirectory(library.Folder);
        _feed = new MatchFeed(library, () => Start, host.Log);
        fill(library);
        return _feed;
    });

    /// <summary>
    /// The card keeps unused rows as inactive objects; only those showing are returned, in card
    /// order.
    /// </summary>
    private static RecentMatches.Row[] Rows(LobbyRig rig) =>
        rig.At(Card).GetComponent<RecentMatches>()!.m_Rows.Where(r => r.Button.GameObject.ActiveSelf).ToArray();

    private static void Record(ReplayLibrary library, DateTimeOffset started, params (double Seconds, Packet Packet)[] messages)
    {
        var writer = library.StartRecording(new ReplayHeader { StartedUtc = started, MyUserId = 1, MyNickname = "me", MyCharacter = 1, HostUserId = 1, MatchSize = 1 });
        // Only the first GetSize bytes of the buffer belong to the message.
        foreach (var (seconds, packet) in messages) writer.Append(seconds, packet.GetData().AsSpan(0, packet.GetSize()));
    }
}
