using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// The match against a stand-in game server on loopback that answers badly: a re-entry answer
/// that never comes or cannot be used, a game end sent again and again, a game end while a roll
/// is still to be played. Each case ends with a way on in front of the player within its bound.
/// </summary>
public sealed class MisbehavingGameServerTests
{
    public static TheoryData<string, Packet[]> ReentryFaults() => new()
    {
        // the server's answers to the re-entry request
        { "no answer", [] },
        { "a result the client does not know", [MatchConnectionRig.ReenterAck(9)] },
    };

    [Theory]
    [MemberData(nameof(ReentryFaults))]
    public void A_reentry_left_without_a_usable_answer_shows_the_prompt_with_the_way_to_the_lobby(string _, Packet[] answers)
    {
        using var rig = new MatchConnectionRig(heartbeats: true);
        rig.Sink.Expect(LogLevel.Warning, "re-entry");
        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_REENTER_REQ ? answers : [];
        rig.Server.DropClient();
        // Counted from the frame the client asked: the server's copy of the request can arrive
        // frames later on a busy machine, and those frames are not the client's wait.
        rig.RunUntil(() => rig.Match.IsAwaitingReentry, "the re-entry request");
        double askedAt = rig.Now;
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 1, "the re-entry request at the server");
        Assert.False(rig.PromptShown);

        var way = rig.Match.PopupRetryConnect!.GetComponent<ReconnectWayOut>()!;
        rig.RunUntil(() => rig.PromptShown && way.IsOffered, "the prompt with its way out");
        Assert.InRange(rig.Now - askedAt, GameRuleManager.ReenterGiveUpSeconds - 0.1, GameRuleManager.ReenterGiveUpSeconds + 0.5);
        Assert.Single(rig.Sink.Find(LogLevel.Warning, "no usable re-entry answer"));

