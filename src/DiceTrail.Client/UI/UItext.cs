using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// One label of a <see cref="LocaleText"/> and the key of its text, with the values the text puts
/// in (numbers, nicknames), which are written into it as they are and never looked up.
/// </summary>
public sealed class UItext
{
    public Label? target_Label;

    public string stringKey = "";

    /// <summary>The values for the text's placeholders ("{0}", "{0:N0}"); none for a plain text.</summary>
    public object[] arguments = [];
}
