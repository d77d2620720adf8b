using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The line under the nickname field: the rule in a quiet colour, or in red why the nickname
/// cannot be taken (a progress note such as "checking" keeps the quiet colour).
/// </summary>
public sealed class NicknameRuleLine
{
    private static readonly Color RuleColor = new(110, 104, 132);
    private static readonly Color ReasonColor = new(206, 60, 60);

    /// <summary>The label (scene data); none in a scene built without it.</summary>
    public Label? Label { get; set; }

    /// <summary>Shows the rule.</summary>
    public void ShowRule() => Show("lobby.nickname.rule", false, NicknameLimit.MaxLength);

    /// <summary>Shows the text of a key, in red when it is a <paramref name="problem"/>.</summary>
    public void Show(string key, bool problem, params object[] arguments)
    {
        if (Label is null) return;
        Label.Color = problem ? ReasonColor : RuleColor;
        LocaleText.SetKey(Label, key, arguments);
    }
}
