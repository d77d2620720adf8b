/*
 * Assembles a stand-alone lobby screen from primitive shapes and widgets, with no link to a
 * server. Build sets the light and camera, then calls BuildTable for the 3D part and BuildUi for
 * the overlay; the two share only the scene. Shape and Widget are the small factories that both
 * parts lean on, and AddPips uses PipLayout to dot the die. After the build, only the Turntable on
 * the die and the button's click handler change anything from here.
 */
using System.Numerics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.App.Scenes;

/// <summary>
/// The lobby scene until the real lobby exists: a title, a slowly turning die over a little game
/// table, a status label showing "성공", a button that counts its clicks, and a nickname field.
/// </summary>
public sealed class PlaceholderLobbySceneBuilder : ISceneBuilder
{
    /// <summary>The lobby's scene name, which the app starts in.</summary>
    public const string LobbySceneName = "TitleScene";

    public const string ClickSound = "click";

    private static readonly Color Felt = new(44, 122, 96);
    private static readonly Color Wood = new(150, 96, 62);
    private static readonly Color Ivory = new(248, 245, 236);
    private static readonly Color Pip = new(38, 38, 52);
    /// <summary>
    /// The length of this array sets how many pieces stand on the table, but the tile ring's colour
    /// cycle has its own fixed 4, so change both together.
    /// </summary>
    private static readonly Color[] TeamColors = [new(232, 78, 84), new(64, 132, 236), new(250, 196, 58), new(72, 192, 118)];

    public string SceneName => LobbySceneName;

    /// <summary>Text of the counter label after <paramref name="clicks"/> clicks.</summary>
    public static string ClickText(int clicks) => clicks == 0 ? "버튼을 눌러 보세요" : $"{clicks}번 눌렀어요!";

    public void Build(Scene scene)
    {
        scene.ClearColor = new Color(40, 46, 86);
        scene.Light.Direction = new Vector3(-0.45f, -1f, -0.55f);
        scene.Light.Color = new Color(255, 246, 232);
        scene.Light.Ambient = 0.4f;

        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 34f;
        // The camera looks at x = 2.1 rather than at the table's centre, which pushes the table to
        // the left of the picture and leaves the right side to the UI panel.
        camera.Place(new Vector3(2.3f, 6.4f, 10.2f), new Vector3(2.1f, 0.1f, 0.2f));
        scene.Camera = camera;

        BuildTable(scene);
        BuildUi(scene);
    }

