using System.Numerics;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the 2D overlay of the match scene: the three HUD places with their player panels, the
/// number popup with the values 1-6 and the extra-roll notice, and the error popup of a failed
/// piece reset.
/// </summary>
internal static class InGameHudBuilder
{
    /// <summary>
    /// Base measure of a panel: the mark, frames, chip, dice and turn tab are sized or placed from
    /// it, while the name and the piece pips use fixed offsets that need checking when it changes.
    /// </summary>
    public static readonly Vector2 PanelSize = new(300, 96);

    /// <summary>Team colours of the frames: element 0 red, 1 green, 2 blue.</summary>
    public static readonly Color[] FrameColors = [new(236, 78, 82), new(70, 192, 104), new(70, 132, 240)];

    /// <summary>Seconds the small dice flickers before it shows the value.</summary>
    public const double SmallDiceRollSeconds = 0.8;

    private static readonly Color PanelBack = new(22, 26, 44, 225);
    private static readonly Color Gold = new(255, 210, 70);

    /// <summary>Screen places of HUD slots 0 (bottom left, the local player), 1 (top right) and 2 (top left).</summary>
    public static readonly Vector2[] Places = [new(170, 642), new(1110, 70), new(170, 70)];

    /// <summary>The overlay's root "hud", whose <see cref="LocaleText"/> fills every label below it that was given a key.</summary>
    public static GameObject BuildRoot(Scene scene)
    {
        var hud = scene.CreateObject("hud");
        hud.AddComponent<LocaleText>();
        return hud;
    }

    public static (Transform Place, PlayerHud Hud) BuildPanel(Scene scene, GameObject hud, int slot)
    {
        var place = Widget<Image>(scene, hud, "HudPos" + slot, Places[slot] - UiScreen.Size / 2, PanelSize, Color.Transparent);
        var panelWidget = Widget<Image>(scene, place.GameObject, "PlayerHud" + slot, Vector2.Zero, PanelSize, Color.Transparent);
        var panel = panelWidget.GameObject;
        var view = panel.AddComponent<PlayerHud>();

        var mark = Widget<Sprite>(scene, panel, "SelectMark", Vector2.Zero, PanelSize + new Vector2(16, 16), Gold.WithAlpha(235));
        mark.CornerRadius = 18;
        view.m_goSelectMark = mark.GameObject;

        var frames = new GameObject[FrameColors.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            var frame = Widget<Sprite>(scene, panel, "Frame" + i, Vector2.Zero, PanelSize + new Vector2(6, 6), FrameColors[i]);
            frame.CornerRadius = 14;
            var chip = Widget<Sprite>(scene, frame.GameObject, "Chip", new Vector2(-PanelSize.X / 2 + 30, 0), new Vector2(36, 36), FrameColors[i]);
            chip.CornerRadius = 18;
            chip.Depth = 1;
            frames[i] = frame.GameObject;
        }
        view.m_goRGBFrames = frames;
        var back = Widget<Sprite>(scene, panel, "Back", Vector2.Zero, PanelSize, PanelBack);
        back.CornerRadius = 12;

        view.m_NickName = Text(scene, panel, "NickName", "", new Vector2(22, -18), new Vector2(180, 30), 22, Color.White, true, TextAlignment.Left);
        view.m_NickName.ShortenToFit = true;
        view.m_NickName.Depth = 1;

        var remain = scene.CreateObject("Remain", panel);
        var counts = new GameObject[4];
        for (int i = 0; i < counts.Length; i++)
        {
            var count = Widget<Image>(scene, remain, "Remain" + (i + 1), new Vector2(22, 20), new Vector2(180, 24), Color.Transparent);
            for (int k = 0; k <= i; k++)
            {
                var pip = Widget<Sprite>(scene, count.GameObject, "Piece" + k, new Vector2(-78 + k * 26, 0), new Vector2(18, 18), new Color(250, 244, 228));
                pip.CornerRadius = 9;
                pip.Depth = 1;
            }
            counts[i] = count.GameObject;
        }
        view.m_goRemainNum = counts;

        view.m_FSM_Dice = BuildSmallDice(scene, panel);

        // The tab sits on the panel's side towards the board, so the panels along the top keep it on screen.
        float tabOffset = PanelSize.Y / 2 + 16;
        var tabAt = new Vector2(0, Places[slot].Y < UiScreen.Height / 2f ? tabOffset : -tabOffset);
        var sub = Widget<Sprite>(scene, panel, "SelectMarkSub", tabAt, new Vector2(92, 28), Gold);
        sub.CornerRadius = 10;
        sub.Depth = 2;
        var turn = Text(scene, sub.GameObject, "Label", "match.hud.turn", Vector2.Zero, new Vector2(92, 28), 18, new Color(40, 30, 10), true);
        turn.Depth = 2;
        view.m_goSelectMarkSub = sub.GameObject;

        // The local player's panel wears a tab of its own on the same side, at the left, clear of the turn tab.
        var mine = Widget<Sprite>(scene, panel, "Mine", tabAt with { X = -PanelSize.X / 2 + 52 }, new Vector2(76, 28), Color.White);
        mine.CornerRadius = 10;
        mine.Depth = 2;
        Text(scene, mine.GameObject, "Label", "match.hud.you", Vector2.Zero, new Vector2(76, 28), 18, new Color(34, 38, 62), true).Depth = 2;
        view.m_goMine = mine.GameObject;
        view.SetMine(false);

        view.HideMark();
        view.SetRemainBot(4);
        view.SetTeam(-1);
        panel.SetActive(false);
        return (place.Transform, view);
    }

    private static readonly Vector2 NumberBadgeAt = new(-545, 20);

