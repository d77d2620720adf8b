using DiceTrail.Client.Replay;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// Tells the player why a replay cannot be played, in a popup of the lobby: one asked for on the
/// command line (reported to the feed before the lobby opened) or one picked from the recent matches.
/// </summary>
public sealed class ReplayProblemNotice : Component
{
    public MatchFeed? Feed;

    /// <summary>The popup and its message label (scene data).</summary>
    public GameObject? m_goPopup;
    public Label? m_lblMessage;

    /// <summary>Shows the popup with the text that says what is wrong with the file.</summary>
    public void Show(ReplayFileException problem)
    {
        if (m_lblMessage is not null) LocaleText.SetKey(m_lblMessage, problem.LocaleKey);
        m_goPopup?.SetActive(true);
    }

    public void BTN_Close() => m_goPopup?.SetActive(false);

    protected override void OnStart()
    {
        if (Feed?.TakeProblem() is { } problem) Show(problem);
    }
}
