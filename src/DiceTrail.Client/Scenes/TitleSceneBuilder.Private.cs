/*
 * Creates the widgets for private rooms while the scene is being built and wires each to a method
 * of lobby.Private. BuildPopups calls BuildPrivateRooms, which leans on the shared helpers Dialog,
 * Panel, Text, TextButton and DialogButtons. What must be reached later (the bet summary, the code
 * field, the rematch message and both popups) is stored in fields of lobby.Private, so no search
 * by name is needed afterwards. Both popups come out of Dialog hidden and end up in the lobby's
 * popup registry.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

// Playing with friends: the lobby's "Play with a friend" button, its popup (create a private room
// at the player card's match size and a bet, or join one by its code) and the rematch offer.
public sealed partial class TitleSceneBuilder
{
    /// <summary>The private room popup.</summary>
    public const string PrivatePopupName = "PopupPrivate";

    /// <summary>The rematch offer.</summary>
    public const string RematchPopupName = "PopupRematch";

    private static void BuildPrivateRooms(Scene scene, GameObject root, TitleScene lobby)
    {
        var friend = TextButton(scene, root, "PlayWithFriend", new Vector2(0f, 1f), new Vector2(150, -52), new Vector2(244, 56),
            "lobby.private.open", 24, new Color(36, 96, 196), lobby.Private.BTN_PrivatePopup);
        // TextButton picks hover and pressed colours for Orange alone, so this blue button brings
        // its own.
        friend.HoverColor = new Color(48, 108, 210);
        friend.PressedColor = new Color(28, 80, 170);

        // The height of 580 makes room for two sections: the code field ends 461 below the card's
        // top and the bottom buttons start at 498.
        var popup = Dialog(scene, root, PrivatePopupName, PopupDepth, "lobby.private.title", "lobby.private.message", out var panel, height: 580);
        lobby.Private.m_lblPrivateBet = Text(scene, panel, "Summary", new Vector2(0.5f, 0f), new Vector2(0, 186), new Vector2(500, 30), "", 22, Ink, bold: true);
        lobby.Private.m_lblPrivateBet.Depth = PopupDepth + 1;
        var bets = scene.CreateObject("Bets", panel);
        // The offset (i - 2) * 102 centres a row of five: x runs from -204 to 204, with 8 units
        // between chips 94 wide. Another number of bets would sit off centre.
        for (int i = 0; i < TitleScene.Bets.Count; i++)
        {
            // Declared inside the loop, so each chip's click handler keeps its own gold value.
            var (name, gold) = TitleScene.Bets[i];
            var chip = ChipButton(scene, bets, name, new Vector2((i - 2) * 102, 234), new Vector2(94, 50), "", 20, PopupDepth + 1);
            LocaleText.SetKey(chip.GameObject.Find("Label")!.GetComponent<Label>()!, "common.number", gold);
            chip.OnClick = () => lobby.Private.BTN_PrivateBet(gold);
        }
        var create = TextButton(scene, panel, "Create", new Vector2(0.5f, 0f), new Vector2(0, 306), new Vector2(300, 58), "lobby.private.create",
            26, Orange, lobby.Private.BTN_PrivateCreate, PopupDepth + 1);
        create.CornerRadius = 18f;

        var rule = Panel<Sprite>(scene, panel, "Rule", new Vector2(0.5f, 0f), new Vector2(0, 356), new Vector2(480, 2), new Color(226, 222, 236), PopupDepth + 1);
        rule.CornerRadius = 1f;
        Text(scene, panel, "JoinCaption", new Vector2(0.5f, 0f), new Vector2(0, 382), new Vector2(500, 30), "lobby.private.join.caption", 20, Muted, bold: true)
            .Depth = PopupDepth + 1;
        var input = Panel<TextInput>(scene, panel, "Code", new Vector2(0.5f, 0f), new Vector2(-86, 432), new Vector2(280, 58), Color.White, PopupDepth + 1);
        input.CornerRadius = 12f;
        input.MaxLength = 12;
        var inputLabel = Text(scene, input.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(252, 58), "", 30, Ink, bold: true);
        inputLabel.Depth = PopupDepth + 2;
        input.Label = inputLabel;
        // Submitting the field runs the same join as the button. The submitted text is ignored
        // here because the lobby holds the field itself.
        input.OnSubmit = _ => lobby.Private.BTN_PrivateJoin();
        lobby.Private.m_inputPrivateCode = input;
        TextButton(scene, panel, "Join", new Vector2(0.5f, 0f), new Vector2(150, 432), new Vector2(172, 58), "lobby.private.join", 26, Orange,
            lobby.Private.BTN_PrivateJoin, PopupDepth + 1);
        DialogButtons(scene, panel, PopupDepth, ("common.cancel", new Color(226, 222, 236), lobby.Private.BTN_ClosePrivatePopup));
        lobby.Private.m_goPrivatePopup = popup;

        // From here panel means the rematch card. Its message starts empty and is written through
        // m_lblRematchMessage.
        var rematch = Dialog(scene, root, RematchPopupName, PopupDepth, "lobby.rematch.title", "", out panel);
        lobby.Private.m_lblRematchMessage = panel.Find("Message")!.GetComponent<Label>();
        DialogButtons(scene, panel, PopupDepth, ("lobby.rematch.accept", Orange, lobby.Private.BTN_RematchAccept),
            ("lobby.rematch.decline", new Color(226, 222, 236), lobby.Private.BTN_RematchDecline));
        lobby.Private.m_goRematchPopup = rematch;

        // The flag true lets the back key close them. These entries go in before the block that
        // BuildPopups appends at its end.
        lobby.m_goAllPopupList.AddRange([new PopupObjectData(popup, true), new PopupObjectData(rematch, true)]);
    }
}
