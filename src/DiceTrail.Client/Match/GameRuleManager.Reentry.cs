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
        foreach (int owner in SnapshotPiecePlacer.Place(snapshot.Users, GetActor, Log)) SetRemianBot(owner);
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
