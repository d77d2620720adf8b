/*
 * Lays out the panel with the room code, a hint and a copy button, and wires it to a
 * PrivateRoomBadge component that gets the match controller and the widgets. The caption, hint and
 * button label are created with text keys, which the scene builder binds after this has run. The
 * panel starts hidden.
 */
using System.Numerics;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>The private room's code in the waiting room, above the host's start button.</summary>
public static class PrivateRoomBadgeBuilder
{
    /// <summary>The badge's panel under the overlay's root.</summary>
    public const string PanelName = "PrivateRoom";

    private static readonly Color Night = new(22, 24, 46, 235);
    private static readonly Color Gold = new(255, 210, 70);

    public static void Build(Scene scene, GameObject hud, GameRuleManager controller)
    {
        // The panel spans y -227 to -109, which clears the start button's top edge at -55.
        var panel = Widget<Sprite>(scene, hud, PanelName, new Vector2(0, -168), new Vector2(520, 118), Night);
        panel.CornerRadius = 22;
        panel.Depth = 10;
        Text(scene, panel.GameObject, "Caption", "match.private.caption", new Vector2(-80, -34), new Vector2(320, 30), 20, Color.White, false).Depth = 11;
        var code = Text(scene, panel.GameObject, "Code", "", new Vector2(-80, 8), new Vector2(320, 54), 46, Gold, true);
        code.Depth = 11;
        var hint = Text(scene, panel.GameObject, "Hint", "match.private.hint", new Vector2(0, 44), new Vector2(500, 24), 17, new Color(200, 204, 230), false);
        hint.Depth = 11;
        var copy = Widget<Button>(scene, panel.GameObject, "Copy", new Vector2(170, -12), new Vector2(140, 56), Gold);
        copy.CornerRadius = 16;
        copy.HoverColor = new Color(255, 226, 120);
        copy.PressedColor = new Color(226, 178, 50);
        copy.Depth = 11;
        var copyLabel = Text(scene, copy.GameObject, "Label", "match.private.copy", Vector2.Zero, new Vector2(140, 56), 24, new Color(40, 30, 10), true);
        copyLabel.Depth = 12;
        // The component sits on the overlay's root, not on the panel, which is inactive from the
        // end of this method. It also gets the button's own label, so the button must be built
        // first and its click handler set afterwards.
        var badge = hud.AddComponent(new PrivateRoomBadge { m_Match = controller, m_goPanel = panel.GameObject, m_lblCode = code, m_lblCopied = copyLabel });
        copy.OnClick = badge.Copy;
        panel.GameObject.SetActive(false);
    }
}