    private static void BuildTable(Scene scene)
    {
        var table = scene.CreateObject("Table");
        // Positions are centres and scales are full sizes, so the layers meet: the top ends at
        // -0.2 + 0.16 = -0.04, where the cloth begins, and the cloth ends at 0, the height the
        // tiles and pieces stand on.
        Shape(scene, table, "Top", MeshShape.Cylinder, Wood, new Vector3(0, -0.2f, 0), new Vector3(6.2f, 0.32f, 6.2f));
        Shape(scene, table, "Leg", MeshShape.Cylinder, new Color(112, 70, 46), new Vector3(0, -2.2f, 0), new Vector3(0.9f, 3.7f, 0.9f));
        Shape(scene, table, "Cloth", MeshShape.Cylinder, Felt, new Vector3(0, -0.02f, 0), new Vector3(5.5f, 0.04f, 5.5f));

        // A ring of tiles in the team colours hints at the board the lobby leads to.
        const int tiles = 16;
        for (var i = 0; i < tiles; i++)
        {
            var angle = i * MathF.Tau / tiles;
            // Even tiles are ivory and odd ones step through the team colours: i = 1, 3, 5, 7 take
            // colours 0 to 3 and i = 9 starts again at 0, so tiles of one colour face each other
            // across the ring.
            var tile = Shape(scene, table, $"Tile {i}", MeshShape.Box, i % 2 == 0 ? Ivory : TeamColors[i / 2 % 4],
                new Vector3(2.25f * MathF.Cos(angle), 0.06f, 2.25f * MathF.Sin(angle)), new Vector3(0.62f, 0.12f, 0.62f));
            // A positive turn about Y carries +X towards -Z, while the ring's angle runs from +X
            // towards +Z. The minus sign therefore points each tile's X side outwards along its
            // radius.
            tile.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        }

        for (var team = 0; team < TeamColors.Length; team++)
        {
            // Starting at 45 degrees and stepping by 90 puts the four pieces at 45, 135, 225 and
            // 315 degrees, inside the ring (radius 1.45 against 2.25).
            var angle = MathF.PI / 4 + team * MathF.Tau / TeamColors.Length;
            var piece = scene.CreateObject($"Piece {team + 1}", table);
            piece.Transform.LocalPosition = new Vector3(1.45f * MathF.Cos(angle), 0f, 1.45f * MathF.Sin(angle));
            // The shadow is a thin translucent disc lying on the cloth, not a computed one.
            // Parented to the piece, it moves along if the piece is moved.
            Shape(scene, piece, "Shadow", MeshShape.Cylinder, new Color(0, 0, 0, 56), new Vector3(0.05f, 0.004f, -0.04f), new Vector3(0.62f, 0.008f, 0.62f));
            Shape(scene, piece, "Base", MeshShape.Cylinder, TeamColors[team], new Vector3(0, 0.06f, 0), new Vector3(0.44f, 0.12f, 0.44f));
            Shape(scene, piece, "Body", MeshShape.Cylinder, TeamColors[team], new Vector3(0, 0.34f, 0), new Vector3(0.26f, 0.5f, 0.26f));
            Shape(scene, piece, "Head", MeshShape.Sphere, TeamColors[team], new Vector3(0, 0.72f, 0), new Vector3(0.34f, 0.34f, 0.34f));
        }

        // Parented to the table and not to the turning object, so the shadow stays on the cloth
        // while the die rises and sinks.
        Shape(scene, table, "Dice Shadow", MeshShape.Cylinder, new Color(0, 0, 0, 60), new Vector3(0, 0.005f, 0), new Vector3(1.1f, 0.01f, 1.1f));
        var spin = scene.CreateObject("Dice", table);
        // Turntable takes its resting height from this position when it starts, so the die moves
        // between 0.98 - 0.08 = 0.90 and 1.06. At 24 degrees per second, one turn and one rise and
        // fall take 15 seconds.
        spin.Transform.LocalPosition = new Vector3(0, 0.98f, 0);
        spin.AddComponent(new Turntable { DegreesPerSecond = 24f, Bob = 0.08f });
        // The die is a child of the turning object: Turntable writes the parent's rotation and
        // height, and the child keeps its own tilt and scale.
        var die = scene.CreateObject("Body", spin);
        die.Layer = Layers.Dice;
        // Tipped onto a corner, the die shows three faces as it turns.
        die.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.6155f, MathF.PI / 4f);
        // With this edge, half the die's diagonal is about 0.74, so at its lowest point of 0.90
        // the bottom corner still clears the cloth by about 0.15.
        die.Transform.LocalScale = new Vector3(0.86f);
        die.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Material = new Material("dice/ivory", Ivory) });
        AddPips(scene, die);
    }

    /// <summary>Pips on the six faces of a unit die, opposite faces adding up to seven.</summary>
    private static void AddPips(Scene scene, GameObject die)
    {
        var pip = new Material("dice/pip", Pip);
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
        // U and V span the plane of the face, and the layout's pairs are steps along them.
        foreach (var (normal, u, v, count) in faces)
        {
            foreach (var (a, b) in PipLayout(count))
            {
                var dot = scene.CreateObject($"Pip {count}", die);
                // Coordinates are local to the unit die, whose faces lie 0.5 from its centre. For
                // the face with two pips on +Z, the pair (1, 1) gives (0.26, 0.26, 0.5). The die's
                // own scale then shrinks the pips with it.
                dot.Transform.LocalPosition = normal * 0.5f + (u * a + v * b) * 0.26f;
                var size = count == 1 ? 0.26f : 0.17f;
                // Flattens the sphere to 0.05 along the normal and keeps the full size across the
                // face: the single pip on +Y becomes (0.26, 0.05, 0.26). Abs is needed because a
                // negative normal would otherwise give wrong or negative scales on three of the
                // faces.
                dot.Transform.LocalScale = (Vector3.One - Vector3.Abs(normal)) * size + Vector3.Abs(normal) * 0.05f;
                dot.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Material = count == 1 ? one : pip });
            }
        }
    }

    /// <summary>
    /// Pairs are grid steps of -1, 0 or 1 from the face's centre. The last arm draws six pips, two
    /// columns of three, for 6 and for any other count not listed.
    /// </summary>
    private static IEnumerable<(float, float)> PipLayout(int count) => count switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };

    private static void BuildUi(Scene scene)
    {
        var root = scene.CreateObject("UI Root");
        root.Layer = Layers.UI;

        // Widgets are placed by an anchor, a fraction of the parent's area, plus an offset with y
        // growing downwards. The x offset of -150 moves the title away from the panel on the
        // right.
        var title = Widget<Label>(scene, root, "Title", new Vector2(0.5f, 0f), new Vector2(-150, 78), new Vector2(760, 96));
        title.Text = "DiceTrail";
        title.FontSize = 84;
        title.Bold = true;
        var subtitle = Widget<Label>(scene, root, "Subtitle", new Vector2(0.5f, 0f), new Vector2(-150, 142), new Vector2(760, 40));
        subtitle.Text = "온라인 주사위 보드 게임";
        subtitle.FontSize = 28;
        subtitle.Color = new Color(206, 212, 246);

        // Anchored to the middle of the right edge: with its centre at -196 and a width of 344,
        // the panel leaves a margin of 24. The widgets parented to it are laid out from its top
        // edge, so they move with it.
        var panel = Widget<Sprite>(scene, root, "Panel", new Vector2(1f, 0.5f), new Vector2(-196, 20), new Vector2(344, 470));
        panel.SpriteName = "panel";
        panel.Color = new Color(250, 248, 242);
        panel.CornerRadius = 22f;

        var heading = Widget<Label>(scene, panel.GameObject, "Heading", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(300, 36));
        heading.Text = "로비 연결 상태";
        heading.FontSize = 24;
        heading.Color = new Color(110, 104, 132);

        var badge = Widget<Sprite>(scene, panel.GameObject, "Status Badge", new Vector2(0.5f, 0f), new Vector2(0, 108), new Vector2(200, 78));
        badge.SpriteName = "badge";
        badge.Color = new Color(222, 246, 228);
        // Half the badge's height of 78, which makes its ends fully round.
        badge.CornerRadius = 39f;
        var status = Widget<Label>(scene, badge.GameObject, "Status", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 78));
        // Fixed text: nothing in this builder updates it.
        status.Text = "성공";
        status.FontSize = 48;
        status.Bold = true;
        status.Color = new Color(34, 150, 78);

        var counter = Widget<Label>(scene, panel.GameObject, "Counter", new Vector2(0.5f, 0f), new Vector2(0, 184), new Vector2(300, 34));
        counter.FontSize = 22;
        counter.Color = new Color(90, 84, 112);
        // The click handler captures this local, so the count lives as long as the handler and
        // starts at 0 again with each build.
        var clicks = 0;
        counter.Text = ClickText(clicks);

        var button = Widget<Button>(scene, panel.GameObject, "Play Button", new Vector2(0.5f, 0f), new Vector2(0, 248), new Vector2(260, 70));
        button.Color = new Color(255, 138, 48);
        button.HoverColor = new Color(255, 160, 84);
        button.PressedColor = new Color(228, 112, 30);
        button.CornerRadius = 20f;
        button.ClickSound = ClickSound;
        // The increment comes before the call, so the first click shows 1 and not the prompt that
        // ClickText gives for 0.
        button.OnClick = () => counter.Text = ClickText(++clicks);
        var buttonLabel = Widget<Label>(scene, button.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 70));
        buttonLabel.Text = "눌러 보기";
        buttonLabel.FontSize = 30;
        buttonLabel.Bold = true;

        var nicknameCaption = Widget<Label>(scene, panel.GameObject, "Nickname Caption", new Vector2(0.5f, 0f), new Vector2(0, 336), new Vector2(280, 30));
        nicknameCaption.Text = "닉네임";
        nicknameCaption.FontSize = 20;
        nicknameCaption.Alignment = TextAlignment.Left;
        nicknameCaption.Color = new Color(110, 104, 132);
        var nickname = Widget<TextInput>(scene, panel.GameObject, "nickname", new Vector2(0.5f, 0f), new Vector2(0, 384), new Vector2(280, 56));
        nickname.Color = new Color(255, 255, 255);
        nickname.CornerRadius = 12f;
        nickname.MaxLength = 12;
        // 28 narrower than the field, which leaves 14 on each side of the typed text.
        var nicknameLabel = Widget<Label>(scene, nickname.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(252, 56));
        nicknameLabel.FontSize = 26;
        nicknameLabel.Alignment = TextAlignment.Left;
        nicknameLabel.Color = new Color(40, 36, 56);
        nickname.Label = nicknameLabel;
        // Set last, so that the length limit and the label are already in place when the text
        // arrives.
        nickname.Text = "플레이어";

        var footer = Widget<Label>(scene, root, "Footer", new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(1200, 30));
        footer.Text = "로비 화면은 준비 중입니다 · Hangul 한글 ABC 123";
        footer.FontSize = 20;
        footer.Color = new Color(176, 182, 222);
    }

    private static T Widget<T>(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        where T : Widget, new()
    {
        var widget = scene.CreateObject(name, parent).AddComponent<T>();
        widget.Anchor = anchor;
        widget.Position = position;
        widget.Size = size;
        return widget;
    }

    /// <summary>
    /// Scale and position are local to the parent. The table and piece groups keep their default
    /// scale, so the numbers passed for them are world sizes.
    /// </summary>
    private static GameObject Shape(Scene scene, GameObject parent, string name, MeshShape shape, Color color, Vector3 position, Vector3 scale)
    {
        var gameObject = scene.CreateObject(name, parent);
        gameObject.Transform.LocalPosition = position;
        gameObject.Transform.LocalScale = scale;
        gameObject.AddComponent(new MeshRenderer { Shape = shape, Material = new Material($"table/{name}", color) });
        return gameObject;
    }
}
