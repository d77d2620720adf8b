using System.Collections;
using DiceTrail.Client.Board;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Match;

// The dice phase: the dice button and its automatic press, the dice request, the queue of
// dice-values notices and the playing of each value in order (the extra-roll notice before every
// value after the first, the dice animation, the HUD dice, the destination markers). The gate
// DiceMoveState keeps values and moves strictly alternating: a value starts only in DICE.
public partial class GameRuleManager
{
    /// <summary>Seconds the dice button waits for a press before it presses itself.</summary>
    public const double DiceButtonSeconds = 5.0;

    /// <summary>Seconds between two looks at the dice and move queues.</summary>
    public const double PollSeconds = 0.1;

    /// <summary>Seconds the extra-roll notice stays.</summary>
    public const double OneMoreSeconds = 0.5;

    public const string WaitCheckRollDiceRoutine = "WaitCheckRollDice";
    public const string WaitTimerNextRoutine = "WaitTimerNext";
    public const string OneMoreRoutine = "OneMoreActionView";

    /// <summary>Dice-values notices waiting to be played.</summary>
    public readonly Queue<DiceQueue> m_DiceQueue = new();

    /// <summary>The gate between the dice and the move routines.</summary>
    public DiceMoveOrderState DiceMoveState = DiceMoveOrderState.DICE;

    /// <summary>A dice value is being shown and has not yet led to a move.</summary>
    public bool IsDiceActionIng;

    /// <summary>Index of the next value to play inside the head dice notice.</summary>
    public int iNowDiceIndex;

    /// <summary>The user whose dice values are being played.</summary>
    public int m_iCurrentPlayUserID = -1;

    /// <summary>The value the local user is about to move with.</summary>
    public int m_iNextDiceNum = -1;

    /// <summary>The app was sent to the background during the match.</summary>
    public bool bPaused;

    /// <summary>The dice button shown on the local user's turn (scene data).</summary>
    public GameObject? m_goMyturnBTN;

    /// <summary>Offers the dice button at the first turn, when the turn is the local user's and nothing moves.</summary>
    public void CheckRollDice()
    {
        if (m_MovingIng || m_iCurrentPlayUserID != m_iMyUserID) return;
        try
        {
            OfferDiceButton();
        }
        catch (Exception exception) when (exception is InvalidOperationException or NullReferenceException)
        {
            Helper.LogShow("CheckRollDice: " + exception.Message, false);
        }
    }

    /// <summary>Offers the dice button once no move animates and both queues are empty.</summary>
    public IEnumerator WaitCheckRollDice()
    {
        yield return Wait.NextFrame;
        while (m_MovingIng || m_queueMoveQueue.Count > 0 || m_DiceQueue.Count > 0) yield return Wait.NextFrame;
        OfferDiceButton();
    }

    /// <summary>Presses the dice button after five seconds.</summary>
    public IEnumerator WaitTimerNext()
    {
        yield return Wait.Seconds(DiceButtonSeconds);
        BTN_ActionDice();
    }

    /// <summary>The turn mark on that user's HUD panel only.</summary>
    public void SetCurrentUserMark(int iUserID)
    {
        foreach (var hud in m_scriptPlayerHud)
        {
            if (hud.m_iOwnerID == iUserID) hud.SetMark();
            else hud.HideMark();
        }
    }

    /// <summary>The dice button: its timer stops, it goes away, the dice request is sent.</summary>
    public void BTN_ActionDice()
    {
        PutAwayDiceButton();
        REQ_DICE_VALUE_Send();
    }

    /// <summary>What a press does to the dice button itself: its timer stops and it goes away.</summary>
    public void PutAwayDiceButton()
    {
        StopRoutine(WaitTimerNextRoutine);
        m_goMyturnBTN?.SetActive(false);
    }

    /// <summary>Sends the dice request alone, leaving the button and its timer as they are.</summary>
    public void TurnDice() => REQ_DICE_VALUE_Send();

    public void REQ_DICE_VALUE_Send()
    {
        Send(new DiceValuesRequest());
        Helper.LogShow("REQ_DICE_VALUE_Send", false);
    }

    /// <summary>Queues every value of a roll; nothing is shown yet.</summary>
    public void ACK_DG_DICE_VALUES_NOTICE(Packet packet)
    {
        var (userId, values) = packet.Read<DiceValuesNotice>();
        var notice = new DiceQueue { _iUserID = userId };
        notice.DiceList.AddRange(values);
        m_DiceQueue.Enqueue(notice);
        m_DiceAudit.OnValues(notice.DiceList);
        Helper.LogShow("ACK_DG_DICE_VALUES_NOTICE: " + values.Count, false);
    }

    /// <summary>Plays the queued values one at a time, each only when the gate is DICE and no value is being shown.</summary>
    public IEnumerator DiceRollProcess()
    {
        yield return Wait.Seconds(PollSeconds);
        while (true)
        {
            if (m_DiceQueue.Count > 0 && DiceMoveState == DiceMoveOrderState.DICE && !IsDiceActionIng)
            {
                var head = m_DiceQueue.Peek();
                if (iNowDiceIndex != head.DiceList.Count)
                {
                    m_iCurrentPlayUserID = head._iUserID;
                    IsDiceActionIng = true;
                    if (iNowDiceIndex >= 1)
                    {
                        StopRoutine(OneMoreRoutine);
                        yield return StartRoutine(OneMoreRoutine, OneMoreActionView());
                    }
                    byte value = head.DiceList[iNowDiceIndex];
                    if (m_iCurrentPlayUserID == m_iMyUserID)
                    {
                        DiceAction(m_iCurrentPlayUserID, value);
                        Helper.LogShow("DiceAction " + m_iCurrentPlayUserID + " " + value, false);
                    }
                    else
                    {
                        DiceActionOther(m_iCurrentPlayUserID, value);
                        Helper.LogShow("DiceActionOther " + m_iCurrentPlayUserID + " " + value, false);
                    }
                    iNowDiceIndex++;
                }
                else
                {
                    iNowDiceIndex = 0;
                    m_DiceQueue.Dequeue();
                }
            }
            yield return Wait.Seconds(PollSeconds);
        }
    }

