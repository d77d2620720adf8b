using System.Collections;
using System.Globalization;
using DiceTrail.Client.Board;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Match;

// The move phase: the local user's choice of piece and the move request, the queue of move
// notices, the walk of every piece a notice names, and the end of a move (stacked pieces
// re-arranged, captured pieces sent home with the effect and the extra-roll notice). A notice
// is applied only in MOVE, after its dice value has been shown.
public partial class GameRuleManager
{
    public const string ActorNextTurnWaitingRoutine = "ActorNextTurnWaiting";

    /// <summary>Move notices waiting to be applied.</summary>
    public readonly Queue<MoveQueue> m_queueMoveQueue = new();

    /// <summary>The number of the piece the local user chose last.</summary>
    public int m_iBlueTeamCurrentIndex = 1;

    /// <summary>A move notice is being applied.</summary>
    public bool m_bMoveAction;

    /// <summary>Pieces moving in the current move notice.</summary>
    public int m_iMoveBotCount;

    /// <summary>Pieces of the current move notice that have arrived.</summary>
    public int m_ActorNextTurnCount;

    /// <summary>The owner of the pieces being moved.</summary>
    public int m_iCurrentMoveUserID;

    /// <summary>The target cell of the current move notice.</summary>
    public int m_iMoveBoardPosition;

    /// <summary>The owner of the pieces captured by the current move; 0 or less for none.</summary>
    public int m_iGetUserID;

    /// <summary>Piece bits of the captured pieces.</summary>
    public byte m_byGetUserBotID;

    // The lines and files that record inconsistent piece data.
    private readonly MatchDiagnostics _diagnostics = new();

    /// <summary>Diagnostic lines about inconsistent piece data; kept for the whole match.</summary>
    public List<string> ExceptionLogs => _diagnostics.Lines;

    /// <summary>Number of the next diagnostic file "Exception_N.txt".</summary>
    public int ExceptionOrder { get => _diagnostics.NextFile; set => _diagnostics.NextFile = value; }

    /// <summary>A match writes at most this many diagnostic files.</summary>
    public const int MaxDiagnosticFiles = MatchDiagnostics.MaxFiles;

    /// <summary>At most this many diagnostic lines are kept for a match.</summary>
    public const int MaxDiagnosticLines = MatchDiagnostics.MaxLines;

    /// <summary>Shown when a move notice names no piece (scene data).</summary>
    public GameObject? m_goLogErrorPopup;

    /// <summary>Shows a failed piece reset; carries a <see cref="LogError2"/> (scene data).</summary>
    public GameObject? m_goLogErrorPopup2;

    /// <summary>What the failed piece reset's popup tells the player.</summary>
    public const string PieceNotHomeKey = "match.error.pieceNotHome";

    /// <summary>Raised with every piece choice (1-4, or 1000 for the automatic one), after it has been handled.</summary>
    public event Action<int>? ActorChosen;

    /// <summary>
    /// The local user's choice (a piece number, or 1000 for the automatic choice): the pieces
    /// shrink, touches stop, and the chosen piece moves with the user's other pieces on its cell
    /// (never those at the start). The target sent is the plain sum; the server decides the real one.
    /// </summary>
    public void ActorSelectEnd(int iIdx)
    {
        ActorScaleUpAndDown(false);
        GetComponent<ActorSelector>()?.OffRay();
        Actor? piece;
        if (iIdx == AutomaticChoice)
        {
            piece = GetActorRand();
            if (piece is not null) m_iBlueTeamCurrentIndex = piece.m_Index;
        }
        else
        {
            piece = GetActor(iIdx);
            m_iBlueTeamCurrentIndex = iIdx;
        }
        if (piece is null)
        {
            // Nothing to request; the server plays the value when the user's time runs out, and
            // the gate must then let its move notice through.
            Helper.LogShow("ActorSelectEnd: user " + m_iCurrentPlayUserID + " has no piece " + iIdx, false);
        }
        else
        {
            byte mask = PieceBits.Of(m_iBlueTeamCurrentIndex);
            foreach (var other in GetSameBoardUser(piece)) mask |= PieceBits.Of(other.m_Index);
            REQ_DG_DICE_MOVE_Send(mask, (byte)m_iNextDiceNum, piece.m_currentBoardIdx + m_iNextDiceNum);
        }
        TransitionState(DiceMoveOrderState.MOVE);
        ActorChosen?.Invoke(iIdx);
    }

