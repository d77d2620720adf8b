using System.Numerics;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Scenes;

// The language choice in the profile popup: a caption and one button per shipped language.
public sealed partial class TitleSceneBuilder
{
    private static readonly Color LanguageButton = new(226, 222, 236);
    private static readonly Color LanguageHover = new(238, 234, 246);

    /// <summary>The caption and the language buttons, centred on <paramref name="top"/> below the panel's top edge.</summary>
    private static LanguageChoice BuildLanguageChoice(Scene scene, GameObject panel, float top, int depth)
    {
        Text(scene, panel, "LanguageCaption", new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(480, 24), "lobby.profile.language", 16, Muted, bold: true).Depth = depth;
        var row = scene.CreateObject("Language", panel);
        var choice = row.AddComponent(new LanguageChoice { m_SelectedColor = Orange, m_NormalColor = LanguageButton, m_HoverColor = LanguageHover });
        const float width = 160f;
        const float gap = 16f;
        var languages = SupportedLanguage.All;
        for (int i = 0; i < languages.Count; i++)
        {
            var code = languages[i].Code;
            float x = (i - (languages.Count - 1) / 2f) * (width + gap);
            var button = TextButton(scene, row, code, new Vector2(0.5f, 0f), new Vector2(x, top + 44), new Vector2(width, 44), languages[i].NativeName, 20,
                LanguageButton, () => choice.BTN_ChooseLanguage(code), depth);
            button.GameObject.Find("Label")!.GetComponent<Engine.UI.Label>()!.Color = Ink;
            choice.m_Buttons.Add(button);
        }
        return choice;
    }
}
