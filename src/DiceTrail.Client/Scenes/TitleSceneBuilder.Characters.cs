/*
 * Builds the lobby's 3D stage and the widgets that steer it, then connects both to the TitleScene.
 * BuildStage makes the floor, the turning die and a row of character slots, and gives the slots,
 * figures and pedestal tops to CarouselView, which also holds the CharacterSelector. The arrows
 * call that selector directly and the swipe component refers to it too, while the box button calls
 * the TitleScene. BuildBoxPopups adds the purchase dialogs, whose buttons also end in the
 * TitleScene. Nothing is kept here after building; later changes go through the references handed
 * over.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

// The lobby's character stage: the carousel of the 21 figures on their pedestals with its swipe,
// the arrow buttons, the caption and the box button, the box popups and the new-character effect.
public sealed partial class TitleSceneBuilder
{
    /// <summary>Where the lobby camera looks from and at: the selected character stands left of the player card.</summary>
    public static readonly Vector3 StageCameraPosition = new(1.4f, 2.8f, 8.4f);

    public static readonly Vector3 StageCameraTarget = new(1.4f, 0.5f, 0f);

    /// <summary>The stage's centre on the screen, in the 1280 x 720 layout.</summary>
    public const float StageCentreX = 450f;

    private const int EffectDepth = 90;

    private static readonly Color BoxPurple = new(124, 92, 220);

    private static void BuildStage(Scene scene, GameObject root, TitleScene lobby)
    {
        var floor = scene.CreateObject("Stage");
        SceneShapes.Shape(floor, "Shelf", MeshShape.Box, Paint("stage/shelf", new Color(96, 64, 50)), new Vector3(0, -0.16f, -0.4f), new Vector3(60f, 0.3f, 1.6f));
        // The disc's top is at 0.005 and the shelf's at -0.01, so the spot stands slightly proud
        // of the shelf instead of sharing a plane with it. It lies at x = 0, where the first slot
        // starts.
        SceneShapes.Shape(floor, "Spot", MeshShape.Cylinder, Paint("stage/spot", new Color(255, 226, 150), 0.35f), new Vector3(0, -0.005f, 0), new Vector3(1.9f, 0.02f, 1.9f));

        var spin = scene.CreateObject("Dice", floor);
        spin.Transform.LocalPosition = new Vector3(-2.2f, 1.9f, -2.6f);
        spin.AddComponent(new DiceSpin { DegreesPerSecond = 28f, Bob = 0.1f });
        // The fixed tilt belongs to this child and DiceSpin to its parent, so the two rotations
        // combine without overwriting each other. The pitch of 0.6155 radians (about 35.3 degrees)
        // with a roll of 45 degrees sets the cube's long diagonal upright.
        var die = scene.CreateObject("Body", spin);
        die.Layer = Layers.Dice;
        // Tipped onto a corner, the die shows three faces as it turns.
        die.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.6155f, MathF.PI / 4f);
        die.Transform.LocalScale = new Vector3(0.7f);
        die.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Material = new Material("dice/ivory", Ivory) });
        AddPips(scene, die);

        var character = scene.CreateObject(TitleScene.CharacterObjectName);
        var carousel = character.AddComponent<CharacterSelector>();
        var view = character.AddComponent<CarouselView>();
        var swipe = character.AddComponent<SwipeManager>();
        swipe.characterSelector = carousel;
        // The slots hang from this separate root, so the selector can slide the whole row by
        // moving one object.
        var carouselRoot = scene.CreateObject("Root", character);
        carousel.m_goCharactorRoot = carouselRoot;
        carousel.m_scriptTitleScene = lobby;

        var templates = CharacterFigures.CreateTemplates();
        var pedestal = Paint("stage/pedestal", new Color(70, 62, 92));
        view.m_OwnedMaterial = Paint("stage/owned", new Color(255, 200, 80), 0.25f);
        view.m_LockedMaterial = Paint("stage/locked", new Color(120, 126, 150));
        // Three parallel arrays: index i means the same character in each of them and in
        // templates, so they must keep the same length and order.
        var slots = new GameObject[templates.Length];
        var figures = new GameObject[templates.Length];
        var tops = new MeshRenderer[templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            // Slots run towards negative x: slot 0 is at 0 and slot 2 at -2 * Spacing, so the root
            // has to move by +2 * Spacing to bring slot 2 over the spot. Object names count from
            // 1.
            var slot = Empty(carouselRoot, $"Slot {i + 1:00}", new Vector3(-i * CharacterSelector.Spacing, 0, 0));
            SceneShapes.Shape(slot, "Pedestal", MeshShape.Cylinder, pedestal, new Vector3(0, 0.06f, 0), new Vector3(0.82f, 0.12f, 0.82f));
            // Tops start out with the locked material whoever owns the character; the view
            // receives both materials and these renderers so that it can swap them.
            tops[i] = SceneShapes.Shape(slot, "Top", MeshShape.Cylinder, view.m_LockedMaterial, new Vector3(0, 0.125f, 0), new Vector3(0.74f, 0.02f, 0.74f)).GetComponent<MeshRenderer>()!;
            var figure = templates[i].Create();
            figure.SetParent(slot);
            figure.Transform.LocalPosition = new Vector3(0, 0.13f, 0);
            slots[i] = slot;
            figures[i] = figure;
        }
        view.m_Selector = carousel;
        view.m_Slots = slots;
        view.m_Figures = figures;
        view.m_PedestalTops = tops;

        // A second object named "Stage": this one is under the UI root and holds widgets, the
        // other is scene geometry. Look them up by path, not by bare name.
        var stage = scene.CreateObject("Stage", root);
        // Turns the stage's x into an offset from the screen's middle, which the anchors below
        // use: 450 - 1280 / 2 = -190. The arrows then land at x = 270 and 630.
        var centre = new Vector2(StageCentreX - UiScreen.Width / 2f, 0);
        // Character i + 1 stands left of character i (the root slides right to browse on), so the
        // left arrow brings on the next character and the right arrow the previous one; a swipe
        // moves the row the way the finger goes.
        var left = TextButton(scene, stage, "ArrowLeft", new Vector2(0.5f, 1f), centre + new Vector2(-180, -162), new Vector2(60, 60), "<", 40, new Color(22, 24, 46, 200), carousel.Btn_Next);
        var right = TextButton(scene, stage, "ArrowRight", new Vector2(0.5f, 1f), centre + new Vector2(180, -162), new Vector2(60, 60), ">", 40, new Color(22, 24, 46, 200), carousel.Btn_Prev);
        foreach (var arrow in new[] { left, right })
        {
            arrow.CornerRadius = 30f;
            arrow.HoverColor = new Color(48, 52, 92, 230);
            arrow.PressedColor = new Color(14, 16, 32, 230);
            // At an end the arrow fades, so the row's ends show.
            arrow.DisabledColor = new Color(22, 24, 46, 70);
        }
        // Follows the handlers, not the screen side: the left arrow runs Btn_Next, so it is the
        // next button. Swapping one pair without the other would fade the wrong arrow at an end.
        carousel.m_btnNext = left;
        carousel.m_btnPrev = right;
        view.m_lblName = Text(scene, stage, "CharacterName", new Vector2(0.5f, 1f), centre + new Vector2(0, -170), new Vector2(420, 44), "", 34, Color.White, bold: true);
        view.m_lblState = Text(scene, stage, "CharacterState", new Vector2(0.5f, 1f), centre + new Vector2(0, -134), new Vector2(460, 30), "", 22, Gold);
        var box = TextButton(scene, stage, "RandomBox", new Vector2(0.5f, 1f), centre + new Vector2(0, -70), new Vector2(296, 62), "lobby.box.button", 28, BoxPurple, lobby.BTN_BuyRandom_Character);
        // Relies on TextButton naming its text child "Label"; under another name Find would yield
        // null and building the scene would throw.
        lobby.m_lblRandomBoxButton = box.GameObject.Find("Label")!.GetComponent<Label>();
        box.HoverColor = new Color(108, 78, 202);
        box.PressedColor = new Color(100, 72, 190);

        // On a 720 high screen the banner covers y 469 to 527 and the name caption starts at 528,
        // so moving or enlarging either makes them overlap.
        var effect = scene.CreateObject("FX_NewCharacter", root);
        // Between the stage and the caption, clear of the figure.
        var banner = Panel<Sprite>(scene, effect, "Banner", new Vector2(0.5f, 0f), centre + new Vector2(0, 498), new Vector2(380, 58), new Color(22, 24, 46, 235), EffectDepth);
        banner.CornerRadius = 29f;
        Text(scene, banner.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 50), "lobby.box.newCharacter", 32, Gold, bold: true);
        effect.AddComponent(new FX_DelayDeactivate { m_nDelayTime = 2.5f });
        effect.SetActive(false);
        lobby.m_eFXNewCharacterEffect = effect;
    }

    private static void BuildBoxPopups(Scene scene, GameObject root, TitleScene lobby)
    {
        var buy = Dialog(scene, root, "PopupRandomBox", PopupDepth, "lobby.box.title", "lobby.box.message", out var panel);
        DialogButtons(scene, panel, PopupDepth, ("lobby.box.open", Orange, lobby.ON_YES), ("lobby.box.notNow", new Color(226, 222, 236), lobby.ON_NO));
        lobby.m_goRandomBoxBuyPopup = buy;
        // The lobby keeps the message label as well as the popup, so the text can change after
        // building. It must be fetched before panel is reassigned to the next dialog.
        lobby.m_lblRandomBoxMessage = panel.Find("Message")!.GetComponent<Label>();

        var complete = Dialog(scene, root, "PopupBuyComplete", PopupDepth, "lobby.purchase.title", "lobby.purchase.message", out panel);
        DialogButtons(scene, panel, PopupDepth, ("common.ok", Orange, () => lobby.CommonClosePopup(complete)));
        lobby.m_goBuyCompletePopup = complete;
    }
}
