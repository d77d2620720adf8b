using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Net;

/// <summary>
/// The reconnect prompt's way out. The prompt keeps retrying by itself; once it has been up for
/// <see cref="m_fWaitSeconds"/> (or at once when the player presses the back key) it also offers
/// to quit the game, and in a match to go back to the lobby. While the prompt is up it is the only
/// popup: those the back key may close are closed as it opens, so nothing stacks over or under it.
/// </summary>
public sealed class ReconnectWayOut : Component
{
    /// <summary>Seconds of retrying before the way out shows (scene data).</summary>
    public float m_fWaitSeconds = 10f;

    /// <summary>The row with the way-out buttons, hidden until then (scene data).</summary>
    public GameObject? m_goButtons;

    /// <summary>The lobby controller whose popups give way to the prompt (the lobby's prompt).</summary>
    public TitleScene? m_scriptTileScene;

    /// <summary>The match controller to leave and whose popups give way (the match's prompt).</summary>
    public GameRuleManager? m_scriptRuleMgr;

    private double _shownAt;

    /// <summary>True once the way out is offered.</summary>
    public bool IsOffered => m_goButtons?.ActiveSelf == true;

    /// <summary>Offers the way out now, without waiting (the match could not be re-entered).</summary>
    public void Offer() => m_goButtons?.SetActive(true);

    public void BTN_Quit()
    {
        Log.Info("Quit from the reconnect prompt");
        Services.Lifetime.Quit();
    }

    public void BTN_BackToLobby()
    {
        Log.Info("Back to the lobby from the reconnect prompt");
        m_scriptRuleMgr?.BTN_GoToLobby();
    }

    protected override void OnEnabled()
    {
        _shownAt = Time.Time;
        m_goButtons?.SetActive(false);
        var popups = m_scriptTileScene?.m_goAllPopupList ?? m_scriptRuleMgr?.m_goAllPopupList;
        if (popups is not null) PopupRegistry.CloseClosable(popups, keep: GameObject);
    }

    protected override void OnUpdate()
    {
        if (IsOffered || m_goButtons is null) return;
        if (Time.Time - _shownAt >= m_fWaitSeconds || Input.BackPressed) m_goButtons.SetActive(true);
    }
}
