using System.Numerics;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.TitleSceneBuilder;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// The player's language choice as a row of buttons, one per shipped language in its own name,
/// the one in use marked: the profile popup and the settings popup each have one.
/// </summary>
internal static class LanguageButtonsBuilder
{
    public const string RowName = "Language";

    private static readonly Color Plain = new(226, 222, 236);
    private static readonly Color Hover = new(238, 234, 246);

    /// <summary>The row under <paramref name="parent"/>, its buttons side by side and centred on <paramref name="centre"/> (from <paramref name="anchor"/>).</summary>
    public static LanguageChoice Build(Scene scene, GameObject parent, Vector2 anchor, Vector2 centre, Vector2 buttonSize, float gap, int depth)
    {
        var row = scene.CreateObject(RowName, parent);
        var choice = row.AddComponent(new LanguageChoice { m_SelectedColor = Orange, m_NormalColor = Plain, m_HoverColor = Hover });
        var languages = SupportedLanguage.All;
        for (int i = 0; i < languages.Count; i++)
        {
            var code = languages[i].Code;
            float x = centre.X + (i - (languages.Count - 1) / 2f) * (buttonSize.X + gap);
            var button = TextButton(scene, row, code, anchor, new Vector2(x, centre.Y), buttonSize, languages[i].NativeName, 20,
                Plain, () => choice.BTN_ChooseLanguage(code), depth);
            button.GameObject.Find("Label")!.GetComponent<Label>()!.Color = Ink;
            choice.m_Buttons.Add(button);
        }
        return choice;
    }
}