    /// <summary>The number popup: "Number1"-"Number6" and "OneMore", all hidden.</summary>
    public static NumberPopup BuildNumberPopup(Scene scene, GameObject hud)
    {
        var popups = scene.CreateObject("popup", hud);
        var holder = scene.CreateObject("number", popups);
        var popup = holder.AddComponent<NumberPopup>();
        var numbers = new GameObject[7];
        for (int v = 1; v <= 6; v++)
        {
            // The value shows beside the board, on the table at the left: it comes up as the player
            // starts to choose, and the board's centre, where pieces stand, must stay in view.
            var badge = Widget<Sprite>(scene, holder, "Number" + v, NumberBadgeAt, new Vector2(150, 150), new Color(16, 18, 34, 215));
            badge.CornerRadius = 75;
            badge.Depth = 20;
            var ring = Widget<Sprite>(scene, badge.GameObject, "Ring", Vector2.Zero, new Vector2(134, 134), Gold);
            ring.CornerRadius = 67;
            ring.Depth = 20;
            var inner = Widget<Sprite>(scene, ring.GameObject, "Inner", Vector2.Zero, new Vector2(122, 122), new Color(26, 30, 54));
            inner.CornerRadius = 61;
            inner.Depth = 20;
            var label = Text(scene, inner.GameObject, "Value", v.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 4), new Vector2(122, 122), 92, Gold, true);
            label.Depth = 21;
            badge.GameObject.SetActive(false);
            numbers[v - 1] = badge.GameObject;
        }
        var more = Widget<Sprite>(scene, holder, "OneMore", new Vector2(0, 30), new Vector2(400, 104), new Color(236, 78, 82, 240));
        more.CornerRadius = 30;
        more.Depth = 20;
        var moreLabel = Text(scene, more.GameObject, "Label", "match.hud.oneMore", Vector2.Zero, new Vector2(400, 104), 58, Color.White, true);
        moreLabel.Depth = 21;
        more.GameObject.SetActive(false);
        numbers[6] = more.GameObject;
        popup.m_goNumbers = numbers;
        return popup;
    }

    /// <summary>The popup that shows why a captured piece could not be sent home, with its OK button.</summary>
    public static GameObject BuildErrorPopup(Scene scene, GameObject hud)
    {
        var popups = hud.FindChild("popup") ?? scene.CreateObject("popup", hud);
        var dim = Widget<Image>(scene, popups, "error2", Vector2.Zero, UiScreen.Size, new Color(0, 0, 0, 150));
        dim.BlocksPointer = true;
        dim.Depth = 30;
        var panel = Widget<Sprite>(scene, dim.GameObject, "Panel", Vector2.Zero, new Vector2(560, 260), new Color(34, 38, 62));
        panel.Depth = 30;
        var text = Text(scene, panel.GameObject, "Error", "", new Vector2(0, -30), new Vector2(520, 140), 22, Color.White);
        text.Depth = 31;
        dim.GameObject.AddComponent<LogError2>().lblError = text;
        var ok = Widget<Button>(scene, panel.GameObject, "OK", new Vector2(0, 80), new Vector2(160, 54), Gold);
        ok.Depth = 31;
        ok.OnClick = () => dim.GameObject.SetActive(false);
        Text(scene, ok.GameObject, "Label", "common.ok", Vector2.Zero, new Vector2(160, 54), 26, new Color(40, 30, 10), true).Depth = 32;
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    /// <summary>
    /// Builds the small die of a panel: a face with seven pips and the state machine that plays its
    /// rolls. The die itself starts hidden.
    /// </summary>
    private static StateMachineComponent BuildSmallDice(Scene scene, GameObject panel)
    {
        var dice = Widget<Sprite>(scene, panel, "Dice", new Vector2(PanelSize.X / 2 - 44, 0), new Vector2(56, 56), new Color(252, 250, 244));
        dice.CornerRadius = 10;
        dice.Depth = 1;
        var face = dice.GameObject.AddComponent<HudDiceFace>();
        var pips = new GameObject[7];
        // Pip positions by index: 0 and 1 at the top, 2 to 4 in the middle row with 3 in the
        // centre, 5 and 6 at the bottom. HudDiceFace gets the pips in this order, so moving an
        // entry changes the faces it draws.
        Vector2[] at = [new(-14, -14), new(14, -14), new(-14, 0), new(0, 0), new(14, 0), new(-14, 14), new(14, 14)];
        for (int i = 0; i < pips.Length; i++)
        {
            var pip = Widget<Sprite>(scene, dice.GameObject, "Pip" + i, at[i], new Vector2(11, 11), new Color(30, 30, 44));
            pip.CornerRadius = 5.5f;
            pip.Depth = 2;
            pips[i] = pip.GameObject;
        }
        face.m_goPips = pips;

        // From idle, the event "case2" enters "Roll3", which calls BeginRoll(3); after 0.8 seconds
        // "end" leads back to idle, where EndRoll runs. The event number is one below the value.
        // Roll states have a transition for "end" only, so a case event is meant for the idle die.
        var machine = new StateMachine("HudDice");
        machine.AddState(PlayerHud.DiceIdleState, face.EndRoll);
        for (int v = 1; v <= 6; v++)
        {
            // The copy gives each callback its own number; the loop variable is shared by the
            // iterations, and a callback run later would see 7.
            int value = v;
            machine.AddTimedState("Roll" + v, SmallDiceRollSeconds, "end", () => face.BeginRoll(value));
            machine.AddTransition(PlayerHud.DiceIdleState, "case" + (v - 1), "Roll" + v);
            machine.AddTransition("Roll" + v, "end", PlayerHud.DiceIdleState);
        }
        var component = dice.GameObject.AddComponent<StateMachineComponent>();
        component.SetMachine(machine);
        component.InitialState = PlayerHud.DiceIdleState;
        dice.GameObject.SetActive(false);
        return component;
    }
}
