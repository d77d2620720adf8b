using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Match;

/// <summary>
/// The waiting room's word on a private room: its code, for the host to pass on (with a button that
/// copies it), shown from the moment the room lets the player in until the first turn. Once the match
/// has been played the code is forgotten, so nothing later (a replay) shows it.
/// </summary>
public sealed class PrivateRoomBadge : Component
{
    public GameRuleManager? m_Match;
    public GameObject? m_goPanel;
    public Label? m_lblCode;
    public Label? m_lblCopied;

    /// <summary>Copies the code to the clipboard and says so.</summary>
    public void Copy()
    {
        PrivatePlay.CopyRoomCode(Services.Clipboard);
        if (m_lblCopied is not null) LocaleText.SetKey(m_lblCopied, "match.private.copied");
    }

    protected override void OnUpdate()
    {
        if (m_Match is { m_bGameEnd: true }) PrivateRoomInfo.Code = null;
        string? code = PrivateRoomInfo.Code;
        bool show = code is not null && m_Match is { m_iCurrentPlayUserID: < 0 };
        if (m_goPanel is null) return;
        if (m_goPanel.ActiveSelf != show) m_goPanel.SetActive(show);
        if (show && m_lblCode is not null && m_lblCode.Text != code) LocaleText.SetPlain(m_lblCode, code!);
    }
}
