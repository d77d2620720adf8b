/*
 * Builds the watch popup and its LiveMatches controller, which sits on the popup itself. Build
 * runs this after BuildPopups and also without a feed, in which case the controller gets null. The
 * corner button made in BuildPlayerCard opens the popup through lobby.m_LiveMatches, looked up at
 * the click. A match is chosen either by its row's index or by a typed code, and both paths end in
 * methods of LiveMatches.
 */
using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Replay;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Scenes;

// The watch popup: a short list of live public matches, a private room's code, close.
public sealed partial class TitleSceneBuilder
{
    private static void BuildWatch(Scene scene, GameObject root, TitleScene lobby, MatchFeed? feed)
    {
        // 110 lies in front of the ordinary popups at 100 and behind the replay notice at 120.
        const int depth = PopupDepth + 10;
        var popup = Dialog(scene, root, "PopupWatch", depth, "lobby.watch.title", "", out var panel, height: 640);
        var watch = popup.AddComponent(new LiveMatches { m_Lobby = lobby, Feed = feed, m_goPopup = popup });
        lobby.m_LiveMatches = watch;
        // The status takes the dialog's message line.
        watch.m_lblStatus = panel.Find("Message")!.GetComponent<Label>();
        // Raised from Dialog's 124 to 104: the 70-high line then ends at 139, just above the first
        // row, which starts at 143.
        watch.m_lblStatus!.Position = new Vector2(0, 104);
        var rows = new LiveMatches.Row[LiveMatches.RowCount];
        // With rows 66 apart, five fit above the code line: the fifth ends at 465 and the code
        // field starts at 496. A larger RowCount would run into it.
        for (int i = 0; i < rows.Length; i++)
        {
            // Copied for the click handler, which would otherwise see the loop's final i.
            int index = i;
            var row = Panel<Button>(scene, panel, $"Match {i + 1}", new Vector2(0.5f, 0f), new Vector2(0, 172 + i * 66), new Vector2(500, 58), new Color(238, 234, 246), depth + 1);
            row.CornerRadius = 14f;
            row.HoverColor = new Color(250, 226, 200);
            row.PressedColor = new Color(255, 196, 140);
            row.ClickSound = "click";
            row.OnClick = () => watch.BTN_Row(index);
            var players = Text(scene, row.GameObject, "Players", new Vector2(0f, 0.5f), new Vector2(130, -11), new Vector2(240, 28), "", 20, Ink, bold: true, TextAlignment.Left);
            // The names get only 240 of the row's 500 units, so long ones are shortened; the
            // details below have nearly the full width.
            players.ShortenToFit = true;
            var details = Text(scene, row.GameObject, "Details", new Vector2(0f, 0.5f), new Vector2(250, 14), new Vector2(480, 24), "", 16, Ink, alignment: TextAlignment.Left);
            foreach (var label in new[] { players, details }) label.Depth = depth + 2;
            rows[i] = new LiveMatches.Row(row, players, details);
            row.GameObject.SetActive(false);
        }
        watch.m_Rows = rows;

        Text(scene, panel, "CodeTitle", new Vector2(0.5f, 0f), new Vector2(-150, 520), new Vector2(200, 30), "lobby.watch.codeTitle", 20, Muted).Depth = depth + 1;
        var input = Panel<TextInput>(scene, panel, "Code", new Vector2(0.5f, 0f), new Vector2(10, 520), new Vector2(150, 48), Color.White, depth + 1);
        input.CornerRadius = 12f;
        input.MaxLength = 12;
        var inputLabel = Text(scene, input.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(134, 48), "", 24, Ink, alignment: TextAlignment.Left);
        inputLabel.Depth = depth + 2;
        input.Label = inputLabel;
        // Submitting the field and pressing the button beside it take the same path.
        input.OnSubmit = _ => watch.BTN_WatchCode();
        watch.m_Code = input;
        TextButton(scene, panel, "WatchCode", new Vector2(0.5f, 0f), new Vector2(170, 520), new Vector2(140, 48), "lobby.watch.watchCode", 22, Orange, watch.BTN_WatchCode, depth + 1);
        DialogButtons(scene, panel, depth, ("common.close", new Color(226, 222, 236), watch.BTN_Close));
        // Registered after the popups of BuildPopups, with the back key allowed to close it.
        lobby.m_goAllPopupList.Add(new PopupObjectData(popup, true));
    }
}
