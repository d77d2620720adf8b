using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.App.Demo;

/// <summary>The match scene with a scripted driver in place of a server: what --demo board (and its variants) shows.</summary>
public sealed class BoardDemoSceneBuilder : ISceneBuilder
{
    private readonly BoardDemoScript _script;

    public BoardDemoSceneBuilder(BoardDemoScript script)
    {
        _script = script;
    }

    public string SceneName => _script.Name;

    /// <summary>Every board demo and the character gallery by name, for the app's --demo option.</summary>
    public static IReadOnlyDictionary<string, Func<ISceneBuilder>> ByName()
    {
        var demos = BoardDemoScript.All.ToDictionary(s => s.Name, s => (Func<ISceneBuilder>)(() => new BoardDemoSceneBuilder(s)));
        demos.Add(CharacterGallerySceneBuilder.GalleryName, () => new CharacterGallerySceneBuilder());
        return demos;
    }

    public void Build(Scene scene)
    {
        new InGameSceneBuilder().Build(scene);
        scene.CreateObject("BoardDemo").AddComponent(new BoardDemoDriver { Script = _script });
    }
}
