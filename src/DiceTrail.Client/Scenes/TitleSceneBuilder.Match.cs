/*
 * Builds the widgets with which a player picks a match size and a bet, and the dialogs for when no
 * match can start. BuildMatchControls fills the player card and BuildMatchPopups makes the
 * dialogs; both get their light choice buttons from ChipButton. Size and bet handlers receive the
 * clicked button's object, and the TitleScene's OfferedModes and Bets lists decide which buttons
 * exist. Object names matter, since the public path constants spell them out.
 */
using System.Globalization;
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

// The match choices on the player card (size and start) and the popups of the search: the
// bet popup with its five bets, no character, no gold, and a search that came to nothing.
public sealed partial class TitleSceneBuilder
{
    /// <summary>Where the mode buttons "1" and "2" (two and three players) hang.</summary>
    public const string ModeButtonsPath = "UI Root/Player/Mode";

    /// <summary>The start button.</summary>
    public const string StartButtonPath = "UI Root/Player/Start";

    /// <summary>Where the bet buttons "01" to "05" hang.</summary>
    public const string BetButtonsPath = "UI Root/PopupStart/Panel/Bets";

    private static readonly Color Chip = new(236, 232, 246);

    // A chosen size reads as pressed in: dark, with white text, in every state.
    private static readonly ChoiceLook ModeLook = new(
        new ButtonColors(new Color(74, 62, 140), new Color(88, 76, 156), new Color(60, 50, 118), Color.White),
        new ButtonColors(Chip, new Color(250, 226, 200), new Color(255, 196, 140), Ink));

    private static void BuildMatchControls(Scene scene, GameObject card, TitleScene lobby)
    {
        Text(scene, card, "ModeCaption", new Vector2(0.5f, 0f), new Vector2(0, 148), new Vector2(300, 26), "lobby.mode.caption", 18, Muted, bold: true);
        // This name is the last part of ModeButtonsPath, and the buttons below take their names
        // from OfferedModes; renaming either breaks lookups by path.
        var modes = scene.CreateObject("Mode", card);
        var buttons = new List<Button>();
        // The 0.5 centres exactly two buttons, at x = -75 and 75 with a gap of 10. A third mode
        // would land at 225 and leave the row off centre.
        for (int i = 0; i < TitleScene.OfferedModes.Count; i++)
        {
            string name = TitleScene.OfferedModes[i];
            var button = ChipButton(scene, modes, name, new Vector2((i - 0.5f) * 150, 192), new Vector2(140, 52), TitleScene.ModeKey(name), 24);
            var buttonObject = button.GameObject;
            button.OnClick = () => lobby.BTN_ClickMODE(buttonObject);
            buttons.Add(button);
        }
        // Keeps the order of OfferedModes. The buttons leave here in the unchosen colours, so
        // marking the chosen one with ModeLook is left to the lobby.
        lobby.m_ModeButtons = [.. buttons];
        lobby.m_ModeLook = ModeLook;

        // How the chosen size is played.
        var choice = Panel<Sprite>(scene, card, "Choice", new Vector2(0.5f, 0f), new Vector2(0, 276), new Vector2(296, 48), new Color(240, 236, 226));
        choice.CornerRadius = 14f;
        // The static play type is read once, at build time, so the label opens on the size already
        // set there; a later choice has to be written through this reference.
        lobby.m_goSelectlbl = Text(scene, choice.GameObject, "ModeLabel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 40),
            TitleScene.ModeKey(Match.GameRuleManager.m_TYPE_PLAYTYPE), 24, Ink, bold: true);

        var start = TextButton(scene, card, "Start", new Vector2(0.5f, 0f), new Vector2(0, 384), new Vector2(296, 70), "lobby.start.play", 36, Orange, lobby.BTN_Click_GameStart);
        start.CornerRadius = 22f;
    }