    public void REQ_DG_DICE_MOVE_Send(byte byteCharId, byte iDiceNum, int iPosition) => Send(new DiceMoveRequest(byteCharId, iDiceNum, iPosition));

    /// <summary>Queues a move notice; one that moves no piece shows the error popup.</summary>
    public void ACK_DG_DICE_MOVE_NOTICE(Packet packet)
    {
        var notice = packet.Read<DiceMoveNotice>();
        var move = new MoveQueue
        {
            _iUserID = notice.UserId,
            _MoveBotID = notice.Pieces,
            _byDiceNum = notice.Value,
            _iPosition = notice.Target,
            _iGetUserID = notice.CapturedUserId,
            _iGetBotID = notice.CapturedPieces,
        };
        m_queueMoveQueue.Enqueue(move);
        if (move._MoveBotID == 0) m_goLogErrorPopup?.SetActive(true);
        Helper.LogShow("m_queueMoveQueue ACK_DG_DICE_MOVE_NOTICE _iUserID: " + move._iUserID + "_MoveBotID: " + move._MoveBotID, false);
    }

    /// <summary>Applies the queued move notices one at a time, each only in MOVE and when no move is being applied.</summary>
    public IEnumerator MoveActionTiming()
    {
        yield return Wait.NextFrame;
        while (true)
        {
            if (m_queueMoveQueue.Count > 0 && DiceMoveState == DiceMoveOrderState.MOVE && !m_bMoveAction)
            {
                var move = m_queueMoveQueue.Dequeue();
                m_bMoveAction = true;
                if (move._iUserID == m_iCurrentPlayUserID)
                {
                    Helper.LogShow("MoveAction " + move._iUserID, false);
                    MoveAction(move);
                }
                else
                {
                    Helper.LogShow("....", false);
                    // Not the player whose value was shown: dropped, and play goes on with the next value.
                    Log.Warning($"Match: a move of user {move._iUserID} came while user {m_iCurrentPlayUserID} plays; skipped.");
                    EndMove();
                }
            }
            yield return Wait.Seconds(PollSeconds);
        }
    }

    /// <summary>
    /// Starts every piece the notice names on its walk, side by side. A named piece this client
    /// does not have, or one whose walk cannot start, counts as arrived where it stands, so the
    /// move always ends.
    /// </summary>
    public void MoveAction(MoveQueue q)
    {
        m_iCurrentMoveUserID = q._iUserID;
        m_MovingIng = true;
        var numbers = PieceBits.Pieces(q._MoveBotID);
        var actors = new List<Actor>(numbers.Count);
        foreach (int number in numbers)
        {
            if (GetActor(q._iUserID, number) is { } actor) actors.Add(actor);
            else Log.Warning($"Match: the move of user {q._iUserID} names piece {number}, which this board does not have.");
        }
        m_iMoveBotCount = actors.Count;
        m_ActorNextTurnCount = 0;
        m_iGetUserID = q._iGetUserID;
        m_byGetUserBotID = q._iGetBotID;
        m_iMoveBoardPosition = q._iPosition;
        HideViewNextPosition();
        if (actors.Count == 0)
        {
            EndMove();
            return;
        }
        foreach (var actor in actors)
        {
            actor.MoveToTarget_Net(q._byDiceNum, q._iPosition, ActorNextTurn, m_iMoveBotCount);
            if (actor.m_LstPath.Count == 0) ActorNextTurn();
        }
    }

