using System.Numerics;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Scenes;

// The language choice in the profile popup: a caption and one button per shipped language.
public sealed partial class TitleSceneBuilder
{
    /// <summary>The caption and the language buttons, centred on <paramref name="top"/> below the panel's top edge.</summary>
    private static LanguageChoice BuildLanguageChoice(Scene scene, GameObject panel, float top, int depth)
    {
        Text(scene, panel, "LanguageCaption", new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(480, 24), "lobby.profile.language", 16, Muted, bold: true).Depth = depth;
        return LanguageButtonsBuilder.Build(scene, panel, new Vector2(0.5f, 0f), new Vector2(0, top + 44), new Vector2(160, 44), 16, depth);
    }
}