    /// <summary>The extra-roll notice: shown for half a second, then one frame.</summary>
    public IEnumerator OneMoreActionView()
    {
        m_scriptNumberPopup?.ShowOneMore();
        yield return Wait.Seconds(OneMoreSeconds);
        m_scriptNumberPopup?.HideOneMore();
        yield return Wait.NextFrame;
    }

    /// <summary>One value of the local user: markers, HUD dice, the roll; its end lets the user choose.</summary>
    public void DiceAction(int iUserID, byte value)
    {
        ViewNextPosition(iUserID, value);
        ShowCurrentUserDice(iUserID, value);
        m_scriptDiceAnimMgr?.RollDice(iUserID, value, MYDICE_ROLL_COMPLETE);
    }

    /// <summary>One value of another user: markers, HUD dice, the roll; its end opens the gate for the move.</summary>
    public void DiceActionOther(int iUserID, byte value)
    {
        ViewNextPosition(iUserID, value);
        ShowCurrentUserDice(iUserID, value);
        m_scriptDiceAnimMgr?.RollDice(iUserID, value, OTHERDICE_ROLL_COMPLETE);
    }

    /// <summary>The roller's HUD panel shows the mark and the small dice; every other panel loses its mark.</summary>
    public void ShowCurrentUserDice(int iUserID, int value)
    {
        foreach (var hud in m_scriptPlayerHud)
        {
            if (hud.m_iOwnerID == iUserID) hud.ShowDice(value);
            else hud.StopMyturn();
        }
    }

    /// <summary>
    /// Marks the cell each unfinished piece of the roller would reach (the plain sum on its route;
    /// the start reached exactly, or no such cell, marks the start). Only the roller's own client
    /// accepts taps.
    /// </summary>
    public void ViewNextPosition(int iUserID, int value)
    {
        var board = m_BoardMgr;
        if (board is null) return;
        if (iUserID == m_iMyUserID) board.EnableBoarrdClick();
        else board.DisableBoardClick();
        if (!m_dicTeamListInfos.TryGetValue(iUserID, out var pieces)) return;
        foreach (var piece in pieces)
        {
            if (piece.GetComponent<Actor>() is not { m_bGameClear: false } actor) continue;
            int target = actor.m_currentBoardIdx + value;
            if (BoardIndex.IsExactStart(target)) target = BoardIndex.Start;
            (board.GetBoardUnit(target) ?? board.GetBoardUnit(BoardIndex.Start))?.ShowNextEffect(actor.m_Index);
        }
    }

    /// <summary>Taps on the board off and every marker hidden (a move starts).</summary>
    public void HideViewNextPosition()
    {
        m_BoardMgr?.DisableBoardClick();
        m_BoardMgr?.HideNextPositionEffect();
    }

    /// <summary>The local roll has ended: the pieces grow and, unless the app is away, the user may choose.</summary>
    public void MYDICE_ROLL_COMPLETE(int value)
    {
        m_iNextDiceNum = value;
        ActorScaleUpAndDown(true);
        if (!bPaused) GetComponent<ActorSelector>()?.OnRay();
    }

    /// <summary>Another user's roll has ended: its move notice may be applied.</summary>
    public void OTHERDICE_ROLL_COMPLETE(int value) => TransitionState(DiceMoveOrderState.MOVE);

    /// <summary>Enlarges (or shrinks) the current player's unfinished pieces and switches their touch targets; nobody else's can be touched.</summary>
    public void ActorScaleUpAndDown(bool up)
    {
        foreach (var (userId, pieces) in m_dicTeamListInfos)
        {
            foreach (var piece in pieces)
            {
                var collider = piece.GetComponent<BoxCollider>();
                if (userId != m_iCurrentPlayUserID)
                {
                    if (collider is not null) collider.Enabled = false;
                    continue;
                }
                if (piece.GetComponent<Actor>() is not { m_bGameClear: false } actor) continue;
                if (up) actor.ScaleUp();
                else actor.ScaleDown();
                if (collider is not null) collider.Enabled = up;
            }
        }
    }

    /// <summary>Sets the gate; in MOVE no dice value is being shown any more.</summary>
    public void TransitionState(DiceMoveOrderState state)
    {
        DiceMoveState = state;
        if (state == DiceMoveOrderState.MOVE) IsDiceActionIng = false;
        Helper.LogShow("DiceMoveState " + state, false);
    }

    private void OfferDiceButton()
    {
        m_goMyturnBTN?.SetActive(true);
        // The dice button is always the local user's: the turn tab names them with it, whoever rolled last.
        SetCurrentUserMark(m_iMyUserID);
        DiceTimerStartedAt = Time.Time;
        RestartRoutine(WaitTimerNextRoutine, WaitTimerNext());
    }

    /// <summary>When the dice button's five seconds began (frame time), for the turn clock.</summary>
    public double DiceTimerStartedAt { get; private set; }

    /// <summary>True while the dice button waits to press itself.</summary>
    public bool IsDiceTimerRunning => IsRoutineRunning(WaitTimerNextRoutine);
}