        // The prompt goes on trying meanwhile; the player may leave.
        rig.RunUntil(() => rig.Server.CountReceived(TCP_ID.NG_REENTER_REQ) == 2, "the next re-entry request");
        way.BTN_BackToLobby();
        rig.RunUntil(() => rig.InLobby, "the lobby");
    }

    [Fact]
    public void A_reentry_answer_nothing_asked_for_or_sent_twice_is_dropped_and_the_board_stays_the_servers()
    {
        using var rig = new MatchConnectionRig(heartbeats: true);
        rig.Sink.Expect(LogLevel.Warning, "Match: dropped message");
        var fresh = MatchConnectionRig.ReenterAck(1, MatchConnectionRig.Me, 0, MatchConnectionRig.Pieces(MatchConnectionRig.Me, 1003, 1000, 1000, 1000));
        var stale = MatchConnectionRig.ReenterAck(1, MatchConnectionRig.Me, 0, MatchConnectionRig.Pieces(MatchConnectionRig.Me, 1008, 1000, 1000, 1000));
        rig.Server.Send(stale);
        rig.RunUntil(() => rig.Sink.Find(LogLevel.Warning, "Match: dropped message").Count == 1, "the unasked answer dropped");
        Assert.Equal(1000, rig.Piece(MatchConnectionRig.Me, 1).m_currentBoardIdx);

        rig.Server.Answer = r => r.Getid() == (ushort)TCP_ID.NG_REENTER_REQ ? [fresh, stale] : [];
        rig.Server.DropClient();
        rig.RunUntil(() => rig.Sink.Find(LogLevel.Warning, "Match: dropped message").Count == 2, "the second answer dropped");
        Assert.Equal(1003, rig.Piece(MatchConnectionRig.Me, 1).m_currentBoardIdx);
        Assert.False(rig.PromptShown);
    }

    public static TheoryData<string, Packet[]> UnpairedEnds() => new()
    {
        // what the server sends before the game end, for the other user's turn
        { "a move with no roll before it", [MatchPackets.NextPlay(MatchConnectionRig.Other), MatchPackets.Move(MatchConnectionRig.Other, 1, 3, 1003)] },
        { "a roll whose move never comes", [MatchPackets.NextPlay(MatchConnectionRig.Other), MatchPackets.DiceValues(MatchConnectionRig.Other, 4)] },
        { "a move naming pieces the user does not have", [MatchPackets.NextPlay(MatchConnectionRig.Other), MatchPackets.DiceValues(MatchConnectionRig.Other, 2), MatchPackets.Move(MatchConnectionRig.Other, 0xF0, 2, 1002)] },
        { "a move to a cell the board does not have", [MatchPackets.NextPlay(MatchConnectionRig.Other), MatchPackets.DiceValues(MatchConnectionRig.Other, 2), MatchPackets.Move(MatchConnectionRig.Other, 1, 2, 4711)] },
    };

    [Theory]
    [MemberData(nameof(UnpairedEnds))]
    public void A_game_end_after_unpaired_turn_messages_reaches_the_result_and_the_lobby(string _, Packet[] before)
    {
        using var rig = new MatchConnectionRig(heartbeats: true);
        rig.Sink.Expect(LogLevel.Warning, "Match:").Expect(LogLevel.Error, "Match:");
        rig.Server.Send([.. before, MatchPackets.GameEnd(MatchConnectionRig.Other, 1000)]);
        rig.RunUntil(() => rig.Match.m_bGameEnd, "the game end");
        double endAt = rig.Now;

        rig.RunUntil(() => rig.Host.ActiveScene!.Find(GameRuleManager.LosePopupPath)?.ActiveSelf == true, "the result", 2000);
        rig.RunUntil(() => rig.InLobby, "the lobby", 2000);
        Assert.InRange(rig.Now - endAt, 0, 1 + 2 * GameRuleManager.GameEndStuckSeconds + GameRuleManager.ResultSeconds);
    }

    [Fact]
    public void A_game_end_sent_over_and_over_still_reaches_the_result_and_the_lobby()
    {
        using var rig = new MatchConnectionRig(heartbeats: true);
        rig.Sink.Expect(LogLevel.Warning, "Match:");
        // The bound counts from the frame the first game end came in: on a busy machine the
        // loopback may take many frames to deliver it, and those frames are no fault of the match.
        rig.Server.Send(MatchPackets.GameEnd(MatchConnectionRig.Other, 1000));
        rig.RunUntil(() => rig.Match.m_bGameEnd, "the first game end");
        double sentAt = rig.Now;
        var shownLobbyBy = sentAt + 1 + GameRuleManager.GameEndSettleSeconds + GameRuleManager.ResultSeconds + 0.5;
        while (!rig.InLobby && rig.Now < shownLobbyBy + 5)
        {
            rig.Server.Send(MatchPackets.GameEnd(MatchConnectionRig.Other, 1000));
            rig.Host.StepSeconds(0.5);
            System.Threading.Thread.Sleep(2);
        }

        Assert.True(rig.InLobby, "the lobby after the repeated game end");
        Assert.InRange(rig.Now, sentAt, shownLobbyBy + 0.5);
        Assert.NotEmpty(rig.Sink.Find(LogLevel.Warning, "Match: dropped message"));
    }

    [Fact]
    public void A_game_end_while_the_local_users_roll_waits_for_a_move_the_server_never_sends_still_ends_the_match()
    {
        using var rig = new MatchConnectionRig(heartbeats: true);
        rig.Sink.Expect(LogLevel.Warning, "Match:");
        rig.Server.Send(MatchPackets.NextPlay(MatchConnectionRig.Me), MatchPackets.DiceValues(MatchConnectionRig.Me, 3, 6), MatchPackets.GameEnd(MatchConnectionRig.Me, 2500));
        rig.RunUntil(() => rig.Match.m_bGameEnd, "the game end");
        double endAt = rig.Now;

        rig.RunUntil(() => rig.Host.ActiveScene!.Find(GameRuleManager.CongratulationsPopupPath)?.ActiveSelf == true, "the result", 2000);
        rig.RunUntil(() => rig.InLobby, "the lobby", 2000);
        // The roll is shown and its piece chosen for the player (some seconds); from then on
        // nothing moves, and the result follows the stillness.
        Assert.InRange(rig.Now - endAt, GameRuleManager.GameEndStuckSeconds,
            2 * GameRuleManager.GameEndStuckSeconds + GameRuleManager.WinnerSeconds + GameRuleManager.ResultSeconds);
        Assert.Single(rig.Sink.Find(LogLevel.Warning, $"stood still for {GameRuleManager.GameEndStuckSeconds} s"));
    }
}
