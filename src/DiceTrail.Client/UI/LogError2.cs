using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>Shows an error text on a label of the match scene's error popup.</summary>
public sealed class LogError2 : Component
{
    public Label? lblError;

    public void SetError(string strError)
    {
        if (lblError is not null) lblError.Text = strError;
    }
}
