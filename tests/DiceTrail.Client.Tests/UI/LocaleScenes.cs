using DiceTrail.Client.Lobby;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.UI;

/// <summary>
/// The scenes a player sees, built as the app builds them but never loaded: the lobby, a match,
/// and a match that plays a recording (with the replay bar). The locale tests read their labels
/// and keys.
/// </summary>
internal static class LocaleScenes
{
    public const string Lobby = TitleSceneBuilder.LobbySceneName;
    public const string Match = InGameSceneBuilder.InGameSceneName;
    public const string Replay = InGameSceneBuilder.InGameSceneName + " (replay)";

    public static readonly string[] Names = [Lobby, Match, Replay];

    public static Scene Build(string name)
    {
        var scene = new Scene(name);
        switch (name)
        {
            case Lobby:
                new TitleSceneBuilder(new LobbySettings()).Build(scene);
                break;
            case Match:
                new InGameSceneBuilder().Build(scene);
                break;
            case Replay:
                // The replay bar over a match, bound as the match binds its overlay, with a
                // director that has no recording to play.
                new InGameSceneBuilder().Build(scene);
                var hud = scene.Find("hud")!;
                ReplayControlsBuilder.Build(scene, hud, scene.CreateObject("Replay").AddComponent<ReplayDirector>());
                LocaleText.BindKeys(hud, hud.GetComponent<LocaleText>()!);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "no such scene");
        }
        return scene;
    }

    public static IEnumerable<Scene> BuildAll() => Names.Select(Build);

    /// <summary>Every label-and-key entry of the scene's <see cref="LocaleText"/> components.</summary>
    public static IEnumerable<UItext> Entries(Scene scene)
    {
        var locales = new List<LocaleText>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(locales);
        return locales.SelectMany(l => l.listText);
    }
}
