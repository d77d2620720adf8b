using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>Shows an error on a label of the match scene's error popup, in the player's language.</summary>
public sealed class LogError2 : Component
{
    public Label? lblError;

    /// <summary>Shows the text of a locale key with its values; the label follows later language changes.</summary>
    public void SetError(string key, params object[] values)
    {
        if (lblError is not null) LocaleText.SetKey(lblError, key, values);
    }
}
