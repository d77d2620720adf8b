/*
 * Covers what the match does with the server's answer to a re-entry request. Answers are built as
 * packets and given straight to the handler, so most tests need no reconnect and can spoil the
 * match's state first to show that the snapshot replaces it. An accepted answer rebuilds pieces,
 * cell colours, finished flags, turn and gate; a refusal or an unreadable snapshot leads to the
 * lobby; any other result is ignored. The helpers at the end read the board back in piece order.
 */
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Ids;
using static DiceTrail.Client.Tests.Match.MatchConnectionRig;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The re-entry answer: refusals, the board rebuilt from the snapshot, and the play state reset.</summary>
public sealed class GameRuleManagerReentryTests : IDisposable
{
    private readonly MatchConnectionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private GameRuleManager Match => _rig.Match;

    [Fact]
    public void TheBoardShown_IsTheSnapshots_PiecesCellsFinishedFlagsAndCellColours()
    {
        // State that the snapshot contradicts: a piece elsewhere, a coloured cell with nobody on
        // it and a finished flag on a piece still in play. Each must be gone afterwards.
        _rig.Piece(Other, 1).SetActorToBoardPosition(1010);
        _rig.Board.GetBoardUnit(1015)!.ChangeTeamColor(Me);
        _rig.Piece(Me, 2).m_bGameClear = true;

        // The first piece of Other is sent on cell 1, which the client turns into the goal cell
        // and a set finished flag.
        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Me, 0, Pieces(Me, 1007, 2002, 1024, 1000), Pieces(Other, 1, 1003, 1003, 1000)));

        Assert.Equal([1007, 2002, 1024, 1000], Cells(Me));
        Assert.Equal([BoardIndex.Goal, 1003, 1003, 1000], Cells(Other));
        Assert.Equal([false, false, false, false], Finished(Me));
        Assert.Equal([true, false, false, false], Finished(Other));
        Assert.Equal(BoardUnit.RedMaterialName, Tile(1007));
        // No piece stands on 1006, yet it takes the colour of the piece on 1007, so colouring
        // covers more than the cell under a piece.
        Assert.Equal(BoardUnit.RedMaterialName, Tile(1006));
        Assert.Equal(BoardUnit.GreenMaterialName, Tile(1003));
        Assert.Equal(BoardUnit.NormalMaterialName, Tile(1010));
        Assert.Equal(BoardUnit.NormalMaterialName, Tile(1015));
        // The panel's objects count from zero: one of four pieces is finished, three remain, so
        // index 2 is lit.
        Assert.True(Hud(Other).m_goRemainNum[2].ActiveSelf, "the other user's panel shows three pieces in play");
        Assert.False(Match.m_bClientEndGame_Move);
    }

    [Fact]
    public void APieceTheSnapshotHasOnTheStartAfterARound_StandsOnTheStartCell_AndItsNextMoveTakesItHome()
    {
        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Other, 1, Pieces(Other, 1024, 1000, 1000, 1000)));
        var piece = _rig.Piece(Other, 1);
        // The piece was sent on 1024 but has to stand where the start cell is; X is compared to
        // three decimals because positions are floating point.
        Assert.Equal(_rig.Board.GetBoardUnit(BoardIndex.Start)!.Transform.Position.X, piece.Transform.Position.X, 3);

        // The gate is set to MOVE by hand, in place of the dice roll that would normally come
        // before a move.
        Match.TransitionState(DiceMoveOrderState.MOVE);
        Match.ACK_DG_DICE_MOVE_NOTICE(Move(Other, bits: 1, value: 3, target: BoardIndex.Finished));
        _rig.RunUntil(() => Match.DiceMoveState == DiceMoveOrderState.DICE, "the end of the move");

        Assert.True(piece.m_bGameClear);
        // The roll is 3, but the path holds the goal alone: from here the piece goes straight home
        // instead of walking another round.
        Assert.Equal([BoardIndex.Goal], piece.m_LstPath.Select(c => c.m_Index));
    }

    [Fact]
    public void ASnapshotThatFinishesAUsersLastPiece_EndsPlayOnTheClient()
    {
        // All four pieces are sent as finished, so none is left alive and the end-of-play flag is
        // set without any move being played.
        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Other, 3, Pieces(Other, 1, 1, 1, 1)));

        Assert.All(Match.m_dicTeamListInfos[Other], p => Assert.True(p.GetComponent<Actor>()!.m_bGameClear));
        Assert.Equal(0, Match.GetAliveBotCNT(Other));
        Assert.True(Match.m_bClientEndGame_Move);
    }

    /// <summary>
    /// Only state 0 offers the button and only state 3 closes the gate, and both only when the
    /// current player is the local user; Other with state 3 still gets DICE.
    /// </summary>
    public static TheoryData<int, byte, DiceMoveOrderState, bool> StateBytes => new()
    {
        // current player, state, the gate after the snapshot, the dice button shown
        { Me, 0, DiceMoveOrderState.DICE, true },
        { Me, 1, DiceMoveOrderState.DICE, false },
        { Me, 2, DiceMoveOrderState.DICE, false },
        { Me, 3, DiceMoveOrderState.NONE, false },
        { Other, 0, DiceMoveOrderState.DICE, false },
        { Other, 3, DiceMoveOrderState.DICE, false },
    };

    [Theory]
    [MemberData(nameof(StateBytes))]
    public void TheStateByte_DecidesTheGateAndTheDiceButton_OnlyForTheLocalUser(int current, byte state, DiceMoveOrderState gate, bool button)
    {
        // Shown beforehand, so the rows expecting false prove that the snapshot hides it rather
        // than that it was never shown.
        Match.m_goMyturnBTN!.SetActive(true);

        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, current, state, Pieces(Me, 1000, 1000, 1000, 1000)));
        _rig.Host.Step(3);

        Assert.Equal(gate, Match.DiceMoveState);
        Assert.Equal(button, Match.m_goMyturnBTN.ActiveSelf);
        Assert.Equal(current, Match.m_iCurrentPlayUserID);
        Assert.False(Match.bIsSyncIng);
    }

    public static TheoryData<int, bool, int> MissedStarts => new()
    {
        // the snapshot's current player (none: the match had not started), the host's button once a
        // next-play notice naming the local user has come (a turn means the match has started), the
        // current player then
        { BoardIndex.None, false, Me },
        { Other, false, Other },
    };

    [Theory]
    [MemberData(nameof(MissedStarts))]
    public void ASnapshotOfAMatchUnderWay_WhoseStartWasMissed_HidesTheHostsButton_AndTheNextNoticeIsALaterTurns(int current, bool hostButton, int currentAfter)
    {
        GameRuleManager.m_iHostUserID = Me;
        Match.m_goHostGameStartBTN!.SetActive(true);
        Match.IsFirstCallNext = false;

        // With no current player in the snapshot, the notice that follows counts as the first and
        // gives Me the turn at once. With Other as current player it counts as a later one, and
        // the turn stays with Other.
        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, current, 0, Pieces(Me, 1000, 1000, 1000, 1000), Pieces(Other, 1000, 1000, 1000, 1000)));
        Match.On_DG_NEXT_PLAY_NOTICE(MatchPackets.NextPlay(Me));

        Assert.Equal(hostButton, Match.m_goHostGameStartBTN.ActiveSelf);
        // A later turn's notice changes nobody's turn at once: the turn passes with the values shown.
        Assert.Equal(currentAfter, Match.m_iCurrentPlayUserID);
    }

    [Fact]
    public void ADiceNoticeQueuedBeforeTheLoss_IsGoneAfterTheSnapshot_AndNothingOfItIsPlayed()
    {
        // Leaves a roll of two dice half played: the notice waits in the queue and the index
        // already points at the second value.
        Match.ACK_DG_DICE_VALUES_NOTICE(MatchPackets.DiceValues(Other, 6, 3));
        Match.iNowDiceIndex = 1;

        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Me, 3, Pieces(Me, 1000, 1000, 1000, 1000)));
        // Two seconds of frames, in which anything left of the old roll would start playing and
        // change the turn or the dice flag.
        _rig.Host.StepSeconds(2);

        Assert.Empty(Match.m_DiceQueue);
        Assert.Equal(0, Match.iNowDiceIndex);
        Assert.False(Match.IsDiceActionIng);
        Assert.Equal(Me, Match.m_iCurrentPlayUserID);
    }

    [Fact]
    public void AMoveCutOffWithOnePieceArrived_LeavesNothingBehind_AndTheNextSinglePieceMoveEndsNormally()
    {
        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Other, 1, Pieces(Other, 1003, 1003, 1000, 1000)));
        Match.m_iCurrentPlayUserID = Other;
        Match.TransitionState(DiceMoveOrderState.MOVE);
        // Bits 3 is binary 11, pieces 1 and 2, which walk together from 1003 by 4 to 1007.
        Match.ACK_DG_DICE_MOVE_NOTICE(Move(Other, bits: 3, value: 4, target: 1007));
        _rig.RunUntil(() => _rig.Piece(Other, 1).m_bMoving, "the two pieces walking");
        // Reports one arrival by hand, so the loss strikes with one of two pieces counted. Carried
        // over, that count would upset the end of the next move.
        Match.ActorNextTurn();
        _rig.Receive(SystemNotice(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE));
        _rig.RunUntil(() => _rig.PromptShown, "the reconnect prompt");
        _rig.Sink.Expect(LogLevel.Warning, "NetManager Connect Exception");
        // With the server stopped the prompt cannot reconnect, so the snapshot below is the only
        // one this match gets; the failed attempts log the expected warning.
        _rig.Server.Stop();

        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Other, 1, Pieces(Other, 1005, 1005, 1000, 1000)));
        Match.m_iCurrentPlayUserID = Other;
        Match.TransitionState(DiceMoveOrderState.MOVE);
        // Bits 4 is piece 3 alone, going from 1000 by 2 to 1002. A single arrival must now be
        // enough to end the move.
        Match.ACK_DG_DICE_MOVE_NOTICE(Move(Other, bits: 4, value: 2, target: 1002));
        _rig.RunUntil(() => Match.DiceMoveState == DiceMoveOrderState.DICE, "the end of the single-piece move");

        Assert.Equal([1005, 1005, 1002, 1000], Cells(Other));
        Assert.False(Match.m_bMoveAction);
        Assert.False(GameRuleManager.m_MovingIng);
        Assert.Equal(0, Match.m_ActorNextTurnCount);
    }

    [Fact]
    public void ARollStillAnimatingAtTheLoss_OpensNoGateAfterTheSnapshot()
    {
        Match.m_iCurrentPlayUserID = Other;
        // Starts the roll's animation, which is still running when the loss is read.
        Match.DiceActionOther(Other, 5);
        _rig.Receive(SystemNotice(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE));
        _rig.RunUntil(() => _rig.PromptShown, "the reconnect prompt");

        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Other, 1, Pieces(Other, 1000, 1000, 1000, 1000)));
        // Long enough for the old animation to have run out; had it survived the snapshot, its end
        // would have taken the gate away from DICE.
        _rig.Host.StepSeconds(4);

        Assert.Equal(DiceMoveOrderState.DICE, Match.DiceMoveState);
    }

    /// <summary>
    /// Pieces 1 to 4 use the four lowest bits. 0 sets none of them, 0x30 (48) sets only the two
    /// bits above them, and user 7 is not in this match, whose users are 1 and 2.
    /// </summary>
    public static TheoryData<int, byte, string> UnplaceableRecords => new()
    {
        { Other, 0, "with no piece bit (0)" },
        { Other, 0x30, "with no piece bit (48)" },
        { 7, 1, "names piece 1 of user 7, which this board does not have" },
    };

    [Theory]
    [MemberData(nameof(UnplaceableRecords))]
    public void ARecordNamingNoPieceOrAnUnknownOne_IsSkippedWithAWarning_AndTheRestIsApplied(int user, byte bits, string warning)
    {
        _rig.Sink.Expect(LogLevel.Warning, warning);
        _rig.Piece(Other, 2).SetActorToBoardPosition(1009);

        // The bad record comes first, so the cells of Me show that reading goes on after it.
        Match.On_NG_NG_REENTER_ACK(ReenterAck(1, Me, 0, (user, [(bits, 1011)]), Pieces(Me, 1004, 1000, 1000, 1000)));

        Assert.Single(_rig.Sink.Find(LogLevel.Warning, warning));
        Assert.Equal([1004, 1000, 1000, 1000], Cells(Me));
        // No valid record names this piece, so it keeps the cell it had before the snapshot.
        Assert.Equal(1009, _rig.Piece(Other, 2).m_currentBoardIdx);
        Assert.Equal(DiceMoveOrderState.DICE, Match.DiceMoveState);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-2)]
    public void ARefusedReentry_EndsInTheLobby_WithTheSharedValuesReset(int result)
    {
        Match.On_NG_NG_REENTER_ACK(ReenterAck(result));
        _rig.Host.Step();

        Assert.True(_rig.InLobby);
        Assert.Equal(-1, GameRuleManager.m_iMyUserID);
        // The room key outlives the reset, unlike the local user's id.
        Assert.Equal(RoomKey, GameRuleManager.m_iAuthKey);
        Assert.False(Client.Net.NetManager.instance.isconnect());
    }

    /// <summary>
    /// Neither accepted (1) nor one of the two refusals (-1 and -2): the match stays loaded and
    /// only a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-3)]
    public void AnAnswerWithAnotherResult_ChangesNothing(int result)
    {
        _rig.Sink.Expect(LogLevel.Warning, "unknown result");
        _rig.Piece(Me, 1).SetActorToBoardPosition(1004);

        Match.On_NG_NG_REENTER_ACK(ReenterAck(result));
        _rig.Host.Step();

        Assert.False(_rig.InLobby);
        Assert.Equal(1004, _rig.Piece(Me, 1).m_currentBoardIdx);
        Assert.Equal(Me, GameRuleManager.m_iMyUserID);
    }

    [Fact]
    public void ASnapshotThatCannotBeRead_ChangesNoPiece_AndLeavesForTheLobbyWithAWarning()
    {
        _rig.Sink.Expect(LogLevel.Warning, "the re-entry snapshot cannot be read");
        // Says accepted, but the payload breaks off right after the first user id, before any
        // piece record.
        var truncated = Notice(TCP_ID.NG_REENTER_ACK, p => { p.Input(1); p.Input(Me); p.Input((byte)0); p.Input((byte)2); p.Input(Me); });
        _rig.Piece(Me, 1).SetActorToBoardPosition(1004);

        Match.On_NG_NG_REENTER_ACK(truncated);

        // The piece has not moved, so the snapshot must be read in full before any of it is put on
        // the board.
        Assert.Equal(1004, _rig.Piece(Me, 1).m_currentBoardIdx);
        _rig.Host.Step();
        Assert.True(_rig.InLobby);
    }

    private static DiceTrail.Protocol.Packet Move(int user, byte bits, byte value, int target) => MatchPackets.Move(user, bits, value, target);

    private static DiceTrail.Protocol.Packet SystemNotice(SYSTEM id) => Lobby.Packets.Notice(id);

    /// <summary>
    /// Index 0 is piece 1: pieces are numbered from 1, and the expected arrays are written in that
    /// order.
    /// </summary>
    private int[] Cells(int user) => Enumerable.Range(1, 4).Select(n => _rig.Piece(user, n).m_currentBoardIdx).ToArray();

    private bool[] Finished(int user) => Enumerable.Range(1, 4).Select(n => _rig.Piece(user, n).m_bGameClear).ToArray();

    private string Tile(int cell) => _rig.Board.GetBoardUnit(cell)!.TileMaterial!.Name;

    /// <summary>
    /// Finds the panel by its owner, not by slot; First throws if the user has no panel.
    /// </summary>
    private Client.UI.PlayerHud Hud(int user) => Match.m_scriptPlayerHud.First(h => h.m_iOwnerID == user);
}
