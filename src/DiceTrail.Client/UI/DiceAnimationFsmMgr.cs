using System.Globalization;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;

namespace DiceTrail.Client.UI;

/// <summary>
/// Drives one big dice animation per player (element = the roller's user id; 0 for the test
/// control): starts the animation that lands on the value, and when the dice's state machine
/// reports its end, shows the value on the number popup and calls the roll's completion once.
/// </summary>
public sealed class DiceAnimationFsmMgr : Component
{
    /// <summary>One dice state machine per element, each on its dice object.</summary>
    public StateMachineComponent[] m_FSM_Dice = [];

    /// <summary>The completion of the roll being shown, or null.</summary>
    public DICE_ROLLEND? m_DiceRollEvent;

    public NumberPopup? m_scriptNumberPopup;

    /// <summary>The value of the roll being shown; -1 before the first.</summary>
    public int m_iCurrentDiceNum = -1;

    /// <summary>
    /// Shows dice <paramref name="idx"/> rolling onto <paramref name="DiceNum"/>; a later roll replaces the
    /// completion without calling it. A user id without a dice rolls dice 0; a value outside 1-6 is not
    /// animated and completes at once.
    /// </summary>
    public void RollDice(int idx, int DiceNum, DICE_ROLLEND? rollCompleteEvent)
    {
        m_iCurrentDiceNum = DiceNum;
        m_DiceRollEvent = rollCompleteEvent;
        if (DiceNum is < 1 or > 6)
        {
            // No face shows it and no animation would ever end: the roll counts as shown at once.
            Log.Warning($"DiceAnimationFsmMgr: the value {DiceNum} is no dice value; the roll is not animated.");
            m_DiceRollEvent = null;
            rollCompleteEvent?.Invoke(DiceNum);
            return;
        }
        if (idx < 0 || idx >= m_FSM_Dice.Length)
        {
            Log.Warning($"DiceAnimationFsmMgr: no dice {idx}; dice 0 shows the roll.");
            idx = 0;
        }
        var dice = m_FSM_Dice[idx];
        dice.GameObject.SetActive(true);
        string eventName = "case" + (DiceNum - 1).ToString(CultureInfo.InvariantCulture);
        if (dice.ActiveStateName == PlayerHud.DiceIdleState) dice.SendEvent(eventName);
    }

    /// <summary>The end of dice <paramref name="idx"/>'s animation, reported by its state machine.</summary>
    public void HideDice(int idx)
    {
        if (idx >= 0 && idx < m_FSM_Dice.Length) m_FSM_Dice[idx].GameObject.SetActive(false);
        m_scriptNumberPopup?.ShowNumber(m_iCurrentDiceNum);
        var completion = m_DiceRollEvent;
        m_DiceRollEvent = null;
        completion?.Invoke(m_iCurrentDiceNum);
    }

    /// <summary>Test control: rolls dice 0 with the value named by the object's name.</summary>
    public void Btn_Test(GameObject goParam) =>
        RollDice(0, int.Parse(goParam.Name, NumberStyles.Integer, CultureInfo.InvariantCulture), TestComplete);

    public void TestComplete(int iDiceNum)
    {
    }

    protected override void OnStart() => HideAll();

    protected override void OnDisabled() => HideAll();

    private void HideAll()
    {
        foreach (var dice in m_FSM_Dice) dice.GameObject.SetActive(false);
    }
}
