using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>The one-line message popup; the lobby sets its text and then shows it.</summary>
public sealed class ToastMsg : Component
{
    /// <summary>The message label (set in the scene).</summary>
    public Label? m_lblMsg;

    /// <summary>Sets the message text.</summary>
    public void SetMsg(string pParam)
    {
        if (m_lblMsg is not null) m_lblMsg.Text = pParam;
    }
}
