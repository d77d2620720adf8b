/*
 * Builds a static display scene in one pass: light and camera first, then a table, then a tile, a
 * piece and two labels for each character template. The camera has to be placed before the loop,
 * because each label's position is projected through it. The pieces are collected in a list and
 * handed to a component added last, which colours them when it is created.
 */
using System.Globalization;
using System.Numerics;
using DiceTrail.Client.Board;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.App.Demo;

/// <summary>
/// The 21 character pieces side by side on the board's tiles, three rows of seven in the team
/// colours, each with its name and number, facing the viewer: what --demo characters shows.
/// </summary>
public sealed class CharacterGallerySceneBuilder : ISceneBuilder
{
    public const string GalleryName = "characters";

    private const int PerRow = 7;

    public string SceneName => GalleryName;

    public void Build(Scene scene)
    {
        LocalizationManager.AddTo(scene);
        scene.ClearColor = new Color(34, 40, 70);
        scene.Light.Direction = new Vector3(-0.35f, -1f, -0.6f);
        scene.Light.Ambient = 0.45f;
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 34f;
        camera.Place(new Vector3(0f, 9.4f, 11.6f), new Vector3(0f, 0f, 0.7f));
        scene.Camera = camera;

        var table = scene.CreateObject("Table");
        // The top sits at height 0 for a box of unit size: centre -0.3 plus half of 0.6. The
        // thinner box that follows rises 0.02 above it.
        AddShape(table, MeshShape.Box, new Color(86, 58, 44), new Vector3(0, -0.3f, 0), new Vector3(16f, 0.6f, 11f));
        AddShape(table, MeshShape.Box, new Color(40, 104, 96), new Vector3(0, 0.01f, 0), new Vector3(11f, 0.02f, 7.8f));

        var templates = CharacterFigures.CreateTemplates();
        var pieces = new List<Actor>();
        var labels = scene.CreateObject("Labels");
        for (int i = 0; i < templates.Length; i++)
        {
            int row = i / PerRow;
            // Columns are centred on x = 0: with seven per row, i = 0 gives (0 - 3) * 1.5 = -4.5
            // and i = 6 gives 4.5. Rows are centred only when there are three, at z = -2.6, 0 and
            // 2.6.
            var at = new Vector3((i % PerRow - (PerRow - 1) / 2f) * 1.5f, 0.05f, (row - 1) * 2.6f);
            AddShape(table, MeshShape.Box, new Color(242, 234, 214), at + new Vector3(0, 0.02f, 0), new Vector3(0.92f, 0.06f, 0.92f));
            var piece = templates[i].Create();
            scene.Add(piece);
            // Rests the piece on its tile: the tile's centre is 0.02 above this point and half its
            // height is 0.03, so its top is 0.05 above.
            piece.Transform.LocalPosition = at + new Vector3(0, 0.05f, 0);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            pieces.Add(piece.GetComponent<Actor>()!);

            // Under the tile's front edge, in the gap before the next row (whose figures stand tall above their tiles).
            var screen = camera.WorldToScreenPoint(at + new Vector3(0, 0, 0.5f), out _);
            var label = scene.CreateObject("No" + (i + 1), labels).AddComponent<Label>();
            // The text is a key at this stage, so the binding of keys after the loop must come
            // once all the labels exist.
            label.Text = CharacterNames.KeyOf(i + 1);
            label.FontSize = 17;
            label.Bold = true;
            label.Color = Color.White;
            label.Size = new Vector2(150, 22);
            label.ShortenToFit = true;
            // Label positions count from the middle of the screen, so half the screen size is
            // taken off the projected point; the 12 then moves the label down.
            label.Position = screen - UiScreen.Size / 2 + new Vector2(0, 12);
            var number = scene.CreateObject("Number", label.GameObject).AddComponent<Label>();
            number.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            number.FontSize = 14;
            number.Color = new Color(255, 210, 70);
            number.Size = new Vector2(150, 18);
            number.Position = new Vector2(0, 18);
        }
        var names = labels.AddComponent<LocaleText>();
        LocaleText.BindKeys(labels, names);
        var title = scene.CreateObject("Title").AddComponent<Label>();
        title.FontSize = 34;
        title.Bold = true;
        title.Color = new Color(255, 210, 70);
        title.Size = new Vector2(600, 44);
        title.Position = new Vector2(0, -320);
        title.GameObject.AddComponent<LocaleText>();
        LocaleText.SetKey(title, "lobby.characters.count", templates.Length);
        scene.CreateObject("Colours").AddComponent(new GalleryColours { Pieces = pieces, PerRow = PerRow });
    }

    private static void AddShape(GameObject parent, MeshShape shape, Color color, Vector3 position, Vector3 size)
    {
        var gameObject = new GameObject("Shape");
        gameObject.SetParent(parent);
        gameObject.Transform.LocalPosition = position;
        gameObject.Transform.LocalScale = size;
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material("gallery", color);
    }

    /// <summary>Gives each row of pieces a team colour once the scene is live (materials are resources by then).</summary>
    private sealed class GalleryColours : Component
    {
        public List<Actor> Pieces { get; init; } = [];

        public int PerRow { get; init; }

        protected override void OnCreated()
        {
            foreach (var material in InGameSceneBuilder.TileMaterials()) Services.Resources.Register(material.Name, material);
            // Both arguments are the row number counted from 1: pieces 0 to 6 get 1, 7 to 13 get
            // 2, 14 to 20 get 3. The tile materials are registered before this loop so that they
            // can be found by name.
            for (int i = 0; i < Pieces.Count; i++) Pieces[i].Init(i / PerRow + 1, i / PerRow + 1);
        }
    }
}
