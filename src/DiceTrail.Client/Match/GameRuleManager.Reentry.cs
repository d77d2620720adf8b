using DiceTrail.Client.Board;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Net;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Board;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// The server's answer to a re-entry: refused, the match is left for the lobby; accepted, the
// board is rebuilt from the snapshot, everything queued or half-shown is dropped and play goes on
// with the notices the server sends next. The whole snapshot is applied in one call.
public partial class GameRuleManager
{
    /// <summary>
    /// Applies the re-entry answer. An answer too short to hold its result is dropped as any
    /// malformed packet is; an accepted one whose snapshot cannot be read takes the match back to
    /// the lobby.
    /// </summary>
    public void On_NG_NG_REENTER_ACK(Packet packet)
    {
        ReenterAnswer answer;
        try
        {
            answer = packet.Read<ReenterAnswer>();
        }
        catch (MessageFormatException exception) when (exception.Offset > Packet.HeaderSize)
        {
            // The result was read: the snapshot after it was not. Nothing was applied and the
            // server sends no second answer: the match cannot go on.
            Log.Warning($"Match: the re-entry snapshot cannot be read ({exception.Message}); back to the lobby.");
            ReentryAnswered();
            MatchWithoutResult.Mark();
            ReturnToLobby();
            return;
        }
        if (answer.Result is ReenterResult.NoSeat or ReenterResult.SeatGivenUp)
        {
            Log.Info($"Match: the server refused the re-entry ({(int)answer.Result}); back to the lobby.");
            ReentryAnswered();
            MatchWithoutResult.Mark();
            ReturnToLobby();
            return;
        }
        if (answer.Result != ReenterResult.Accepted)
        {
            // Left to the re-entry watch, which connects again as for no answer.
            Log.Warning($"Match: a re-entry answer with the unknown result {(int)answer.Result}; ignored.");
            return;
        }
        ReentryAnswered();
        bIsSyncIng = true;
        try
        {
            Helper.LogErrorShow("On_NG_NG_REENTER_ACK false", false);
            ApplySnapshot(answer);
        }
        finally
        {
            bIsSyncIng = false;
        }
    }

    private void ApplySnapshot(ReenterAnswer snapshot)
    {
        m_BoardMgr?.RestBoardUnitColor();
        PlaceSnapshotPieces(snapshot.Users);
        ResetPlayState(snapshot.CurrentUserId);
        if (snapshot.CurrentUserId != BoardIndex.None) ShowMatchUnderWay();
        if (snapshot.CurrentUserId == m_iMyUserID)
        {
            Helper.LogErrorShow("On_NG_NG_REENTER_ACK MY STATE : " + (byte)snapshot.State, false);
            if (snapshot.State <= SnapshotState.LastOpeningGate) TransitionState(DiceMoveOrderState.DICE);
            if (snapshot.State == SnapshotState.AwaitingRoll)
            {
                RestartRoutine(WaitCheckRollDiceRoutine, WaitCheckRollDice());
                return;
            }
            m_goMyturnBTN?.SetActive(false);
            StopRoutine(WaitCheckRollDiceRoutine);
            StopRoutine(WaitTimerNextRoutine);
        }
        else
        {
            Helper.LogErrorShow("On_NG_NG_REENTER_ACK BOT STATE : " + (byte)snapshot.State, false);
            TransitionState(DiceMoveOrderState.DICE);
        }
    }

    // Every listed piece goes home first, so that placing one never stacks it with another
    // piece's old cell; then each is placed where the server has it. A record that names no
    // piece, or a piece this board does not have, is skipped with a warning; pieces not listed
    // keep their place and state.
    private void PlaceSnapshotPieces(IReadOnlyList<SnapshotUser> users)
    {
        var placed = new List<(Actor Actor, int Cell)>();
        foreach (var (userId, pieces) in users)
        {
            foreach (var record in pieces)
            {
                int number = PieceBits.Highest(record.Bits);
                if (number < 0)
                {
                    Helper.LogErrorShow("UserID: User None", false);
                    Log.Warning($"Match: the re-entry snapshot lists a piece of user {userId} with no piece bit ({record.Bits}); skipped.");
                    continue;
                }
                if (GetActor(userId, number) is not { } actor)
                {
                    Log.Warning($"Match: the re-entry snapshot names piece {number} of user {userId}, which this board does not have; skipped.");
                    continue;
                }
                actor.ResetActor();
                placed.Add((actor, record.Cell));
            }
        }
        var owners = new HashSet<int>();
        foreach (var (actor, cell) in placed)
        {
            bool finished = cell == BoardIndex.Finished;
            actor.SetActorToBoardPosition(finished ? BoardIndex.Goal : cell);
            // A piece that went round and stopped on the start stands there under the index that
            // says so, as after its own move: its next move takes it home, not round again.
            if (BoardIndex.IsExactStart(cell)) actor.m_currentBoardIdx = cell;
            // The server's word on a piece stands both ways: one it has back in play is not finished.
            actor.m_bGameClear = finished;
            owners.Add(actor.m_iTeamIDX);
            Helper.LogErrorShow("UserID: " + actor.m_iTeamIDX + "BotID: " + actor.m_Index + "PositionID: " + cell, false);
        }
        foreach (int owner in owners) SetRemianBot(owner);
    }

    // A match under way whose start this client missed (cut off between the start and the first
    // next-play notice): the snapshot has told whose turn it is, so the next notice is a later
    // turn's, to be offered only once everything queued has been shown; and nobody starts it again.
    private void ShowMatchUnderWay()
    {
        IsFirstCallNext = true;
        m_goHostGameStartBTN?.SetActive(false);
    }

    // Nothing queued, half-shown or half-moved before the loss is carried over.
    private void ResetPlayState(int currentUserId)
    {
        iNowDiceIndex = 0;
        m_goMyturnBTN?.SetActive(false);
        m_DiceQueue.Clear();
        m_queueMoveQueue.Clear();
        m_bMoveAction = false;
        m_MovingIng = false;
        m_ActorNextTurnCount = 0;
        TransitionState(DiceMoveOrderState.NONE);
        HideViewNextPosition();
        GetComponent<ActorSelector>()?.OffRay();
        if (m_scriptDiceAnimMgr is not null) m_scriptDiceAnimMgr.m_DiceRollEvent = null;
        StopRoutine(ActorNextTurnWaitingRoutine);
        StopRoutine(OneMoreRoutine);
        RestartRoutine(DiceRoutine, DiceRollProcess());
        RestartRoutine(MoveRoutine, MoveActionTiming());
        StopRoutine(WaitCheckRollDiceRoutine);
        StopRoutine(WaitTimerNextRoutine);
        RestartRoutine(HeartbeatRoutine, HeatBeatCheck());
        IsDiceActionIng = false;
        m_iCurrentPlayUserID = currentUserId;
    }
}
