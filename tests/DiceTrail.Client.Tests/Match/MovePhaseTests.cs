/*
 * Follows a dice value from the choice of a piece to the end of the move, including stacks,
 * captures, the last piece home and notices that cannot be applied. Most tests place pieces, send
 * the server's messages in one batch and run frames until the match reaches a state; one calls
 * ResetActors directly. DiceMoveState and m_bMoveAction tell whether play may go on: a move that
 * ends normally returns to DICE, while the winning move stays in MOVE. Pieces are named by a mask
 * in which piece n is bit n-1.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol.Board;
using static DiceTrail.Client.Tests.Match.ScriptedMatchRig;

namespace DiceTrail.Client.Tests.Match;

public sealed class MovePhaseTests : IDisposable
{
    private readonly ScriptedMatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    // Piece 2 stacked with piece 4 on 1007 takes piece 4 along.
    [InlineData(new[] { 1000, 1007, 1000, 1007 }, 2, 3, 10, 1010)]
    // At the start nobody joins: each piece leaves it alone.
    [InlineData(new[] { 1000, 1000, 1000, 1000 }, 2, 3, 2, 1003)]
    // The automatic choice is the first unfinished piece, with its stack.
    [InlineData(new[] { 1, 1, 1012, 1012 }, GameRuleManager.AutomaticChoice, 4, 12, 1016)]
    // The target is the plain sum: 1021 + 3 asks for 1024, not the start.
    [InlineData(new[] { 1021, 1000, 1000, 1000 }, 1, 3, 1, 1024)]
    public void TheChoice_SendsTheStackMask_TheValue_AndThePlainSumAsTarget(int[] cells, int choice, int value, int mask, int target)
    {
        // The array starts at piece 1. In the third case pieces 1 and 2 are finished, so the
        // automatic choice takes 3 and 4 from 1012: mask 4 + 8 = 12, target 1012 + 4 = 1016.
        for (int piece = 1; piece <= 4; piece++) _rig.Place(Me, piece, cells[piece - 1]);
        _rig.RollAs((byte)value);

        _rig.Match.ActorSelectEnd(choice);
        _rig.RunUntil(() => _rig.Requests(Protocol.Ids.TCP_ID.DG_DICE_MOVE_REQ).Count == 1, "the move request");

        Assert.Equal(((byte)mask, (byte)value, target), _rig.LastMoveRequest());
        Assert.Equal(DiceMoveOrderState.MOVE, _rig.Match.DiceMoveState);
        // The choice is over, so no piece may keep the scale that marks it as selectable.
        Assert.All(_rig.Match.m_dicTeamListInfos[Me], p => Assert.NotEqual(Actor.HomeHighlightScale, p.Transform.LocalScale.X));
    }

    [Fact]
    public void TwoPiecesOfOneNotice_WalkTogether_AndTheMoveEndsOnce_AfterTheSecondArrives()
    {
        _rig.Place(Rival, 1, 1003);
        _rig.Place(Rival, 3, 1003);
        // The end of the move is counted from logged state lines, so logging is turned on before
        // the move starts.
        Helper.bLogShow = true;
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 2), MatchPackets.Move(Rival, 5, 2, 1005));
        _rig.RunUntil(() => _rig.Match.m_bMoveAction, "the move");
        Assert.True(_rig.Piece(Rival, 1).m_bMoving && _rig.Piece(Rival, 3).m_bMoving);
        // Drops the state lines logged before the walk, which would otherwise add to the count
        // below.
        _rig.Sink.Clear();

        _rig.RunUntil(() => !_rig.Match.m_bMoveAction, "the end of the move");
        // Leaves time for a second ending to show up, should the second piece's arrival trigger
        // one of its own.
        _rig.Host.StepSeconds(1);

        Assert.Single(_rig.Sink.Find(LogLevel.Info, "DiceMoveState DICE"));
        Assert.Equal((1005, 1005), (_rig.Piece(Rival, 1).m_currentBoardIdx, _rig.Piece(Rival, 3).m_currentBoardIdx));
        Assert.Equal(Actor.StackScale, _rig.Piece(Rival, 1).Transform.LocalScale.X);
    }

    [Fact]
    public void ACapture_SendsThePiecesHome_PlaysTheEffect_AndShowsTheNotice_BeforePlayGoesOn()
    {
        _rig.Place(Me, 1, 1005);
        _rig.Place(Me, 3, 1005);
        _rig.Place(Rival, 2, 1002);
        // The rival's piece 2 goes from 1002 by 3 to 1005, and the captured mask 5 sends home
        // pieces 1 and 3 of the local user. The value 4 is still to be played.
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 3, 4), MatchPackets.Move(Rival, 2, 3, 1005, Me, 5));
        _rig.RunUntil(() => _rig.Piece(Me, 1).m_currentBoardIdx == BoardIndex.Start, "the capture");

        var notice = _rig.Match.m_scriptNumberPopup!.m_goNumbers[6];
        Assert.True(notice.ActiveSelf, "the extra-roll notice shows");
        Assert.Equal(BoardIndex.Start, _rig.Piece(Me, 3).m_currentBoardIdx);
        Assert.True(_rig.Match.m_FXGetEffect!.ActiveSelf);
        Assert.Same(_rig.Match.m_BoardMgr!.GetBoardUnit(1005)!.GameObject, _rig.Match.m_FXGetEffect.Parent);
        // The state must stay MOVE while the notice is up, or the next value would be played
        // underneath it.
        Assert.Equal(DiceMoveOrderState.MOVE, _rig.Match.DiceMoveState);
        double shown = _rig.Now;

        _rig.RunUntil(() => _rig.Match.DiceMoveState == DiceMoveOrderState.DICE, "play to go on");
        // Timed from the frame in which the capture was seen; the margins allow for whole frames.
        Assert.InRange(_rig.Now - shown, GameRuleManager.OneMoreSeconds - 0.05, GameRuleManager.OneMoreSeconds + 0.1);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void ACaptureOfAPieceThatIsNotThere_TellsThePlayerInTheirLanguage_AndKeepsTheIdsForTheLog()
    {
        _rig.Place(Rival, 2, 1002);
        // User 9 is not in this match, so the capture finds no piece to send home.
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 3), MatchPackets.Move(Rival, 2, 3, 1005, 9, 1));
        var popup = _rig.Match.m_goLogErrorPopup2!;
        _rig.RunUntil(() => popup.ActiveSelf, "the error popup");

        Assert.Equal("A captured piece could not be sent home.", popup.GetComponent<DiceTrail.Client.UI.LogError2>()!.lblError!.Text);
        Assert.Contains(_rig.Match.ExceptionLogs, l => l.StartsWith("ResetActors ExceptionUser ID: 9 GetBotID: 1", StringComparison.Ordinal));
    }

    [Fact]
    public void CapturesOfMissingPieces_WriteBoundedDiagnosticFiles_EachWithOnlyItsOwnLines()
    {
        string first = Path.Combine(_rig.DataDirectory, "Exception_1.txt");
        // An old file under the first name shows whether the match replaces its content or appends
        // to it.
        File.WriteAllText(first, "left by an earlier match\n");
        _rig.Sink.Expect(LogLevel.Warning, "diagnostic files written");

        // Five captures more than the limit, each failing because user 9 has no pieces.
        for (int capture = 0; capture < GameRuleManager.MaxDiagnosticFiles + 5; capture++) _rig.Match.ResetActors(9, 1);

        // Looks past the limit too, so a file written beyond it would be counted.
        var files = Enumerable.Range(1, GameRuleManager.MaxDiagnosticFiles + 5)
            .Select(n => Path.Combine(_rig.DataDirectory, $"Exception_{n}.txt")).Where(File.Exists).Select(File.ReadAllLines).ToList();
        Assert.Equal(GameRuleManager.MaxDiagnosticFiles, files.Count);
        Assert.DoesNotContain("left by an earlier match", files[0]);
        // Each file starts with its own capture's lines, not with a copy of every earlier file.
        Assert.All(files, lines => Assert.StartsWith("_Actor is NULLUser ID: 9", lines[0], StringComparison.Ordinal));
        Assert.All(files, lines => Assert.Single(lines, l => l.StartsWith("ResetActors ExceptionUser ID: 9", StringComparison.Ordinal)));
        // Reaching the limit is reported once, not again for each further capture.
        Assert.Single(_rig.Sink.Lines, l => l.Message.Contains("diagnostic files written", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLastPieceHome_ClosesTheGates_AndNoFurtherValueIsPlayed()
    {
        for (int piece = 1; piece <= 3; piece++) _rig.Place(Rival, piece, BoardIndex.Finished);
        _rig.Place(Rival, 4, 1022);
        // Mask 8 is piece 4, the only one still on the board. The value 2 is sent behind the
        // winning move to see whether anything still plays it.
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 3), MatchPackets.Move(Rival, 8, 3, BoardIndex.Finished),
            MatchPackets.DiceValues(Rival, 2));
        _rig.RunUntil(() => _rig.Match.m_bClientEndGame_Move, "the last piece home");
        // Three seconds in which the late value would be played if a gate had been left open.
        _rig.Host.StepSeconds(3);

        Assert.True(_rig.Piece(Rival, 4).m_bGameClear);
        Assert.Equal(DiceMoveOrderState.MOVE, _rig.Match.DiceMoveState);
        Assert.True(_rig.Match.m_bMoveAction && GameRuleManager.m_MovingIng);
        Assert.False(_rig.Match.IsDiceActionIng);
        // Two entries are still queued, so nothing has taken the late value.
        Assert.Equal(2, _rig.Match.m_DiceQueue.Count);
    }

    public enum BadMove
    {
        NoPieceBits,
        AnotherUser,
        /// <summary>
        /// 0xF0 sets only bits 4 to 7, while the four pieces are bits 0 to 3.
        /// </summary>
        OnlyBitsNamingNoPiece,
    }

    [Theory]
    [InlineData(BadMove.NoPieceBits)]
    [InlineData(BadMove.AnotherUser)]
    [InlineData(BadMove.OnlyBitsNamingNoPiece)]
    public void AMoveNoticeThatCannotBeApplied_DoesNotFreezeTheMatch_TheNextValueIsPlayed(BadMove bad)
    {
        var move = bad switch
        {
            BadMove.NoPieceBits => MatchPackets.Move(Rival, 0, 3, 1003),
            BadMove.AnotherUser => MatchPackets.Move(Me, 1, 3, 1003),
            _ => MatchPackets.Move(Rival, 0xF0, 3, 1003),
        };
        // The bad notice answers the 3 and the good one the 2. Piece 1 reaches 1002, which is 1000
        // + 2, only if the 3 is given up without moving anything.
        _rig.Send(MatchPackets.NextPlay(Rival), MatchPackets.DiceValues(Rival, 3, 2), move, MatchPackets.Move(Rival, 1, 2, 1002));

        _rig.RunUntil(() => _rig.Piece(Rival, 1).m_currentBoardIdx == 1002, "the second value's move");
        // Only the notice without any piece bits opens this popup.
        Assert.Equal(bad == BadMove.NoPieceBits, _rig.Match.m_goLogErrorPopup!.ActiveSelf);
        if (bad == BadMove.AnotherUser) Assert.True(_rig.Sink.Contains(LogLevel.Warning, "came while user 2 plays; skipped"));
        _rig.Sink.Expect(LogLevel.Warning, "Match: ");
    }
}
