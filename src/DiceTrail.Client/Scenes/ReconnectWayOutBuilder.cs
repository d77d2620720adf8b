using System.Numerics;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using static DiceTrail.Client.Scenes.TitleSceneBuilder;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// The reconnect prompt's way out (<see cref="ReconnectWayOut"/>), the same in both scenes: a row of
/// buttons at the foot of the prompt's card, "Quit game" and, in a match, "Back to lobby". Texts are locale keys.
/// </summary>
internal static class ReconnectWayOutBuilder
{
    public const string RowName = "WayOut";

    private static readonly Color Slate = new(72, 78, 116);

    /// <param name="prompt">The prompt's object (full screen, no widget of its own).</param>
    /// <param name="below">How far below the screen's centre the row sits.</param>
    public static ReconnectWayOut Build(Scene scene, GameObject prompt, int depth, float below, TitleScene? lobby, GameRuleManager? match)
    {
        var way = prompt.AddComponent(new ReconnectWayOut { m_scriptTileScene = lobby, m_scriptRuleMgr = match });
        var row = scene.CreateObject(RowName, prompt);
        var centre = new Vector2(0.5f, 0.5f);
        if (match is null)
        {
            TextButton(scene, row, "Quit", centre, new Vector2(0, below), new Vector2(220, 56), "net.reconnect.quit", 24, Slate, way.BTN_Quit, depth + 3);
        }
        else
        {
            TextButton(scene, row, "Lobby", centre, new Vector2(-124, below), new Vector2(220, 56), "net.reconnect.lobby", 24, Orange, way.BTN_BackToLobby, depth + 3);
            TextButton(scene, row, "Quit", centre, new Vector2(124, below), new Vector2(220, 56), "net.reconnect.quit", 24, Slate, way.BTN_Quit, depth + 3);
        }
        row.SetActive(false);
        way.m_goButtons = row;
        return way;
    }
}
