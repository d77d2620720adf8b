using System.Numerics;
using DiceTrail.Client.Match;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the bar of a match scene that is watched, along the bottom of the screen: the "Watching"
/// tag, how many watch and Leave, and the line that names the winner at the end. The match's own
/// leave button goes: its popup speaks of a bet, which a watcher does not have.
/// </summary>
internal static class WatcherControlsBuilder
{
    public static class Texts
    {
        public const string Tag = "match.watch.tag";
        public const string Leave = "match.watch.leave";
    }

    private const int Depth = 30;
    private static readonly Color ButtonColor = new(58, 64, 98);

    public static void Build(Scene scene, GameObject hud, WatcherDirector director)
    {
        hud.FindChild("Leave")?.SetActive(false);
        var bar = Widget<Image>(scene, hud, "WatchBar", new Vector2(0, UiScreen.Height / 2f - 40), new Vector2(520, 60), new Color(0, 0, 0, 150));
        bar.Depth = Depth;
        Text(scene, bar.GameObject, "Tag", Texts.Tag, new Vector2(-170, 0), new Vector2(160, 44), 24, new Color(120, 220, 255), true).Depth = Depth + 1;
        director.m_lblWatchers = Text(scene, bar.GameObject, "Watchers", "", new Vector2(0, 0), new Vector2(170, 44), 22, Color.White, false);
        director.m_lblWatchers.Depth = Depth + 1;
        var leave = Widget<Button>(scene, bar.GameObject, "WatchLeave", new Vector2(175, 0), new Vector2(150, 44), ButtonColor);
        leave.Depth = Depth + 1;
        leave.OnClick = director.BTN_Leave;
        leave.HoverColor = new Color(82, 90, 136);
        leave.PressedColor = new Color(42, 46, 74);
        Text(scene, leave.GameObject, "Label", Texts.Leave, Vector2.Zero, new Vector2(150, 44), 22, Color.White, true).Depth = Depth + 2;

        var result = Widget<Image>(scene, hud, "WatchResult", new Vector2(0, -40), new Vector2(640, 110), new Color(10, 12, 30, 220));
        result.Depth = Depth;
        director.m_lblResult = Text(scene, result.GameObject, "Label", "", Vector2.Zero, new Vector2(620, 100), 40, new Color(255, 210, 70), true);
        director.m_lblResult.Depth = Depth + 1;
        director.m_goResult = result.GameObject;
        result.GameObject.SetActive(false);
    }
}