    /// <summary>One piece has arrived; the last one of the notice ends the move.</summary>
    public void ActorNextTurn()
    {
        m_ActorNextTurnCount++;
        if (m_ActorNextTurnCount != m_iMoveBotCount) return;
        m_ActorNextTurnCount = 0;
        RestartRoutine(ActorNextTurnWaitingRoutine, ActorNextTurnWaiting());
    }

    /// <summary>The end of a move: stacks re-arranged, a capture shown, then the gate back to DICE unless the game has been played out.</summary>
    public IEnumerator ActorNextTurnWaiting()
    {
        CheckSameTeamBoardPosition(m_iCurrentMoveUserID, m_iMoveBoardPosition);
        if (m_iGetUserID >= 1)
        {
            ResetActors(m_iGetUserID, m_byGetUserBotID);
            PlayGetEffect(m_iMoveBoardPosition);
            StopRoutine(OneMoreRoutine);
            yield return StartRoutine(OneMoreRoutine, OneMoreActionView());
        }
        // The last piece of a user is home: the gates stay closed and the end of the game takes over.
        if (m_bClientEndGame_Move) yield break;
        EndMove();
    }

    /// <summary>The piece of the current player with that number, or null.</summary>
    public Actor? GetActor(int iIndex) => GetActor(m_iCurrentPlayUserID, iIndex);

    /// <summary>The current player's first unfinished piece in piece-list order, or null.</summary>
    public Actor? GetActorRand()
    {
        if (!m_dicTeamListInfos.TryGetValue(m_iCurrentPlayUserID, out var pieces)) return null;
        foreach (var piece in pieces)
        {
            if (piece.GetComponent<Actor>() is { m_bGameClear: false } actor) return actor;
        }
        return null;
    }

    /// <summary>The current player's other pieces on the same cell as <paramref name="actor"/> (never at the start).</summary>
    public List<Actor> GetSameBoardUser(Actor actor)
    {
        var found = GetSameBoardUser(m_iCurrentPlayUserID, actor.m_currentBoardIdx);
        found.RemoveAll(other => other.m_Index == actor.m_Index);
        return found;
    }

    /// <summary>
    /// Sends captured pieces home. A piece that is missing or cannot be reset is reported on the
    /// second error popup and in a numbered diagnostic file; the others still go home.
    /// </summary>
    public void ResetActors(int iUserID, byte bits)
    {
        var numbers = PieceBits.Pieces(bits);
        for (int i = 0; i < numbers.Count; i++)
        {
            int number = numbers[i];
            var actor = GetActor(iUserID, number);
            if (actor is null) AddDiagnostic("_Actor is NULLUser ID: " + iUserID + " _lstMoveBots: " + i + "Order Value: " + number);
            try
            {
                if (actor is null) throw new InvalidOperationException("no such piece");
                actor.ResetActor();
            }
            catch (InvalidOperationException)
            {
                LogGetActor(iUserID, number);
                string text = "ResetActors ExceptionUser ID: " + iUserID + " GetBotID: " + bits.ToString(CultureInfo.InvariantCulture);
                AddDiagnostic(text);
                // The player reads what went wrong; the ids are for the log.
                m_goLogErrorPopup2?.GetComponent<LogError2>()?.SetError(PieceNotHomeKey);
                m_goLogErrorPopup2?.SetActive(true);
            }
        }
        _diagnostics.WriteFile(Log, () => _diagnostics.AddBoard(_pieces));
    }

    /// <summary>Adds a dump of one user's pieces to the diagnostic lines.</summary>
    public void LogGetActor(int iUserID, int iIndex) => _diagnostics.AddUser(_pieces, iUserID, iIndex);

    private void AddDiagnostic(string line) => _diagnostics.Add(line);

    /// <summary>The first error popup's button.</summary>
    public void BTN_LogErrorOK() => m_goLogErrorPopup?.SetActive(false);

    // The move is over: the next dice value may be played.
    private void EndMove()
    {
        m_bMoveAction = false;
        m_MovingIng = false;
        TransitionState(DiceMoveOrderState.DICE);
    }
}
