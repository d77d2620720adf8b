using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// Shows the local player how long the turn waits for them: the seconds before the dice button
/// presses itself, then the seconds before a piece is chosen for them. Hidden while neither runs,
/// and while game time is held.
/// </summary>
public sealed class TurnClock : Component
{
    public const string RollKey = "match.timer.roll";
    public const string ChooseKey = "match.timer.choose";

    /// <summary>The match controller whose dice button is timed (scene data).</summary>
    public GameRuleManager? m_Controller;

    /// <summary>The piece choice that is timed (scene data).</summary>
    public ActorSelector? m_Selector;

    /// <summary>The clock's panel and its label (scene data).</summary>
    public GameObject? m_goPanel;
    public Label? m_lblClock;

    private (string Key, int Seconds)? _shown;

    /// <summary>What the clock shows now: the key and the whole seconds left, or null when nothing is timed.</summary>
    public (string Key, int Seconds)? Now()
    {
        // Game time held (a paused replay): nothing counts down, so no countdown shows.
        if (Scene?.Host is { HoldsGameTime: true }) return null;
        if (m_Selector is { IsChoosing: true } selector) return (ChooseKey, Left(ActorSelector.ChoiceSeconds, selector.ChoiceStartedAt));
        if (m_Controller is { IsDiceTimerRunning: true } controller) return (RollKey, Left(GameRuleManager.DiceButtonSeconds, controller.DiceTimerStartedAt));
        return null;
    }

    protected override void OnUpdate()
    {
        var now = Now();
        if (now == _shown) return;
        _shown = now;
        m_goPanel?.SetActive(now is not null);
        if (now is { } shown && m_lblClock is not null) LocaleText.SetKey(m_lblClock, shown.Key, shown.Seconds);
    }

    private int Left(double seconds, double startedAt) => (int)Math.Ceiling(Math.Max(0, seconds - (Time.Time - startedAt)));
}
