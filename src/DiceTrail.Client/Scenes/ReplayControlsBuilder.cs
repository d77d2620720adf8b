using System.Numerics;
using DiceTrail.Client.Replay;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the replay bar of a match scene that plays a recording, along the bottom of the screen:
/// the "replay" tag, pause or play, the next turn and leave. The match's own leave button goes:
/// its popup speaks of a bet, which a replay does not have.
/// </summary>
internal static class ReplayControlsBuilder
{
    public static class Texts
    {
        public const string Tag = "match.replay.tag";
        public const string Pause = "match.replay.pause";
        public const string NextTurn = "match.replay.nextTurn";
        public const string Leave = "match.replay.leave";
    }

    private const int Depth = 30;
    private static readonly Color ButtonColor = new(58, 64, 98);

    public static void Build(Scene scene, GameObject hud, ReplayDirector director)
    {
        hud.FindChild("Leave")?.SetActive(false);
        var bar = Widget<Image>(scene, hud, "ReplayBar", new Vector2(0, UiScreen.Height / 2f - 40), new Vector2(620, 60), new Color(0, 0, 0, 150));
        bar.Depth = Depth;
        director.m_lblTag = Text(scene, bar.GameObject, "Tag", Texts.Tag, new Vector2(-235, 0), new Vector2(130, 44), 24, new Color(255, 210, 70), true);
        director.m_lblTag.Depth = Depth + 1;
        director.m_lblPause = Button(scene, bar.GameObject, "Pause", new Vector2(-75, 0), Texts.Pause, director.BTN_Pause);
        Button(scene, bar.GameObject, "NextTurn", new Vector2(85, 0), Texts.NextTurn, director.BTN_NextTurn);
        Button(scene, bar.GameObject, "ReplayLeave", new Vector2(235, 0), Texts.Leave, director.BTN_Leave);
    }

    private static Label Button(Scene scene, GameObject bar, string name, Vector2 position, string key, Action onClick)
    {
        var button = Widget<Button>(scene, bar, name, position, new Vector2(150, 44), ButtonColor);
        button.Depth = Depth + 1;
        button.OnClick = onClick;
        button.HoverColor = new Color(82, 90, 136);
        button.PressedColor = new Color(42, 46, 74);
        var label = Text(scene, button.GameObject, "Label", key, Vector2.Zero, new Vector2(150, 44), 22, Color.White, true);
        label.Depth = Depth + 2;
        return label;
    }
}
