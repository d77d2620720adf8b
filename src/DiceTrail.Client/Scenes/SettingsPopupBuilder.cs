using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.TitleSceneBuilder;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// The settings button (each scene puts it in a corner it leaves free) and its popup, the same in
/// the lobby and in a match: effects volume, music volume (down to off) and full screen, each a row with its value,
/// driven by the <see cref="PlayerOptions"/> on the popup's parent, and the language, whose change
/// every open label of the scene follows at once. Texts are locale keys.
/// </summary>
internal static class SettingsPopupBuilder
{
    public const string ButtonName = "BTN_Settings";
    public const string PopupName = "popup_settings";

    private static readonly Color Slate = new(72, 78, 116);

    /// <summary>A button in the look of the settings button, for the same screen corner.</summary>
    public static Button CornerButton(Scene scene, GameObject root, string name, Vector2 anchor, Vector2 position, string key, Action onClick)
    {
        var button = TextButton(scene, root, name, anchor, position, new Vector2(130, 42), key, 20, Slate, onClick);
        button.CornerRadius = 14f;
        return button;
    }

    /// <summary>Builds the button and the popup under <paramref name="root"/>; returns the popup for the scene's back-key list.</summary>
    /// <param name="anchor">The screen corner the button keeps to.</param>
    /// <param name="position">The button's centre from that corner.</param>
    /// <param name="depth">The popup's depth: above the scene's other popups, below its reconnect prompt.</param>
    public static PopupObjectData Build(Scene scene, GameObject root, Vector2 anchor, Vector2 position, int depth)
    {
        var options = root.AddComponent<PlayerOptions>();
        CornerButton(scene, root, ButtonName, anchor, position, "settings.button", options.BTN_OpenSettings);

        var popup = Dialog(scene, root, PopupName, depth, "settings.title", "", out var panel, height: 470);
        options.m_goPopup = popup;
        options.m_lblSoundVolume = Row(scene, panel, depth, "Sound", 0, "settings.sound", options.BTN_SoundDown, options.BTN_SoundUp);
        options.m_lblMusicVolume = Row(scene, panel, depth, "Music", 1, "settings.music", options.BTN_MusicDown, options.BTN_MusicUp);
        options.m_lblFullScreen = Row(scene, panel, depth, "FullScreen", 2, "settings.fullscreen", null, options.BTN_ToggleFullScreen);
        RowTitle(scene, panel, depth, "Language", 3, "settings.language");
        LanguageButtonsBuilder.Build(scene, panel, new Vector2(0f, 0f), new Vector2(405, RowY(3)), new Vector2(120, 48), 10, depth + 1);
        DialogButtons(scene, panel, depth, ("settings.close", Orange, options.BTN_CloseSettings));
        return new PopupObjectData(popup, true);
    }

    /// <summary>A row: its name on the left, the value in the middle, − and + buttons (or one toggle) on the right.</summary>
    private static Label Row(Scene scene, GameObject panel, int depth, string name, int index, string title, Action? down, Action up)
    {
        var y = RowY(index);
        RowTitle(scene, panel, depth, name, index, title);
        var value = Text(scene, panel, name + "Value", new Vector2(0f, 0f), new Vector2(350, y), new Vector2(90, 44), "", 24, Ink, bold: true);
        value.Depth = depth + 1;
        if (down is null)
        {
            TextButton(scene, panel, name + "Toggle", new Vector2(0f, 0f), new Vector2(470, y), new Vector2(120, 48), "settings.toggle", 20, Slate, up, depth + 1);
        }
        else
        {
            TextButton(scene, panel, name + "Down", new Vector2(0f, 0f), new Vector2(440, y), new Vector2(52, 48), "-", 30, Slate, down, depth + 1);
            TextButton(scene, panel, name + "Up", new Vector2(0f, 0f), new Vector2(500, y), new Vector2(52, 48), "+", 28, Slate, up, depth + 1);
        }
        return value;
    }

    private static float RowY(int index) => 112f + index * 70f;

    private static void RowTitle(Scene scene, GameObject panel, int depth, string name, int index, string title) =>
        Text(scene, panel, name + "Title", new Vector2(0f, 0f), new Vector2(170, RowY(index)), new Vector2(230, 44), title, 24, Ink, alignment: TextAlignment.Left).Depth = depth + 1;
}
