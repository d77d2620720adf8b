using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.Match;
using DiceTrail.Client.Replay;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the match scene "InGameScene": a 3D board on a table seen from above at an angle, the
/// placement guide, three team sets (bottom, right and top of the board) with the 21 character
/// templates, the match controller with its piece selector and flow, the big dice, the capture
/// effect, and the 2D overlay of HUD panels, match controls, popups and the reconnect prompt. Team sets and HUD panels
/// start hidden; the match controller shows those of the players it learns of. With a
/// <see cref="MatchFeed"/> the match is recorded, or plays a recording with the replay bar.
/// </summary>
public sealed class InGameSceneBuilder(MatchFeed? feed = null) : ISceneBuilder
{
    public const string InGameSceneName = "InGameScene";

    /// <summary>HUD slots and team sets of the screen.</summary>
    public const int SlotCount = 3;

    /// <summary>Where the camera looks from and at.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 11.2f, 9.4f);

    public static readonly Vector3 CameraTarget = new(0f, 0f, 0.55f);

    public string SceneName => InGameSceneName;

    /// <summary>New instances of the four tile materials the cells load by name (team colours and normal).</summary>
    public static List<Material> TileMaterials() => InGameBoardBuilder.TileMaterials();

    public void Build(Scene scene)
    {
        LocalizationManager.AddTo(scene);
        scene.ClearColor = new Color(34, 40, 70);
        scene.Light.Direction = new Vector3(-0.35f, -1f, -0.5f);
        scene.Light.Color = new Color(255, 248, 236);
        scene.Light.Ambient = 0.45f;

        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Place(CameraPosition, CameraTarget);
        scene.Camera = camera;

        InGameBoardBuilder.BuildTable(scene);
        var tileMaterials = InGameBoardBuilder.TileMaterials();
        var board = InGameBoardBuilder.BuildBoard(scene, tileMaterials);
        InGameBoardBuilder.BuildGuide(scene);

        var controllerObject = scene.CreateObject(GameRuleManager.ObjectName);
        var controller = controllerObject.AddComponent<GameRuleManager>();
        controllerObject.AddComponent<ActorSelector>();
        controller.m_BoardMgr = board;

        var normal = tileMaterials.First(m => m.Name == BoardUnit.NormalMaterialName);
        var glow = SceneShapes.Paint("fx/material/home-marker", new Color(255, 150, 20, 110), 0.8f);
        var beacon = SceneShapes.Paint("fx/material/home-beacon", new Color(255, 160, 24), 1f);
        var templates = CharacterFigures.CreateTemplates();
        var teamPlaces = new Transform[SlotCount];
        var teams = new GameObject[SlotCount];
        for (int slot = 0; slot < SlotCount; slot++)
        {
            var (place, set) = InGameBoardBuilder.BuildTeam(scene, slot, templates, normal, glow, beacon);
            set.m_scriptGameMgr = controller;
            set.GameObject.SetActive(false);
            teamPlaces[slot] = place;
            teams[slot] = set.GameObject;
        }
        controller.m_trTeamCharPos = teamPlaces;
        controller.m_goTeams = teams;

        var hud = InGameHudBuilder.BuildRoot(scene);
        var hudPlaces = new Transform[SlotCount];
        var panels = new PlayerHud[SlotCount];
        for (int slot = 0; slot < SlotCount; slot++) (hudPlaces[slot], panels[slot]) = InGameHudBuilder.BuildPanel(scene, hud, slot);
        controller.m_trHudPos = hudPlaces;
        controller.m_scriptPlayerHud = panels;
        var popup = InGameHudBuilder.BuildNumberPopup(scene, hud);
        controller.m_scriptNumberPopup = popup;
        var errorPopup2 = InGameHudBuilder.BuildErrorPopup(scene, hud);
        InGameMatchUiBuilder.BuildControls(scene, hud, controller);
        PrivateRoomBadgeBuilder.Build(scene, hud, controller);
        InGameMatchUiBuilder.BuildPopups(scene, hud, controller, errorPopup2);
        controller.m_goAllPopupList.Add(SettingsPopupBuilder.Build(scene, hud, new Vector2(0.5f, 0f), new Vector2(145, 36), InGameReconnectPromptBuilder.PromptDepth - 10));
        InGameReconnectPromptBuilder.Build(scene, hud, controller);
        InGameMatchUiBuilder.BuildFlow(controller);
        if (feed?.AttachWatcher(controller) is { } watcher) WatcherControlsBuilder.Build(scene, hud, watcher);
        else if (feed?.Attach(controller) is { } replay) ReplayControlsBuilder.Build(scene, hud, replay);

        controller.m_scriptDiceAnimMgr = InGameDiceBuilder.BuildDice(scene, popup, CameraPosition);
        controller.m_FXGetEffect = InGameDiceBuilder.BuildCaptureEffect(scene);
        LocaleText.BindKeys(hud, hud.GetComponent<LocaleText>()!);
    }
}