    private static void BuildMatchPopups(Scene scene, GameObject root, TitleScene lobby)
    {
        var bets = Dialog(scene, root, "PopupStart", PopupDepth, "lobby.bet.title", "lobby.bet.message", out var panel, height: 360);
        var row = scene.CreateObject("Bets", panel);
        // Laid out for five bets: (i - 2) * 102 gives x = -204 to 204, with gaps of 8 between the
        // 94 wide buttons. Another count needs a different centre index.
        for (int i = 0; i < TitleScene.Bets.Count; i++)
        {
            var (name, gold) = TitleScene.Bets[i];
            var button = ChipButton(scene, row, name, new Vector2((i - 2) * 102, 214), new Vector2(94, 76), "", 22, PopupDepth + 1);
            var amount = button.GameObject.Find("Label")!.GetComponent<Label>()!;
            amount.Position = new Vector2(0, 12);
            // The button was made with an empty text because the amount is set here, as a locale
            // key with the gold as its argument.
            LocaleText.SetKey(amount, "common.number", gold);
            var coin = Panel<Sprite>(scene, button.GameObject, "Coin", new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(26, 26), Gold, PopupDepth + 1);
            coin.CornerRadius = 13f;
            Text(scene, coin.GameObject, "G", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26), "G", 16, new Color(150, 96, 20), bold: true);
            // Covers the whole button, one depth above the button and its coin, so it shades both.
            // It starts hidden and goes to PossibleBatting together with the bet's amount.
            var dim = Panel<Sprite>(scene, button.GameObject, "Dimmed", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(94, 76), new Color(40, 36, 56, 150), PopupDepth + 2);
            dim.CornerRadius = button.CornerRadius;
            dim.GameObject.SetActive(false);
            // Declared inside the loop, so each click handler captures its own button's object and
            // the lobby can tell which bet was pressed.
            var buttonObject = button.GameObject;
            button.OnClick = () => lobby.BTN_InGameStartReal(buttonObject);
            button.GameObject.AddComponent(new PossibleBatting { iBattingAmount = gold, goDimmed = dim.GameObject });
        }
        DialogButtons(scene, panel, PopupDepth, ("common.cancel", new Color(226, 222, 236), lobby.Btn_CloseStartPopup));
        lobby.m_goStartPopup = bets;

        var noChar = Dialog(scene, root, "PopupNoCharacter", PopupDepth, "lobby.noCharacter.title", "lobby.noCharacter.message", out panel);
        DialogButtons(scene, panel, PopupDepth, ("common.ok", Orange, () => lobby.CommonClosePopup(noChar)));
        lobby.m_goNoCharPopup = noChar;

        var noGold = Dialog(scene, root, "PopupNoGold", PopupDepth, "lobby.noGold.title", "lobby.noGold.message", out panel);
        DialogButtons(scene, panel, PopupDepth, ("common.ok", Orange, () => lobby.CommonClosePopup(noGold)));
        lobby.m_goNoGoldPopup = noGold;

        var failed = Dialog(scene, root, "PopupSearchFailed", PopupDepth, "lobby.searchFailed.title", "", out panel);
        // The dialog is created without a message, and its label is handed to the lobby so that
        // the reason can be filled in when a search fails.
        lobby.m_lblSearchFail = panel.Find("Message")!.GetComponent<Label>();
        DialogButtons(scene, panel, PopupDepth, ("common.ok", Orange, () => lobby.CommonClosePopup(failed)));
        lobby.m_goSearchFailPopup = failed;

        var noResult = Dialog(scene, root, "PopupNoResult", PopupDepth, "lobby.noResult.title", "", out panel, height: 340);
        var noResultMessage = panel.Find("Message")!.GetComponent<Label>()!;
        noResultMessage.Size = new Vector2(520, 104);
        noResultMessage.Position = new Vector2(0, 138);
        lobby.m_lblNoResult = noResultMessage;
        DialogButtons(scene, panel, PopupDepth, ("common.ok", Orange, () => lobby.CommonClosePopup(noResult)));
        lobby.m_goNoResultPopup = noResult;
    }

    // A light button with dark text, for choices (sizes, teams, bets).
    private static Button ChipButton(Scene scene, GameObject parent, string name, Vector2 position, Vector2 size, string text, int fontSize, int depth = 0)
    {
        // These colours repeat the unchosen half of ModeLook, so a size button looks the same
        // before and after being deselected; change both together. The empty click handler is a
        // default that the callers replace.
        var button = TextButton(scene, parent, name, new Vector2(0.5f, 0f), position, size, text, fontSize, Chip, () => { }, depth);
        button.HoverColor = new Color(250, 226, 200);
        button.PressedColor = new Color(255, 196, 140);
        button.CornerRadius = 14f;
        button.GameObject.Find("Label")!.GetComponent<Label>()!.Color = Ink;
        return button;
    }
}
