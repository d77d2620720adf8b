/*
 * Plays dice turns on a ScriptedMatchRig by sending the notices a server would send and stepping
 * until the match reaches a state. A next-play notice for the local user brings up the dice
 * button, whose press requests the values. A values notice then waits in m_DiceQueue while its
 * values are played one by one, each needing a move notice before the next. The tests check the
 * order and timing of these steps for the local user, Me, and for Rival.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Match;

public sealed class DicePhaseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a fresh rig, which
    /// Dispose then releases.
    /// </summary>
    private readonly ScriptedMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheDiceButton_UnpressedForFiveSeconds_PressesItself_AndGoesAway()
    {
        _rig.Send(MatchPackets.NextPlay(Me));
        _rig.RunUntil(() => _rig.Match.m_goMyturnBTN!.ActiveSelf, "the dice button");
        double shown = _rig.Now;
        Assert.True(_rig.Match.m_scriptPlayerHud[0].m_goSelectMark!.ActiveSelf, "the turn mark is on the local user's panel");

        _rig.RunUntil(() => _rig.Requests(TCP_ID.DG_DICE_VALUES_REQ).Count > 0, "the automatic press", 10);

        // The time is read once the request has reached the server's side, so the upper tolerance
        // is wider than the lower one.
        Assert.InRange(_rig.Now - shown, GameRuleManager.DiceButtonSeconds - 0.05, GameRuleManager.DiceButtonSeconds + 0.1);
        Assert.False(_rig.Match.m_goMyturnBTN!.ActiveSelf);
    }

    [Fact]
    public void TurnDice_SendsTheRequest_LeavingTheButtonAndItsTimer()
    {
        _rig.Send(MatchPackets.NextPlay(Me));
        _rig.RunUntil(() => _rig.Match.m_goMyturnBTN!.ActiveSelf, "the dice button");

        // Sends the request without hiding the button or stopping its timer, which is why the
        // timer later sends a second request.
        _rig.Match.TurnDice();
        _rig.RunUntil(() => _rig.Requests(TCP_ID.DG_DICE_VALUES_REQ).Count == 1, "the request");
        Assert.True(_rig.Match.m_goMyturnBTN!.ActiveSelf);
        _rig.RunUntil(() => _rig.Requests(TCP_ID.DG_DICE_VALUES_REQ).Count == 2, "the timer's press", 10);
    }

    /// <summary>
    /// Two plain sums, 1003 + 2 = 1005 and 3004 + 2 = 3006, and two rolls from 1021 that end on the
    /// start: 3 reaches it and 5 would pass it.
    /// </summary>
    [Theory]
    [InlineData(1003, 2, 1005)]
    // The start reached exactly, and a sum past every cell, both mark the start.
    [InlineData(1021, 3, BoardIndex.Start)]
    [InlineData(1021, 5, BoardIndex.Start)]
    [InlineData(3004, 2, 3006)]
    public void ARoll_MarksWhereEachUnfinishedPieceWouldGo_AndOnlyTheRollersPiecesGrow(int cell, int value, int marked)
    {
        _rig.Place(Me, 1, cell);
        _rig.Place(Me, 2, BoardIndex.Finished);
        _rig.RollAs((byte)value);

        var board = _rig.Match.m_BoardMgr!;
        var markedCells = board.m_dicBoardStruct.Values.Where(u => u.GetNextBoardOwnedID() != -1).Select(u => u.m_Index).Distinct().Order();
        // The unplaced pieces are still at home and would go to the start plus the value, so two
        // cells are marked; the finished piece 2 adds none.
        Assert.Equal(new[] { marked, BoardIndex.Start + value }.Order(), markedCells);
        Assert.Equal(1, board.GetBoardUnit(marked)!.GetNextBoardOwnedID());
        Assert.Equal(Actor.HomeHighlightScale, _rig.Piece(Me, 3).Transform.LocalScale.X);
        Assert.NotEqual(Actor.HomeHighlightScale, _rig.Piece(Me, 2).Transform.LocalScale.X);
        Assert.All(_rig.Match.m_dicTeamListInfos[Rival], p => Assert.Equal(Actor.SoloScale, p.Transform.LocalScale.X));
    }

    [Fact]
    public void TheExtraRollNotice_ComesBeforeEveryLaterValueOfARoll_NotBeforeTheFirst()
    {
        var notice = _rig.Match.m_scriptNumberPopup!.m_goNumbers[NumberPopupOneMore];
        var seen = new List<string>();
        // The previous frame's states. Only a change from off to on is recorded, so a mark or
        // notice that stays for many frames counts once.
        bool wasPlaying = false, wasShown = false;
        // Three values, 6, 6 and 2, with one move notice each. The extra-roll notice belongs
        // between them, which gives five entries in the list.
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 6, 6, 2),
            MatchPackets.Move(Rival, 1, 6, 2002), MatchPackets.Move(Rival, 1, 6, 1018), MatchPackets.Move(Rival, 1, 2, 1020));

        _rig.RunUntil(() =>
        {
            bool playing = _rig.Match.m_BoardMgr!.m_dicBoardStruct.Values.Any(u => u.GetNextBoardOwnedID() != -1);
            if (playing && !wasPlaying) seen.Add("value");
            if (notice.ActiveSelf && !wasShown) seen.Add("notice");
            (wasPlaying, wasShown) = (playing, notice.ActiveSelf);
            return _rig.Piece(Rival, 1).m_currentBoardIdx == 1020 && _rig.Match.m_DiceQueue.Count == 0;
        }, "the whole roll");

        Assert.Equal(["value", "notice", "value", "notice", "value"], seen);
    }

    [Fact]
    public void ADiceNoticeArrivingWhileAnotherIsPlayed_WaitsUntilThatOneIsDone()
    {
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 3), MatchPackets.DiceValues(Rival, 2));
        _rig.RunUntil(() => _rig.Match.DiceMoveState == DiceMoveOrderState.MOVE, "the first value shown");
        // No move notice has come for the first value, so three seconds later both notices must
        // still be queued: the one being played leaves the queue only when it is done.
        _rig.Host.StepSeconds(3);

        Assert.Equal(2, _rig.Match.m_DiceQueue.Count);
        Assert.False(_rig.Match.IsDiceActionIng);

        _rig.Send(MatchPackets.Move(Rival, 1, 3, 1003));
        _rig.RunUntil(() => _rig.Match.m_DiceQueue.Count == 1 && _rig.Match.IsDiceActionIng, "the second notice's value");
        Assert.Equal(1003, _rig.Piece(Rival, 1).m_currentBoardIdx);
    }

    [Fact]
    public void ANextPlayForTheLocalUser_WhileItsMoveStillWalks_ShowsTheDiceButtonOnlyAfterTheWalk()
    {
        _rig.RollAs(5);
        _rig.Match.ActorSelectEnd(1);
        // The next-play notice follows the move directly, so it arrives while the piece is still
        // walking.
        _rig.Send(MatchPackets.Move(Me, 1, 5, 1005), MatchPackets.NextPlay(Me));
        _rig.RunUntil(() => _rig.Piece(Me, 1).m_bMoving, "the walk");

        bool shownDuringWalk = false;
        _rig.RunUntil(() =>
        {
            // Gathered over all the frames, because a button shown too early for a single frame
            // would not be visible in the final state.
            shownDuringWalk |= _rig.Match.m_goMyturnBTN!.ActiveSelf && GameRuleManager.m_MovingIng;
            return _rig.Match.m_goMyturnBTN!.ActiveSelf;
        }, "the dice button");

        Assert.False(shownDuringWalk);
        Assert.Equal(1005, _rig.Piece(Me, 1).m_currentBoardIdx);
        Assert.False(GameRuleManager.m_MovingIng);
    }

    private const int NumberPopupOneMore = DiceTrail.Client.UI.NumberPopup.OneMoreIndex;
}
