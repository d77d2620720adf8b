using DiceTrail.Client.Lobby;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.UI;

/// <summary>
/// Every button's text stays readable on its face at rest, hovered and pressed: a contrast of at
/// least 4.5:1 by the relative luminance of sRGB colours, in the lobby and in the match.
/// </summary>
public sealed class ButtonContrastTests
{
    private const double Least = 4.5;

    public static TheoryData<string> Scenes => new() { TitleSceneBuilder.LobbySceneName, InGameSceneBuilder.InGameSceneName };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_text_has_enough_contrast_in_every_state(string sceneName)
    {
        var scene = new Scene(sceneName);
        if (sceneName == TitleSceneBuilder.LobbySceneName)
        {
            new TitleSceneBuilder(new LobbySettings()).Build(scene);
            // The chosen match size's look too, which the lobby puts on at start.
            var lobby = scene.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
            lobby.m_ModeLook.Apply(lobby.m_ModeButtons[0], chosen: true);
        }
        else
        {
            new InGameSceneBuilder().Build(scene);
        }

        var poor = new List<string>();
        int checkedTexts = 0;
        foreach (var (button, label) in TextsOnButtons(scene))
        {
            foreach (var (state, face) in new[] { ("rest", button.Color), ("hovered", button.HoverColor), ("pressed", button.PressedColor) })
            {
                checkedTexts++;
                double ratio = Contrast(face, label.Color);
                if (ratio < Least) poor.Add($"{Path(label.GameObject)} {state}: {label.Color} on {face} is {ratio:F2}:1");
            }
        }

        Assert.True(checkedTexts > 20, "the scene's buttons were found");
        Assert.True(poor.Count == 0, "Text too faint on its button:\n" + string.Join("\n", poor));
    }

    [Theory]
    // Known pairs: black on white is 21:1, white on mid grey (119) about 4.5:1, the same colour 1:1.
    [InlineData(0, 0, 0, 255, 255, 255, 21.0)]
    [InlineData(255, 255, 255, 119, 119, 119, 4.48)]
    [InlineData(90, 90, 90, 90, 90, 90, 1.0)]
    public void Contrast_follows_the_relative_luminance_formula(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2, double expected) =>
        Assert.Equal(expected, Contrast(new Color(r1, g1, b1), new Color(r2, g2, b2)), 2);

    // A label's face is the button it sits on directly, or through widgets that paint nothing of their own.
    private static IEnumerable<(Button Button, Label Label)> TextsOnButtons(Scene scene)
    {
        var labels = new List<Label>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            for (var at = label.GameObject.Parent; at is not null; at = at.Parent)
            {
                if (at.GetComponent<Button>() is { } button)
                {
                    yield return (button, label);
                    break;
                }
                if (at.GetComponent<Widget>() is { } widget && widget is not Label && widget.Color.A > 0) break;
            }
        }
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static string Path(GameObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
