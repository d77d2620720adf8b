using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// One player's HUD panel: nickname, team colour frame, turn mark, pieces-in-play indicator and
/// a small dice that shows the player's roll. A passive view; the match controller drives it.
/// </summary>
public sealed class PlayerHud : Component
{
    /// <summary>The idle state of a dice state machine.</summary>
    public const string DiceIdleState = "Wait";

    public GameObject? m_goSelectMark;
    public GameObject? m_goSelectMarkSub;
    public Label? m_NickName;

    /// <summary>Pieces-in-play indicator: element i stands for i + 1 pieces.</summary>
    public GameObject[] m_goRemainNum = [];

    public GameObject? m_goPlayBtn;

    /// <summary>The tab that marks the local player's own panel (scene data).</summary>
    public GameObject? m_goMine;

    /// <summary>The user id shown, -1 for none; the match controller finds a player's panel by it.</summary>
    public int m_iOwnerID = -1;

    /// <summary>Team colour frames: element 0 red, 1 green, 2 blue.</summary>
    public GameObject[] m_goRGBFrames = [];

    /// <summary>The panel's small dice.</summary>
    public StateMachineComponent? m_FSM_Dice;

    /// <summary>Shows only the colour frame with that element index.</summary>
    public void SetTeam(int iTeamColorIdx)
    {
        for (int i = 0; i < m_goRGBFrames.Length; i++) m_goRGBFrames[i].SetActive(i == iTeamColorIdx);
    }

    public void SetUser(int iUserID, string strNickName)
    {
        m_iOwnerID = iUserID;
        if (m_NickName is not null) m_NickName.Text = strNickName;
    }

    /// <summary>Shows or hides the tab that says this panel is the local player's.</summary>
    public void SetMine(bool mine) => m_goMine?.SetActive(mine);

    public void SetMark()
    {
        m_goSelectMark?.SetActive(true);
        m_goSelectMarkSub?.SetActive(true);
    }

    public void HideMark()
    {
        m_goSelectMark?.SetActive(false);
        m_goSelectMarkSub?.SetActive(false);
    }

    public void StopMyturn() => HideMark();

    /// <summary>Shows the indicator for that many pieces in play; 0 or any value outside the indicator hides all.</summary>
    public void SetRemainBot(int iRemainCNT)
    {
        for (int i = 0; i < m_goRemainNum.Length; i++) m_goRemainNum[i].SetActive(i == iRemainCNT - 1);
    }

    /// <summary>Shows the turn mark and the small dice; a dice still rolling starts no new animation.</summary>
    public void ShowDice(int piDiceNum)
    {
        SetMark();
        if (m_FSM_Dice is null) return;
        m_FSM_Dice.GameObject.SetActive(true);
        if (m_FSM_Dice.ActiveStateName == DiceIdleState) m_FSM_Dice.SendEvent("case" + (piDiceNum - 1));
    }

    public void HideDice() => m_FSM_Dice?.GameObject.SetActive(false);
}
