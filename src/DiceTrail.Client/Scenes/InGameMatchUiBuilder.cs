using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the match controls and popups the match controller drives: the match flow ("Init" then
/// "Ready"), the host's start button, the dice button, the leave button, the exit popup, the
/// popup of a move that names no piece, and the result popups at "hud/popup/winner", "lose" and
/// "congratulations" (with its "label"), each with a "Panel/Dice" line for the check of the dice,
/// and the list the back key walks.
/// </summary>
internal static class InGameMatchUiBuilder
{
    /// <summary>The keys of every text the match controls and popups show (the hud's <see cref="UI.LocaleText"/> fills them).</summary>
    public static class Texts
    {
        public const string Start = "match.start.label";
        public const string StartHint = "match.start.hint";
        public const string Roll = "match.roll.label";
        public const string RollHint = "match.roll.hint";
        public const string Leave = "match.leave";
        public const string ExitQuestion = "match.exit.question";
        public const string ExitWarning = "match.exit.warning";
        public const string Yes = "match.exit.yes";
        public const string No = "match.exit.no";
        public const string NoPiece = "match.error.noPiece";
        public const string Ok = "common.ok";
        public const string Winner = "match.result.win";
        public const string Lose = "match.result.lose";
        public const string LoseHint = "match.result.loseHint";
        public const string Congratulations = "match.result.congratulations";
        public const string Pot = "match.result.pot";
    }

    private const int PopupDepth = 40;
    private static readonly Color Gold = new(255, 210, 70);
    private static readonly Color Ink = new(40, 30, 10);
    private static readonly Color PanelColor = new(34, 38, 62);
    private static readonly Color Dim = new(0, 0, 0, 150);

    // Deep enough that white text reads on it at rest, hovered (a little lighter) and pressed.
    private static readonly Color LeaveRed = new(196, 46, 54);

    /// <summary>The match flow on the controller's object: "Init" runs <see cref="GameRuleManager.Init"/>, whose "case0" leads to "Ready".</summary>
    public static void BuildFlow(GameRuleManager controller)
    {
        var flow = new StateMachine("MatchFlow");
        flow.AddState("Init", controller.Init)
            .AddState("Ready", controller.ReadyGame)
            .AddTransition("Init", "case0", "Ready");
        var component = controller.GameObject.AddComponent<StateMachineComponent>();
        component.SetMachine(flow);
        component.InitialState = "Init";
        controller.m_MatchFlow = component;
    }

    public static void BuildControls(Scene scene, GameObject hud, GameRuleManager controller)
    {
        var start = BigButton(scene, hud, "HostStart", new Vector2(0, 0), new Vector2(340, 110), Texts.Start, Texts.StartHint, controller.Req_NG_GAMESTART_REQ);
        controller.m_goHostGameStartBTN = start;

        var dice = BigButton(scene, hud, "MyTurn", new Vector2(470, 250), new Vector2(260, 110), Texts.Roll, Texts.RollHint, controller.BTN_ActionDice);
        controller.m_goMyturnBTN = dice;

        // The turn clock sits above the dice button, where the player looks when it is their turn.
        var clock = Widget<Sprite>(scene, hud, "TurnClock", new Vector2(440, 164), new Vector2(380, 40), new Color(22, 24, 46, 220));
        clock.CornerRadius = 20;
        var clockLabel = Text(scene, clock.GameObject, "Label", "", Vector2.Zero, new Vector2(370, 40), 20, Gold, true);
        clockLabel.Depth = 1;
        // The clock's behaviour lives on the overlay's root, which stays active while the panel comes and goes.
        hud.AddComponent(new TurnClock
        {
            m_Controller = controller,
            m_Selector = controller.GetComponent<ActorSelector>(),
            m_goPanel = clock.GameObject,
            m_lblClock = clockLabel,
        });
        clock.GameObject.SetActive(false);

        var leave = Widget<Button>(scene, hud, "Leave", new Vector2(0, -UiScreen.Height / 2f + 36), new Vector2(120, 44), new Color(58, 64, 98));
        leave.OnClick = controller.OnClickExit;
        Text(scene, leave.GameObject, "Label", Texts.Leave, Vector2.Zero, new Vector2(120, 44), 22, Color.White, true).Depth = 1;

        // How many watch, beside Leave; shown once somebody does.
        controller.m_lblWatchers = Text(scene, hud, "Watchers", "", new Vector2(-190, -UiScreen.Height / 2f + 36), new Vector2(220, 36), 20,
            new Color(206, 212, 246), false);
        controller.m_lblWatchers.GameObject.SetActive(false);
    }

    public static void BuildPopups(Scene scene, GameObject hud, GameRuleManager controller, GameObject errorPopup2)
    {
        var popups = hud.FindChild("popup") ?? scene.CreateObject("popup", hud);

        var (exit, exitPanel) = Popup(scene, popups, "exit", new Vector2(560, 280));
        Text(scene, exitPanel, "Question", Texts.ExitQuestion, new Vector2(0, -70), new Vector2(520, 50), 34, Color.White, true).Depth = PopupDepth + 1;
        Text(scene, exitPanel, "Warning", Texts.ExitWarning, new Vector2(0, -22), new Vector2(520, 34), 22, new Color(206, 212, 246)).Depth = PopupDepth + 1;
        PopupButton(scene, exitPanel, "Yes", new Vector2(-110, 70), Texts.Yes, LeaveRed, Color.White, controller.BTN_GoToLobby);
        PopupButton(scene, exitPanel, "No", new Vector2(110, 70), Texts.No, Gold, Ink, () => controller.OnClosePopup(exit));
        controller.m_goExitPopup = exit;

        var (error, errorPanel) = Popup(scene, popups, "error", new Vector2(560, 240));
        Text(scene, errorPanel, "Error", Texts.NoPiece, new Vector2(0, -30), new Vector2(520, 80), 24, Color.White).Depth = PopupDepth + 1;
        PopupButton(scene, errorPanel, "OK", new Vector2(0, 64), Texts.Ok, Gold, Ink, controller.BTN_LogErrorOK);
        controller.m_goLogErrorPopup = error;
        controller.m_goLogErrorPopup2 = errorPopup2;

        var (winner, winnerPanel) = Popup(scene, popups, "winner", new Vector2(600, 260));
        Banner(scene, winnerPanel, Texts.Winner, Gold);
        var (lose, losePanel) = Popup(scene, popups, "lose", new Vector2(600, 260));
        Banner(scene, losePanel, Texts.Lose, new Color(170, 178, 214));
        Text(scene, losePanel, "Hint", Texts.LoseHint, new Vector2(0, 62), new Vector2(560, 36), 24, new Color(206, 212, 246)).Depth = PopupDepth + 1;

        var (congratulations, congratulationsPanel) = Popup(scene, popups, "congratulations", new Vector2(600, 320));
        Text(scene, congratulationsPanel, "Title", Texts.Congratulations, new Vector2(0, -96), new Vector2(560, 60), 46, Gold, true).Depth = PopupDepth + 1;
        Text(scene, congratulationsPanel, "Pot", Texts.Pot, new Vector2(0, -36), new Vector2(560, 36), 26, new Color(206, 212, 246)).Depth = PopupDepth + 1;
        var coin = Widget<Sprite>(scene, congratulationsPanel, "Coin", new Vector2(-150, 50), new Vector2(64, 64), Gold);
        coin.CornerRadius = 32;
        coin.Depth = PopupDepth + 1;
        // The label is the popup's own child, where the controller finds it.
        var amount = Text(scene, congratulations, "label", "0", new Vector2(30, 50), new Vector2(300, 90), 76, Color.White, true);
        amount.Depth = PopupDepth + 2;

        // How the check of the match's dice went, at the foot of every result popup; filled once the
        // server has revealed its seed.
        controller.m_lblDiceVerdicts =
        [
            DiceLine(scene, winnerPanel, 100),
            DiceLine(scene, losePanel, 104),
            DiceLine(scene, congratulationsPanel, 132),
        ];

        // The result popups come first: while one shows, the back key leaves everything as it is.
        controller.m_goAllPopupList =
        [
            new PopupObjectData(winner, false),
            new PopupObjectData(lose, false),
            new PopupObjectData(congratulations, false),
            new PopupObjectData(error, true),
            new PopupObjectData(errorPopup2, true),
            new PopupObjectData(exit, true),
        ];
    }

    private static GameObject BigButton(Scene scene, GameObject hud, string name, Vector2 at, Vector2 size, string title, string hint, Action onClick)
    {
        var button = Widget<Button>(scene, hud, name, at, size, Gold);
        button.CornerRadius = 24;
        button.HoverColor = new Color(255, 226, 120);
        button.PressedColor = new Color(226, 178, 50);
        button.Depth = 10;
        button.OnClick = onClick;
        Text(scene, button.GameObject, "Label", title, new Vector2(0, -12), new Vector2(size.X, 56), 46, Ink, true).Depth = 11;
        Text(scene, button.GameObject, "Hint", hint, new Vector2(0, 32), new Vector2(size.X, 26), 18, new Color(90, 66, 16)).Depth = 11;
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    private static (GameObject Popup, GameObject Panel) Popup(Scene scene, GameObject popups, string name, Vector2 size)
    {
        var dim = Widget<Image>(scene, popups, name, Vector2.Zero, UiScreen.Size, Dim);
        dim.BlocksPointer = true;
        dim.Depth = PopupDepth;
        var panel = Widget<Sprite>(scene, dim.GameObject, "Panel", Vector2.Zero, size, PanelColor);
        panel.CornerRadius = 24;
        panel.Depth = PopupDepth;
        dim.GameObject.SetActive(false);
        return (dim.GameObject, panel.GameObject);
    }

    private static Label DiceLine(Scene scene, GameObject panel, float y)
    {
        var line = Text(scene, panel, "Dice", "", new Vector2(0, y), new Vector2(560, 30), 22, Color.White);
        line.Depth = PopupDepth + 1;
        return line;
    }

    private static void Banner(Scene scene, GameObject panel, string text, Color color) =>
        Text(scene, panel, "Title", text, new Vector2(0, -16), new Vector2(560, 100), 80, color, true).Depth = PopupDepth + 1;

    private static void PopupButton(Scene scene, GameObject panel, string name, Vector2 at, string text, Color color, Color ink, Action onClick)
    {
        var button = Widget<Button>(scene, panel, name, at, new Vector2(180, 58), color);
        button.Depth = PopupDepth + 1;
        button.OnClick = onClick;
        Text(scene, button.GameObject, "Label", text, Vector2.Zero, new Vector2(180, 58), 26, ink, true).Depth = PopupDepth + 2;
    }
}
