using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>The one-line message popup; the lobby sets its text by key and then shows it.</summary>
public sealed class ToastMsg : Component
{
    /// <summary>The message label (set in the scene).</summary>
    public Label? m_lblMsg;

    /// <summary>Sets the message: the text of a key, in the current language, with its values put in.</summary>
    public void SetMsg(string pParam, params object[] arguments)
    {
        if (m_lblMsg is not null) LocaleText.SetKey(m_lblMsg, pParam, arguments);
    }
}
