/*
 * Builds the recent matches card and the notice for replays that cannot be played. Build calls it
 * only when there is a match feed, and after BuildPopups, because the card becomes a child of the
 * profile popup. The notice is made first so that RecentMatches can be given a reference to it;
 * both components share the same feed. Row clicks go to RecentMatches by index.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Replay;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

// The recent matches, a card beside the profile that shows and hides with it, and the popup that
// says why a replay cannot be played.
public sealed partial class TitleSceneBuilder
{
    /// <summary>How many recent matches the card lists.</summary>
    public const int RecentMatchRows = 6;

    private static void BuildReplays(Scene scene, GameObject root, GameObject profilePopup, MatchFeed feed)
    {
        // The component sits on this holder, not on the popup, so hiding the popup does not
        // deactivate the object that owns the notice. Depth 120 puts it in front of the profile
        // popup at 100.
        var holder = scene.CreateObject("ReplayNotice", root);
        var popup = Dialog(scene, holder, "PopupReplayProblem", PopupDepth + 20, "lobby.replays.problemTitle", "", out var panel, height: 300);
        var notice = holder.AddComponent(new ReplayProblemNotice { Feed = feed, m_goPopup = popup });
        notice.m_lblMessage = panel.Find("Message")!.GetComponent<Label>();
        DialogButtons(scene, panel, PopupDepth + 20, ("common.ok", Orange, notice.BTN_Close));

        // The card spans x -631 to -301, which leaves 21 units to the profile card's left edge at
        // -280.
        var card = Panel<Sprite>(scene, profilePopup, "RecentMatches", new Vector2(0.5f, 0.5f), new Vector2(-466, 0), new Vector2(330, 600), new Color(250, 248, 242), PopupDepth);
        card.SpriteName = "panel";
        card.CornerRadius = 24f;
        card.BlocksPointer = true;
        var list = card.GameObject.AddComponent(new RecentMatches { Feed = feed, m_Notice = notice });
        Text(scene, card.GameObject, "Title", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(300, 40), "lobby.replays.title", 26, Ink, bold: true).Depth = PopupDepth + 1;
        var empty = Text(scene, card.GameObject, "Empty", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(290, 60), "lobby.replays.empty", 20, Muted);
        empty.Depth = PopupDepth + 1;
        // The empty text lies over the first row's place (y 120 against 112), so the two cannot be
        // shown together without overlapping.
        list.m_goEmpty = empty.GameObject;
        var rows = new RecentMatches.Row[RecentMatchRows];
        // Rows are 82 apart and 74 high. The sixth is centred at 522 and ends at 559 on a card of
        // 600, so raising RecentMatchRows needs a new layout.
        for (int i = 0; i < RecentMatchRows; i++)
        {
            // A for loop has one i for all its passes; without this copy every handler would send
            // 6, the value after the loop.
            int index = i;
            var row = Panel<Button>(scene, card.GameObject, $"Row {i + 1}", new Vector2(0.5f, 0f), new Vector2(0, 112 + i * 82), new Vector2(300, 74), new Color(238, 234, 246), PopupDepth + 1);
            row.CornerRadius = 14f;
            row.HoverColor = new Color(250, 226, 200);
            row.PressedColor = new Color(255, 196, 140);
            row.ClickSound = "click";
            row.OnClick = () => list.BTN_Row(index);
            var date = Text(scene, row.GameObject, "Date", new Vector2(0f, 0f), new Vector2(94, 20), new Vector2(170, 22), "", 15, Muted, alignment: TextAlignment.Left);
            var opponents = Text(scene, row.GameObject, "Opponents", new Vector2(0f, 0f), new Vector2(94, 50), new Vector2(170, 30), "", 20, Ink, bold: true, TextAlignment.Left);
            var result = Text(scene, row.GameObject, "Result", new Vector2(1f, 0.5f), new Vector2(-62, 0), new Vector2(112, 30), "", 19, Muted, bold: true);
            foreach (var label in new[] { date, opponents, result }) label.Depth = PopupDepth + 2;
            rows[i] = new RecentMatches.Row(row, date, opponents, result);
            // Rows start hidden and without text, so an unfilled one never shows as a blank
            // button.
            row.GameObject.SetActive(false);
        }
        list.m_Rows = rows;
    }
}
