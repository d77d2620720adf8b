using System.Collections;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

// Turns and the end of the game: the server names each next player and the winner; the client
// follows. The result is shown only once the local animation has brought a user's last piece
// home, then the match returns to the lobby. Also the ways of leaving early (leave button, exit
// popup, back key) and the popup list the back key and the end of the game close.
public partial class GameRuleManager
{
    public const string WinnerPopupPath = "hud/popup/winner";

    /// <summary>The fanfare the winner hears with the winner popup.</summary>
    public const string WinSound = "win";
    public const string LosePopupPath = "hud/popup/lose";
    public const string CongratulationsPopupPath = "hud/popup/congratulations";
    public const string CongratulationsLabelPath = "hud/popup/congratulations/label";

    /// <summary>The lobby scene a match returns to.</summary>
    public const string LobbySceneName = "TitleScene";

    /// <summary>Seconds the winner popup stays before the congratulations.</summary>
    public const double WinnerSeconds = 1.0;

    /// <summary>Seconds the congratulations (winner) or the lose popup stays before the lobby.</summary>
    public const double ResultSeconds = 2.0;

    /// <summary>
    /// Seconds with nothing left to show after which a game end is shown although no user's last
    /// piece came home here (a game that ended for another reason, or a notice this client missed).
    /// </summary>
    public const double GameEndSettleSeconds = GameEndSettle.SettleSeconds;

    /// <summary>
    /// Seconds after a game-end notice that what is still being shown may stand still (a roll
    /// waiting for a move the server never sends) before the result is shown anyway: the end of a
    /// match always reaches its result and the lobby. A backlog that is being played down is
    /// waited for, however long.
    /// </summary>
    public const double GameEndStuckSeconds = GameEndSettle.StuckSeconds;

    public const string GameEndWaitRoutine = "GameEndWait";
    public const string OutToLobbyRoutine = "OutToLobby";

    /// <summary>The first next-play notice of the match has been handled.</summary>
    public bool IsFirstCallNext;

    /// <summary>The game-end notice has arrived.</summary>
    public bool m_bGameEnd;

    /// <summary>The winner named by the game-end notice.</summary>
    public int m_iWinUserID = -1;

    /// <summary>The gold won, from the game-end notice.</summary>
    public int m_iWinBonusGold = -1;

    /// <summary>Nothing is queued, moving or rolling: everything received has been shown.</summary>
    public bool IsIdle => m_DiceQueue.Count == 0 && m_queueMoveQueue.Count == 0 && !m_bMoveAction && !IsDiceActionIng;

    /// <summary>The popup that asks whether to leave the match (scene data).</summary>
    public GameObject? m_goExitPopup;

    /// <summary>The popups the back key and the end of the game may close, in the order the back key looks at them (scene data).</summary>
    public List<PopupObjectData> m_goAllPopupList = new();

    /// <summary>
    /// The next player. The first notice offers the dice button at once when it names the local
    /// user; a later one naming the local user offers it once everything queued has been shown.
    /// </summary>
    public void On_DG_NEXT_PLAY_NOTICE(Packet packet)
    {
        byte userId = packet.Read<NextPlayNotice>().UserId;
        MarkMatchStarted();
        if (!IsFirstCallNext)
        {
            m_iCurrentPlayUserID = userId;
            CheckRollDice();
            IsFirstCallNext = true;
            return;
        }
        if (userId == m_iMyUserID) RestartRoutine(WaitCheckRollDiceRoutine, WaitCheckRollDice());
    }

    /// <summary>The winner and the gold won; the result is shown once the last move has been shown.</summary>
    public void On_NG_GAMEEND_NOTICE(Packet packet)
    {
        // One end a match: a second notice would start the wait over, and a server repeating it
        // would hold the result back for ever. (A wait that a lost connection stopped may start again.)
        if (IsRoutineRunning(GameEndWaitRoutine) || IsRoutineRunning(OutToLobbyRoutine))
        {
            ConnectionService.DropOutOfPlace(packet, "a second game end", Log, "Match");
            return;
        }
        (m_iWinUserID, m_iWinBonusGold) = packet.Read<GameEndNotice>();
        RestartRoutine(GameEndWaitRoutine, GameEndWait());
    }

