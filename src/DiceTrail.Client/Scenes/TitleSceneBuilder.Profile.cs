/*
 * Builds the profile popup and the tips popup as children of the UI root. The profile popup
 * carries its own controller, Popup_MyInfo, whose fields are filled with the widgets as they are
 * made; saving and choosing a portrait go to it, while closing goes to the lobby. Both popups are
 * stored in lobby fields that BuildPopups reads afterwards for its popup registry, so these
 * methods have to run before that. Portrait is the shared helper for the round faces.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Scenes;

// The profile popup (nickname, record, four portraits, the language) and the tips popup.
public sealed partial class TitleSceneBuilder
{
    /// <summary>
    /// Locale keys, one row each. Five rows fill the tips card: the last text ends at 344 and the
    /// button starts at 358, so a sixth line needs a taller card.
    /// </summary>
    private static readonly string[] TipLines =
    [
        "lobby.tips.roll", "lobby.tips.capture", "lobby.tips.stack", "lobby.tips.shortcut", "lobby.tips.win",
    ];

    private static void BuildProfilePopup(Scene scene, GameObject root, TitleScene lobby)
    {
        var popup = Dialog(scene, root, "PopupMyInfo", PopupDepth, "lobby.profile.title", "", out var panel, height: 600);
        // Added before the widgets, since the fields and click handlers below refer to it.
        var info = popup.AddComponent<Popup_MyInfo>();
        var big = Portrait(scene, panel, "ThumbNail", new Vector2(-170, 170), 110, "man01", PopupDepth + 1);
        info.spriteThumbnail = big;

        Text(scene, panel, "NickCaption", new Vector2(0.5f, 0f), new Vector2(70, 122), new Vector2(300, 24), "lobby.profile.nickname", 16, Muted, bold: true, TextAlignment.Left).Depth = PopupDepth + 1;
        var input = Panel<TextInput>(scene, panel, "Input", new Vector2(0.5f, 0f), new Vector2(70, 160), new Vector2(300, 52), Color.White, PopupDepth + 1);
        input.CornerRadius = 12f;
        input.MaxLength = NicknameLimit.MaxLength;
        var nick = Text(scene, input.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(276, 52), "", 26, Ink, alignment: TextAlignment.Left);
        nick.Depth = PopupDepth + 2;
        input.Label = nick;
        info.inputNickName = input;
        // The same label serves as the field's display and as the controller's nickname label, so
        // both write to one text.
        info.lblNickName = nick;

        Text(scene, panel, "WinCaption", new Vector2(0.5f, 0f), new Vector2(-10, 214), new Vector2(140, 24), "lobby.profile.wins", 16, Muted, bold: true).Depth = PopupDepth + 1;
        Text(scene, panel, "LoseCaption", new Vector2(0.5f, 0f), new Vector2(150, 214), new Vector2(140, 24), "lobby.profile.losses", 16, Muted, bold: true).Depth = PopupDepth + 1;
        info.lblWinCount = Text(scene, panel, "WinCount", new Vector2(0.5f, 0f), new Vector2(-10, 244), new Vector2(140, 36), "0", 30, new Color(40, 150, 90), bold: true);
        info.lblWinCount.Depth = PopupDepth + 1;
        info.lblLoseCount = Text(scene, panel, "LoseCount", new Vector2(0.5f, 0f), new Vector2(150, 244), new Vector2(140, 36), "0", 30, new Color(200, 70, 70), bold: true);
        info.lblLoseCount.Depth = PopupDepth + 1;

        Text(scene, panel, "PortraitCaption", new Vector2(0.5f, 0f), new Vector2(0, 294), new Vector2(480, 24), "lobby.profile.portrait", 16, Muted, bold: true).Depth = PopupDepth + 1;
        var portraits = scene.CreateObject("Portraits", panel);
        // Four portraits spaced 92 apart and centred by the 1.5: x is -138, -46, 46 and 138.
        for (int i = 0; i < 4; i++)
        {
            // The names "1" to "4" identify the choices: PortraitOf turns the name into a sprite
            // here, and BTN_SelectThumbnail receives the object that bears it. The invariant
            // culture keeps the digits the same in every language.
            string name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var choice = Panel<Button>(scene, portraits, name, new Vector2(0.5f, 0f), new Vector2((i - 1.5f) * 92, 352), new Vector2(80, 80), Chip, PopupDepth + 1);
            choice.CornerRadius = 40f;
            choice.HoverColor = new Color(250, 226, 200);
            choice.PressedColor = new Color(255, 196, 140);
            choice.ClickSound = "click";
            // A fresh variable for each pass, so every handler passes its own button's object.
            var choiceObject = choice.GameObject;
            choice.OnClick = () => info.BTN_SelectThumbnail(choiceObject);
            Portrait(scene, choiceObject, "Face", Vector2.Zero, 68, Popup_MyInfo.PortraitOf(name), PopupDepth + 1, anchorCentre: true);
        }
        // At 424 the language row falls between the portraits, which end at 392, and the bottom
        // buttons, which start at 518 on this card of 600.
        BuildLanguageChoice(scene, panel, 424, PopupDepth + 1);
        DialogButtons(scene, panel, PopupDepth, ("lobby.profile.save", Orange, info.BTN_OK), ("lobby.profile.close", new Color(226, 222, 236), lobby.BTN_MyInfoOff));
        // Build hands this popup to BuildReplays, which hangs the recent matches on it, so it must
        // be set by then.
        lobby.m_goMyInfoPopup = popup;
    }

    private static void BuildTipsPopup(Scene scene, GameObject root, TitleScene lobby)
    {
        var popup = Dialog(scene, root, "PopupTip", PopupDepth, "lobby.tips.title", "", out var panel, height: 440);
        // Dot and text share a centre line at 122 + i * 50. The modulo wraps the colours: with
        // four team colours, the fifth dot takes the first one again.
        for (int i = 0; i < TipLines.Length; i++)
        {
            var dot = Panel<Sprite>(scene, panel, $"Dot {i + 1}", new Vector2(0f, 0f), new Vector2(42, 122 + i * 50), new Vector2(14, 14), TeamColors[i % TeamColors.Length], PopupDepth + 1);
            dot.CornerRadius = 7f;
            Text(scene, panel, $"Tip {i + 1}", new Vector2(0f, 0f), new Vector2(300, 122 + i * 50), new Vector2(476, 44), TipLines[i], 19, Ink, alignment: TextAlignment.Left).Depth = PopupDepth + 1;
        }
        DialogButtons(scene, panel, PopupDepth, ("lobby.tips.gotIt", Orange, lobby.BTN_ClosePopup));
        lobby.m_goTipPopup = popup;
    }

    // A round portrait: a face drawn by PortraitFace from the sprite's name.
    private static Sprite Portrait(Scene scene, GameObject parent, string name, Vector2 position, float size, string sprite, int depth, bool anchorCentre = false)
    {
        // Faces placed on a card are measured from its top middle; a face inside a round button is
        // centred on it instead.
        var anchor = anchorCentre ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 0f);
        var portrait = Panel<Sprite>(scene, parent, name, anchor, position, new Vector2(size), Orange, depth);
        // Half the size as corner radius turns the square into a circle: 110 gives 55.
        portrait.CornerRadius = size / 2;
        // Set before PortraitFace.Build runs, because the face is chosen by this name.
        portrait.SpriteName = sprite;
        PortraitFace.Build(scene, portrait, depth);
        return portrait;
    }
}
