/*
 * Assembles the whole title scene in code. Build creates the camera, the UI root and the manager
 * with its TitleScene first, because the later steps store their widgets in that controller and
 * bind buttons to its methods. The steps then run in a fixed order, and some read what earlier
 * ones stored: the popup registry takes popups out of lobby fields, and the replay card needs the
 * profile popup. LocaleText.BindKeys comes last, when the tree under the root is complete. Every
 * step draws through the same few helpers (Panel, Text, TextButton, Dialog, DialogButtons) and is
 * layered by the depth constants.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Net;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the lobby scene "TitleScene": a game table with a preview of the board and an idle die
/// behind a 2D overlay; the controller <see cref="TitleScene"/> at "UI Root/Manager" with its lobby
/// flow; the header with title, gold and the player card (portrait, nickname, record); the
/// start-up curtain with the connecting line; and the popups (nickname, toast, server check,
/// update, match wait, exit, and the reconnect prompt <c>PopupNetworkReconnect</c>). Labels are
/// given keys; the <see cref="LocaleText"/> on "UI Root" fills them in the current language.
/// </summary>
public sealed partial class TitleSceneBuilder : ISceneBuilder
{
    /// <summary>The lobby's scene name, which the app starts in.</summary>
    public const string LobbySceneName = "TitleScene";

    /// <summary>
    /// A higher depth lies in front. The steps between the constants leave room for the parts of a
    /// popup, which use up to 2 above its base, and for popups that must cover others: watch at
    /// +10, the replay notice at +20, the settings at ToastDepth - 20. The toast covers those, and
    /// the reconnect prompt covers the toast.
    /// </summary>
    private const int CurtainDepth = 50;
    internal const int PopupDepth = 100;
    private const int ToastDepth = 150;
    private const int PromptDepth = 200;

    internal static readonly Color Ink = new(40, 36, 56);
    internal static readonly Color Muted = new(110, 104, 132);
    private static readonly Color Card = new(250, 248, 242);
    private static readonly Color Night = new(24, 27, 52);
    /// <summary>
    /// Also the mark of a main button: TextButton and DialogButtons compare a colour with this one
    /// to choose label, hover and pressed colours. A button in a slightly different orange gets the
    /// treatment of the plain ones.
    /// </summary>
    internal static readonly Color Orange = new(255, 138, 48);
    internal static readonly Color Gold = new(255, 206, 84);
    private static readonly Color Ivory = new(248, 245, 236);
    /// <summary>
    /// The loading tiles are centred for exactly four colours by an offset of 1.5, so another count
    /// would shift both rows of tiles.
    /// </summary>
    private static readonly Color[] TeamColors = [new(232, 78, 84), new(64, 132, 236), new(250, 196, 58), new(72, 192, 118)];

    private readonly LobbySettings _settings;
    private readonly MatchFeed? _feed;

    /// <param name="settings">Where the lobby server is and how the store link is formed.</param>
    /// <param name="feed">The profile's replays, listed beside the profile and played from there; none: no list.</param>
    public TitleSceneBuilder(LobbySettings settings, MatchFeed? feed = null)
    {
        _settings = settings;
        _feed = feed;
    }

    public string SceneName => LobbySceneName;

    /// <summary>
    /// The lobby flow: start-up states in order, the resting state "StartWait", the search
    /// ("GameSearch", "EnterRoom") and the hand-over to the match, and "GSTART" to run the start-up again.
    /// </summary>
    public static StateMachine BuildFlow(TitleScene lobby)
    {
        // The ordinary transitions share one event name, "case0", so its effect depends on the
        // current state: in "Login" it leads to rest, in "StartWait" it begins a search.
        // "StartWait" has no action of its own, so the event must come from elsewhere, such as a
        // button. "GameStart" has no transition of its own either; only the global "GSTART" leads
        // out of it.
        var flow = new StateMachine("LobbyFlow");
        flow.AddState("Auth", lobby.Auth)
            .AddState("Init", lobby.Init)
            .AddState("Login", lobby.Login)
            .AddState("StartWait")
            .AddState("GameSearch", lobby.REQ_SearchGame_Send)
            .AddState("EnterRoom", lobby.REQ_Enter_Send)
            .AddState("GameStart", lobby.GameStart)
            .AddTransition("Auth", "case0", "Init")
            .AddTransition("Init", "case0", "Login")
            .AddTransition("Login", "case0", "StartWait")
            .AddTransition("StartWait", "case0", "GameSearch")
            .AddTransition("GameSearch", "case0", "EnterRoom")
            .AddTransition("EnterRoom", "case0", "GameStart")
            // After a reconnection, or a search that came to nothing, the start-up runs again from
            // the connection (one that is already up is kept).
            .AddGlobalTransition("GSTART", "Auth");
        return flow;
    }

    public void Build(Scene scene)
    {
        LocalizationManager.AddTo(scene);
        scene.ClearColor = new Color(40, 46, 86);
        // Between taps the stage only idles (the dice turns and bobs, the chosen figure turns): 30 frames a second are smooth enough for it.
        scene.AmbientFrameRate = 30;
        scene.Light.Direction = new Vector3(-0.4f, -1f, -0.6f);
        scene.Light.Color = new Color(255, 246, 232);
        scene.Light.Ambient = 0.42f;
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 34f;
        camera.Place(StageCameraPosition, StageCameraTarget);
        scene.Camera = camera;

        var root = scene.CreateObject("UI Root");
        root.Layer = Layers.UI;
        // Added early but given its labels only by BindKeys at the end of Build.
        var locale = root.AddComponent<LocaleText>();
        var manager = scene.CreateObject("Manager", root);
        var lobby = manager.AddComponent<TitleScene>();
        var flow = manager.AddComponent<StateMachineComponent>();
        // BuildFlow binds methods of this lobby instance, so the TitleScene component has to exist
        // before the machine does. The initial state must be one of the names BuildFlow adds.
        flow.SetMachine(BuildFlow(lobby));
        flow.InitialState = "Auth";
        lobby.m_StateMachine_Title = flow;
        lobby.m_Settings = _settings;

        // The order matters from here on. BuildPopups must come before BuildReplays, and the order
        // in which popups join m_goAllPopupList is part of how the back key behaves.
        BuildStage(scene, root, lobby);
        BuildHeader(scene, root, lobby);
        BuildPlayerCard(scene, root, lobby);
        BuildCurtain(scene, root, lobby);
        BuildPopups(scene, root, lobby);
        // The null-forgiving mark rests on BuildPopups, which has set the field through
        // BuildProfilePopup. Without a feed the profile popup simply has no match card.
        if (_feed is not null) BuildReplays(scene, root, lobby.m_goMyInfoPopup!, _feed);
        BuildWatch(scene, root, lobby, _feed);
        TitleSceneAdsBuilder.Build(scene, root, lobby, _settings.Ads);
        // Placed at depth 130: in front of the replay notice at 120 and behind the toast at 150.
        // Its registry entry goes in after those of the steps above.
        lobby.m_goAllPopupList.Add(SettingsPopupBuilder.Build(scene, root, new Vector2(0f, 0f), new Vector2(85, 38), ToastDepth - 20));
        // Runs after every builder, so that the labels they made are already under the root when
        // it looks for keys.
        LocaleText.BindKeys(root, locale);
    }

    /// <summary>
    /// Puts 21 pips on a die that is a cube of side 1 in its local space, so a face lies 0.5 from
    /// the centre. Each entry below gives a face's normal, the two axes that span the face, and its
    /// count; opposite faces add up to seven (1 and 6, 2 and 5, 3 and 4).
    /// </summary>
    private static void AddPips(Scene scene, GameObject die)
    {
        // Two materials are shared by the whole die: the single pip of the "1" face is red, the
        // others dark.
        var pip = new Material("dice/pip", new Color(38, 38, 52));
        var one = new Material("dice/one", new Color(214, 48, 60));
        (Vector3 Normal, Vector3 U, Vector3 V, int Count)[] faces =
        [
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 1),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 6),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 2),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 5),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 3),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 4),
        ];
        foreach (var (normal, u, v, count) in faces)
        {
            foreach (var (a, b) in PipLayout(count))
            {
                var dot = scene.CreateObject($"Pip {count}", die);
                // The layout's -1, 0 and 1 become offsets of 0.26 along the face. For the 2 on the
                // +Z face, the pip (1, 1) lands at (0.26, 0.26, 0.5).
                dot.Transform.LocalPosition = normal * 0.5f + (u * a + v * b) * 0.26f;
                float size = count == 1 ? 0.26f : 0.17f;
                // Flattens the sphere into a disc lying on the face: size along the two face axes
                // and 0.05 along the normal, so on +Z the scale is (0.17, 0.17, 0.05). Abs is
                // needed for the negative faces: without it, -Y would give 1 - (-1) = 2 on its own
                // axis.
                dot.Transform.LocalScale = (Vector3.One - Vector3.Abs(normal)) * size + Vector3.Abs(normal) * 0.05f;
                dot.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Material = count == 1 ? one : pip });
            }
        }
    }

    /// <summary>
    /// Positions on a face as steps from its centre, each -1, 0 or 1. The last arm draws six and
    /// also takes any count not listed; AddPips passes only 1 to 6.
    /// </summary>
    private static (float, float)[] PipLayout(int count) => count switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };

    private static void BuildHeader(Scene scene, GameObject root, TitleScene lobby)
    {
        // The title stays above the start-up curtain, so the connecting screen shows it too.
        var title = Text(scene, root, "Title", new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(760, 96), "DiceTrail", 84, Color.White, bold: true);
        // Set by hand because Text takes its depth from the parent's widget, and the root has
        // none, which would leave the title at 0, behind the curtain.
        title.Depth = CurtainDepth + 1;
        var subtitle = Text(scene, root, "Subtitle", new Vector2(0.5f, 0f), new Vector2(0, 136), new Vector2(760, 36), "lobby.subtitle", 24, new Color(206, 212, 246));
        subtitle.Depth = CurtainDepth + 1;

        var goldPill = Panel<Sprite>(scene, root, "Gold", new Vector2(1f, 0f), new Vector2(-196, 52), new Vector2(300, 60), new Color(22, 24, 46, 230));
        goldPill.CornerRadius = 30f;
        var coin = Panel<Sprite>(scene, goldPill.GameObject, "Coin", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(44, 44), Gold);
        coin.CornerRadius = 22f;
        coin.SpriteName = "icon_gold";
        Text(scene, coin.GameObject, "G", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), "G", 26, new Color(150, 96, 20), bold: true);
        // Shows "-" until the lobby writes an amount. Right-aligned, so longer numbers grow
        // towards the coin: the label begins 88 from the pill's left edge and the coin ends at 54.
        lobby.m_lblGoldAmount = Text(scene, goldPill.GameObject, "Amount", new Vector2(1f, 0.5f), new Vector2(-112, 0), new Vector2(200, 44), "-", 32, Gold, bold: true, TextAlignment.Right);
    }

    private static void BuildPlayerCard(Scene scene, GameObject root, TitleScene lobby)
    {
        var card = Panel<Sprite>(scene, root, "Player", new Vector2(1f, 0.5f), new Vector2(-196, 66), new Vector2(336, 508), Card);
        card.SpriteName = "panel";
        card.CornerRadius = 22f;

        // The player's row opens the profile.
        var profile = Panel<Button>(scene, card.GameObject, "Profile", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(308, 92), new Color(242, 238, 228));
        profile.CornerRadius = 18f;
        profile.HoverColor = new Color(250, 236, 214);
        profile.PressedColor = new Color(250, 242, 228);
        profile.ClickSound = "click";
        profile.OnClick = lobby.BTN_MyInfoON;
        var portrait = Panel<Sprite>(scene, profile.GameObject, "ThumbNail", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(72, 72), Orange);
        portrait.CornerRadius = 36f;
        portrait.SpriteName = "man01";
        // Called once the sprite name is set, since the face is drawn from it.
        PortraitFace.Build(scene, portrait, 0);
        lobby.m_ThumbNailImg = portrait;
        lobby.m_lblUserNickName = Text(scene, profile.GameObject, "NickName", new Vector2(0f, 0.5f), new Vector2(192, -13), new Vector2(186, 36), "", 26, Ink, bold: true, TextAlignment.Left);
        // The label is 186 wide beside the portrait; a longer nickname is shortened so that it
        // stays inside the row.
        lobby.m_lblUserNickName.ShortenToFit = true;
        lobby.m_lblRecord = Text(scene, profile.GameObject, "Record", new Vector2(0f, 0.5f), new Vector2(192, 19), new Vector2(186, 26), "", 19, Muted, alignment: TextAlignment.Left);
        Text(scene, profile.GameObject, "More", new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(20, 40), ">", 26, Muted, bold: true);

        // Fills the part of the card between the profile row, which ends at 106, and the two
        // bottom buttons, which start at 441.
        BuildMatchControls(scene, card.GameObject, lobby);

        var tips = TextButton(scene, card.GameObject, "Tips", new Vector2(0.5f, 0f), new Vector2(-76, 464), new Vector2(144, 46), "lobby.player.tips", 20, Chip, lobby.BTN_TipPopup);
        // The exit popup does not exist yet: BuildPopups makes it later. The lambda therefore
        // reads the field at the click rather than now.
        var exit = TextButton(scene, card.GameObject, "Exit", new Vector2(0.5f, 0f), new Vector2(76, 464), new Vector2(144, 46), "lobby.player.exit", 20, Chip, () => lobby.m_goExitPopup?.SetActive(true));
        // Watching sits beside Settings in the top corner, which the stage leaves free: three buttons
        // under Play left their texts no margin.
        SettingsPopupBuilder.CornerButton(scene, root, "Watch", new Vector2(0f, 0f), new Vector2(225, 38), "lobby.watch.button", () => lobby.m_LiveMatches?.BTN_Open());
        // TextButton prints white on anything but Orange; these two buttons take dark ink and a
        // pale hover colour instead.
        foreach (var button in new[] { tips, exit })
        {
            button.HoverColor = new Color(246, 242, 252);
            button.CornerRadius = 14f;
            button.GameObject.Find("Label")!.GetComponent<Label>()!.Color = Ink;
        }

        lobby.m_lblStatus = Text(scene, root, "Status", new Vector2(0f, 1f), new Vector2(196, -26), new Vector2(360, 28), "", 18, new Color(176, 182, 222), alignment: TextAlignment.Left);
        var version = Text(scene, root, "Version", new Vector2(1f, 1f), new Vector2(-90, -26), new Vector2(160, 28), "", 18, new Color(176, 182, 222), alignment: TextAlignment.Right);
        // The version is an argument of the text, so the key is set through SetKey; a bare key in
        // the label could not carry it.
        LocaleText.SetKey(version, "lobby.version", TitleScene.m_ClientVersion);
    }

    private static void BuildCurtain(Scene scene, GameObject root, TitleScene lobby)
    {
        // Covers the whole screen at the curtain depth. The lobby gets it in m_logoImage, since
        // nothing here takes it away again.
        var logo = Panel<Image>(scene, root, "Logo", new Vector2(0.5f, 0.5f), Vector2.Zero, UiScreen.Size, Night);
        logo.Depth = CurtainDepth;
        lobby.m_logoImage = logo;
        // Under the title: tiles in the team colours that light up in turn, and what the start-up is doing.
        var connecting = Text(scene, root, "ConnectState", new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(760, 40), "", 28, Gold, bold: true);
        connecting.Depth = CurtainDepth + 1;
        lobby.m_lblConnectState = connecting;
        // Tiles and quit button are children of the connecting line, so hiding that one object
        // hides the whole start-up display.
        var tiles = connecting.GameObject.AddComponent<LoadingTiles>();
        // The x offsets are -84, -28, 28 and 84, and y -52 puts the tiles above the line of text.
        // The order of adding is the order in m_Tiles.
        for (int i = 0; i < TeamColors.Length; i++)
        {
            var tile = Panel<Sprite>(scene, connecting.GameObject, $"Tile {i + 1}", new Vector2(0.5f, 0f), new Vector2((i - 1.5f) * 56, -52), new Vector2(40, 40), TeamColors[i], CurtainDepth + 1);
            tile.CornerRadius = 9f;
            tiles.m_Tiles.Add(tile);
        }
        // The start-up can wait for a server for ever; the way out is on the screen, not only on Escape.
        var quit = TextButton(scene, connecting.GameObject, "Quit", new Vector2(0.5f, 0.5f), new Vector2(0, 92), new Vector2(200, 56), "lobby.connect.quit", 24,
            new Color(58, 64, 98), lobby.BTN_ExitYES, CurtainDepth + 1);
        quit.HoverColor = new Color(74, 80, 118);
        quit.PressedColor = new Color(44, 48, 76);
    }

    private static void BuildPopups(Scene scene, GameObject root, TitleScene lobby)
    {
        // The variable panel is reused by each Dialog call below and always means the newest card,
        // so a popup's contents have to be added before the next Dialog call.
        var nickname = Dialog(scene, root, "PopupNickName", PopupDepth, "lobby.nickname.title", "lobby.nickname.message", out var panel, height: 380);
        // The field sits on the card, but hangs straight below the popup, at "nickname/Input/Label".
        var field = scene.CreateObject("nickname", nickname);
        // Anchored to the popup's centre, not to the card. On the 380-high card this puts the
        // field between 191 and 249 from the top, below the message and above the rule.
        var input = Panel<TextInput>(scene, field, "Input", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(380, 58), Color.White, PopupDepth + 1);
        input.CornerRadius = 12f;
        input.MaxLength = NicknameLimit.MaxLength;
        var inputLabel = Text(scene, input.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(352, 58), "", 28, Ink, alignment: TextAlignment.Left);
        inputLabel.Depth = PopupDepth + 2;
        input.Label = inputLabel;
        input.OnSubmit = _ => lobby.NickNamePopupYes();
        input.OnFull = lobby.NickNameTooLong;
        input.OnChanged = _ => lobby.ShowNickNameRule();
        // The rule under the field; a reason takes its place when a nickname cannot be taken.
        var rule = Text(scene, panel, "Rule", new Vector2(0.5f, 0f), new Vector2(0, 282), new Vector2(500, 30), "", 20, Muted);
        // The rule fits tightly: it ends at 297 and the buttons begin at 298, so a taller line
        // needs a taller card.
        rule.Depth = PopupDepth + 1;
        lobby.m_lblNickNameRule = rule;
        DialogButtons(scene, panel, PopupDepth, ("lobby.nickname.register", Orange, lobby.NickNamePopupYes), ("common.cancel", new Color(226, 222, 236), lobby.NickNamePopupNo));
        lobby.m_goNickNamePopup = nickname;

        var check = Dialog(scene, root, "PopupGameCheck", PopupDepth, "lobby.check.title", "lobby.check.message", out panel);
        // The handler captures check, a local that is never assigned again, so it closes this
        // popup whatever panel refers to later.
        DialogButtons(scene, panel, PopupDepth, ("common.ok", Orange, () => lobby.CommonClosePopup(check)));
        lobby.m_goGameCheckPopup = check;

        var update = Dialog(scene, root, "PopupGameUpdate", PopupDepth, "lobby.update.title", "lobby.update.message", out panel);
        DialogButtons(scene, panel, PopupDepth, ("lobby.update.update", Orange, lobby.BTN_GoUpdate), ("lobby.update.later", new Color(226, 222, 236), () => lobby.CommonClosePopup(update)));
        lobby.m_goGameUpdatePopup = update;

        var wait = Dialog(scene, root, "PopupPlayWait", PopupDepth, "lobby.wait.title", "lobby.wait.message", out panel, height: 380);
        // The tiles below are measured from the card's bottom edge: they lie between 230 and 266
        // on this card of 380, clear of the message, which ends at 159, and of the button, which
        // starts at 298.
        var waitTiles = panel.AddComponent<LoadingTiles>();
        for (int i = 0; i < TeamColors.Length; i++)
        {
            var tile = Panel<Sprite>(scene, panel, $"Tile {i + 1}", new Vector2(0.5f, 1f), new Vector2((i - 1.5f) * 52, -132), new Vector2(36, 36), TeamColors[i], PopupDepth + 1);
            tile.CornerRadius = 8f;
            waitTiles.m_Tiles.Add(tile);
        }
        // Cancelling the search is the one button here; the popup is also registered without the
        // back-key flag.
        DialogButtons(scene, panel, PopupDepth, ("common.cancel", new Color(226, 222, 236), lobby.BTN_CancelSearch));
        lobby.m_goPlayWaitPopup = wait;

        // These builders must stay above the registry block at the end of the method: it reads
        // lobby fields such as m_goMyInfoPopup and m_goTipPopup when it runs, so a popup stored
        // later would be registered as null.
        BuildMatchPopups(scene, root, lobby);
        BuildPrivateRooms(scene, root, lobby);
        BuildBoxPopups(scene, root, lobby);
        BuildProfilePopup(scene, root, lobby);
        BuildTipsPopup(scene, root, lobby);

        var exit = Dialog(scene, root, "PopupExit", PopupDepth, "lobby.exit.title", "lobby.exit.message", out panel);
        DialogButtons(scene, panel, PopupDepth, ("lobby.exit.leave", Orange, lobby.BTN_ExitYES), ("lobby.exit.stay", new Color(226, 222, 236), () => lobby.CommonClosePopup(exit)));
        lobby.m_goExitPopup = exit;

        // Built without Dialog, so there is no dimmed backdrop and the lobby around the pill stays
        // usable while a message shows.
        var toast = scene.CreateObject("PopupToast", root);
        var pill = Panel<Button>(scene, toast, "Panel", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(440, 68), new Color(22, 24, 46, 235), ToastDepth);
        pill.HoverColor = new Color(34, 38, 66, 235);
        pill.PressedColor = new Color(16, 18, 34, 235);
        pill.CornerRadius = 34f;
        // A click on the pill dismisses the message at once.
        pill.OnClick = () => toast.SetActive(false);
        var message = Text(scene, pill.GameObject, "Message", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 60), "", 28, Color.White, bold: true);
        message.Depth = ToastDepth + 1;
        toast.AddComponent(new ToastMsg { m_lblMsg = message });
        toast.AddComponent<PopupHide>();
        // Dialog hides its popups itself; this one has to be hidden by hand.
        toast.SetActive(false);
        lobby.m_goToastPopup = toast;

        // The prompt sits at the highest base depth, 200, so popups and the toast stay behind it.
        var prompt = Dialog(scene, root, "PopupNetworkReconnect", PromptDepth, "net.reconnect.title", "net.reconnect.message", out panel, height: 420);
        var progress = Text(scene, panel, "Progress", new Vector2(0.5f, 1f), new Vector2(0, -176), new Vector2(440, 40), "", 30, Orange, bold: true);
        progress.Depth = PromptDepth + 2;
        var attempts = Text(scene, panel, "Attempts", new Vector2(0.5f, 1f), new Vector2(0, -134), new Vector2(440, 28), "", 20, Muted);
        attempts.Depth = PromptDepth + 2;
        // Created before ReconnectPromptText, which is given this component along with the two
        // labels it writes.
        var retry = prompt.AddComponent(new RetryConnection { m_scriptTileScene = lobby });
        prompt.AddComponent(new ReconnectPromptText { m_lblProgress = progress, m_lblAttempts = attempts, m_Retry = retry });
        // The way out, once offered, sits inside the card, below the attempts.
        ReconnectWayOutBuilder.Build(scene, prompt, PromptDepth, 152, lobby, null);
        lobby.PopupNetworkReconnect = prompt;

        // Registry order decides which popup the back key closes first. The match-wait popup and
        // the reconnect prompt carry no back-key flag: they stay through a reconnection and block
        // the back key while shown.
        lobby.m_goAllPopupList.AddRange(
        [
            new PopupObjectData(prompt, false),
            new PopupObjectData(wait, false),
            new PopupObjectData(lobby.m_goSearchFailPopup, true),
            new PopupObjectData(lobby.m_goNoResultPopup, true),
            new PopupObjectData(lobby.m_goStartPopup, true),
            new PopupObjectData(lobby.m_goNoCharPopup, true),
            new PopupObjectData(lobby.m_goNoGoldPopup, true),
            new PopupObjectData(lobby.m_goRandomBoxBuyPopup, true),
            new PopupObjectData(lobby.m_goBuyCompletePopup, true),
            new PopupObjectData(lobby.m_goMyInfoPopup, true),
            new PopupObjectData(lobby.m_goTipPopup, true),
            new PopupObjectData(update, true),
            new PopupObjectData(check, true),
            new PopupObjectData(nickname, true),
            new PopupObjectData(exit, true),
            new PopupObjectData(toast, true),
        ]);
    }

    // A popup: a dimmed backdrop that catches the pointer, a centred card with a title and a
    // message; hidden until the lobby shows it.
    internal static GameObject Dialog(Scene scene, GameObject root, string name, int depth, string title, string message, out GameObject panel, float height = 320)
    {
        // Returns the popup, the object to show, hide and register, and hands out the card as
        // panel, the object to hang contents on. Contents are measured from the card's edges; a
        // caller's own widgets have to start below the message, which ends 159 from the top.
        var popup = scene.CreateObject(name, root);
        // Covers the screen and blocks the pointer, so nothing behind an open popup can be
        // clicked.
        var dim = Panel<Image>(scene, popup, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, UiScreen.Size, new Color(8, 10, 24, 170), depth);
        dim.BlocksPointer = true;
        var card = Panel<Sprite>(scene, popup, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, height), Card, depth);
        card.SpriteName = "panel";
        card.CornerRadius = 24f;
        card.BlocksPointer = true;
        var band = Panel<Sprite>(scene, card.GameObject, "Band", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(544, 8), Orange, depth + 1);
        band.CornerRadius = 4f;
        Text(scene, card.GameObject, "Title", new Vector2(0.5f, 0f), new Vector2(0, 58), new Vector2(500, 44), title, 34, Ink, bold: true).Depth = depth + 1;
        // Created even for an empty message, because several callers look up "Message" on the
        // panel and put their own text there.
        Text(scene, card.GameObject, "Message", new Vector2(0.5f, 0f), new Vector2(0, 124), new Vector2(500, 70), message, 22, Muted).Depth = depth + 1;
        // Hidden before the caller adds anything, so a popup never flashes up while the scene is
        // being built.
        popup.SetActive(false);
        panel = card.GameObject;
        return popup;
    }

    /// <summary>
    /// Lays the buttons in one centred row 52 above the card's bottom edge, in the order given. The
    /// first tuple item is both the label's text or key and the source of the button's object name.
    /// </summary>
    internal static void DialogButtons(Scene scene, GameObject panel, int depth, params (string Text, Color Color, Action OnClick)[] buttons)
    {
        const float width = 200f;
        const float gap = 24f;
        // Two buttons take 424 units and sit at x -112 and 112; a single one sits at 0. Three
        // would need 648, more than the card's width of 560.
        float total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, color, onClick) = buttons[i];
            float x = -total / 2 + width / 2 + i * (width + gap);
            var button = TextButton(scene, panel, ButtonName(text), new Vector2(0.5f, 1f), new Vector2(x, -52), new Vector2(width, 60), text, 26, color, onClick, depth + 1);
            // Orange buttons keep the colours TextButton chose. The others are given pale colours
            // by their callers, so the white label is swapped for dark ink.
            if (color == Orange) continue;
            button.HoverColor = new Color(238, 234, 246);
            button.GameObject.Find("Label")!.GetComponent<Label>()!.Color = Ink;
        }
    }

    // A button is named after the last part of its key ("lobby.update.later" → "Later"), so that
    // it can be found by a name that stays the same in every language.
    private static string ButtonName(string text)
    {
        // Text that is not a key is shown as it stands and also serves as the name.
        if (!LocaleText.IsKey(text)) return text;
        // Without a dot LastIndexOf gives -1, so the slice starts at 0 and keeps the whole text.
        // The last part must not be empty, since the next line reads its first character.
        var last = text[(text.LastIndexOf('.') + 1)..];
        return char.ToUpperInvariant(last[0]) + last[1..];
    }

    /// <summary>
    /// The label is always a child named "Label" with the button's own size; callers look it up by
    /// that name to recolour it or give it a key.
    /// </summary>
    internal static Button TextButton(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, Action onClick, int depth = 0)
    {
        var button = Panel<Button>(scene, parent, name, anchor, position, size, color, depth);
        button.CornerRadius = 18f;
        button.OnClick = onClick;
        button.ClickSound = "click";
        // Other colours keep the Button's own hover and pressed colours unless the caller sets
        // them afterwards.
        if (color == Orange)
        {
            button.HoverColor = new Color(255, 160, 84);
            button.PressedColor = new Color(228, 112, 30);
        }
        // White is too faint on the bright orange in every state; dark ink reads on it.
        var ink = color == Orange ? Ink : Color.White;
        Text(scene, button.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, text, fontSize, ink, bold: true).Depth = depth;
        return button;
    }

    /// <summary>
    /// The base of every widget here. The anchor is a point of the parent as fractions, (0, 0) top
    /// left and (1, 1) bottom right; the position runs from there to the widget's centre, with y
    /// growing downwards. The gold pill, anchored at (1, 0) with x -196 and width 300, thus ends 46
    /// short of the right edge.
    /// </summary>
    internal static T Panel<T>(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, int depth = 0)
        where T : Widget, new()
    {
        var widget = scene.CreateObject(name, parent).AddComponent<T>();
        widget.Anchor = anchor;
        widget.Position = position;
        widget.Size = size;
        widget.Color = color;
        widget.Depth = depth;
        return widget;
    }

    internal static Label Text(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold = false, TextAlignment alignment = TextAlignment.Center)
    {
        // A label takes the depth of the widget on its direct parent, or 0 when the parent has
        // none. Labels on a plain object, or ones that must lie in front of their card, therefore
        // get their depth set by the caller.
        var label = Panel<Label>(scene, parent, name, anchor, position, size, color, parent.GetComponent<Widget>()?.Depth ?? 0);
        // Either a locale key or finished text; a key is only stored here and is turned into words
        // through LocaleText.
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }
}