    /// <summary>
    /// Waits until the local animation has brought a user's last piece home (or, bounded, until
    /// nothing has been left to show for a while, or what is left has stood still for
    /// <see cref="GameEndStuckSeconds"/>),
    /// closes the closable popups and shows the result.
    /// </summary>
    public IEnumerator GameEndWait()
    {
        m_bGameEnd = true;
        yield return Wait.Seconds(1.0);
        var settle = new GameEndSettle(ShowingNow(), Time.Time);
        while (!m_bClientEndGame_Move)
        {
            var outcome = settle.Look(ShowingNow(), IsIdle, Time.Time);
            if (outcome == GameEndSettle.Outcome.StoodStill)
            {
                Log.Warning($"Match: the game ended (winner {m_iWinUserID}) but what it still had to show stood still for {GameEndStuckSeconds} s; showing the result.");
                break;
            }
            if (outcome == GameEndSettle.Outcome.NothingCameHome)
            {
                Log.Warning($"Match: the game ended (winner {m_iWinUserID}) but no user's last piece came home here; showing the result.");
                break;
            }
            yield return Wait.Seconds(PollSeconds);
        }
        CloseAllPopup();
        EndEffectProcess();
    }

    // What is being shown, as far as the end of the game cares: it changes whenever a roll or a
    // move is taken up or done.
    private (int Rolls, int Moves, bool Moving, bool Rolling) ShowingNow() =>
        (m_DiceQueue.Count, m_queueMoveQueue.Count, m_bMoveAction, IsDiceActionIng);

    /// <summary>The winner popup to the winner, the lose popup to everybody else; then back to the lobby.</summary>
    public void EndEffectProcess()
    {
        var won = m_iWinUserID == m_iMyUserID;
        Scene?.Find(won ? WinnerPopupPath : LosePopupPath)?.SetActive(true);
        ShowDiceVerdictAtTheEnd();
        if (won) Services.Sound.PlayOneShot(WinSound);
        RestartRoutine(OutToLobbyRoutine, OutToLobby());
    }

    /// <summary>Winner: 1 s winner popup, then 2 s congratulations with the bonus. Others: 2 s lose popup. Then the lobby.</summary>
    public IEnumerator OutToLobby()
    {
        if (m_iWinUserID == m_iMyUserID)
        {
            yield return Wait.Seconds(WinnerSeconds);
            Scene?.Find(WinnerPopupPath)?.SetActive(false);
            Scene?.Find(CongratulationsPopupPath)?.SetActive(true);
            if (Scene?.Find(CongratulationsLabelPath)?.GetComponent<Label>() is { } label)
                LocaleText.SetKey(label, "common.number", m_iWinBonusGold);
        }
        yield return Wait.Seconds(ResultSeconds);
        ReturnToLobby();
    }

    /// <summary>The leave action: straight back to the lobby, nothing sent; does nothing once the game has ended.</summary>
    public void BTN_GoToLobby()
    {
        if (m_bGameEnd) return;
        ReturnToLobby();
    }

    /// <summary>Opens the exit popup, unless the game has ended.</summary>
    public void OnClickExit()
    {
        if (!m_bGameEnd) m_goExitPopup?.SetActive(true);
    }

    /// <summary>Hides a panel, if there is one.</summary>
    public void OnClosePopup(GameObject? panel) => panel?.SetActive(false);

    /// <summary>Hides every shown popup of the list that the back key may close.</summary>
    public void CloseAllPopup() => PopupRegistry.CloseClosable(m_goAllPopupList);

    /// <summary>
    /// The back key: the first shown popup of the list is closed when the back key may close it,
    /// and otherwise stays; with no listed popup shown the exit popup opens (also after the end).
    /// </summary>
    public void BackKey() => PopupRegistry.PressBack(m_goAllPopupList, m_goExitPopup);

    protected override void OnUpdate()
    {
        if (Input.BackPressed) BackKey();
    }

    private void ReturnToLobby()
    {
        Messages.Disconnect();
        ResetGlobalStatic();
        Host.Scenes.Load(LobbySceneName);
    }
}
