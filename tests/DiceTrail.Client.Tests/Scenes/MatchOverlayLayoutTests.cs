using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Scenes;

/// <summary>
/// The match overlay's standing controls and player panels can all show at once (the host's start
/// button, the dice button with its clock, a full room's panels), so no two of them may come
/// closer than a small gap: a button drawn against another (its shadow over the other's face)
/// reads as one control and invites clicks on the wrong one.
/// </summary>
public sealed class MatchOverlayLayoutTests
{
    private static readonly string[] Standing =
    [
        "hud/Leave", "hud/" + SettingsPopupBuilder.ButtonName, "hud/HostStart", "hud/MyTurn", "hud/TurnClock",
        "hud/HudPos0/PlayerHud0/SelectMark", "hud/HudPos1/PlayerHud1/SelectMark", "hud/HudPos2/PlayerHud2/SelectMark",
    ];

    [Fact]
    public void No_two_standing_controls_of_the_match_touch()
    {
        var scene = new Scene(InGameSceneBuilder.InGameSceneName);
        new InGameSceneBuilder().Build(scene);
        var rects = Standing.Select(path => (path, rect: (scene.Find(path) ?? throw new InvalidOperationException(path + " is not built"))
            .GetComponent<Widget>()!.ScreenRect)).ToArray();

        var overlaps = new List<string>();
        for (int i = 0; i < rects.Length; i++)
        {
            for (int j = i + 1; j < rects.Length; j++)
            {
                if (Overlap(rects[i].rect, rects[j].rect)) overlaps.Add($"{rects[i].path} {rects[i].rect} and {rects[j].path} {rects[j].rect}");
            }
        }
        Assert.True(overlaps.Count == 0, "Overlapping controls:\n" + string.Join("\n", overlaps));
    }

    private const float Gap = 8f;

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width + Gap && b.X < a.X + a.Width + Gap && a.Y < b.Y + b.Height + Gap && b.Y < a.Y + a.Height + Gap;
}

/// <summary>The roll's value comes up as the player starts to choose: no cell of the board may lie under it.</summary>
public sealed class RollValueLayoutTests : IDisposable
{
    private readonly MatchScene _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_rolls_value_covers_no_cell_of_the_board(int value)
    {
        var badge = _match.Scene.Find("hud/popup/number/Number" + value)!.GetComponent<Widget>()!.ScreenRect;
        var covered = _match.Board.m_dicBoardStruct
            .Select(cell => (cell.Key, at: _match.ScreenPointOf(cell.Value.Transform.Position)))
            .Where(c => c.at.X >= badge.X && c.at.X <= badge.X + badge.Width && c.at.Y >= badge.Y && c.at.Y <= badge.Y + badge.Height)
            .Select(c => c.Key)
            .ToList();

        Assert.True(covered.Count == 0, $"The value {badge} covers cells {string.Join(", ", covered)}");
    }
}

/// <summary>The reconnect prompt's way-out buttons stand inside its card, in the lobby and in a match.</summary>
public sealed class ReconnectPromptLayoutTests
{
    [Theory]
    [InlineData(TitleSceneBuilder.LobbySceneName, "UI Root/PopupNetworkReconnect/Panel", "UI Root/PopupNetworkReconnect/WayOut")]
    [InlineData(InGameSceneBuilder.InGameSceneName, "hud/popup/reconnect/Panel", "hud/popup/reconnect/WayOut")]
    public void The_way_out_buttons_stand_inside_the_prompts_card_clear_of_its_texts(string sceneName, string cardPath, string rowPath)
    {
        var scene = new Scene(sceneName);
        if (sceneName == TitleSceneBuilder.LobbySceneName) new TitleSceneBuilder(new DiceTrail.Client.Lobby.LobbySettings()).Build(scene);
        else new InGameSceneBuilder().Build(scene);
        var cardObject = scene.Find(cardPath)!;
        var card = cardObject.GetComponent<Widget>()!.ScreenRect;
        var texts = new List<Label>();
        cardObject.GetComponentsInChildren(texts);
        var buttons = scene.Find(rowPath)!.Children.Select(b => (b.Name, rect: b.GetComponent<Widget>()!.ScreenRect)).ToList();

        Assert.NotEmpty(buttons);
        foreach (var (name, rect) in buttons)
        {
            Assert.True(rect.X >= card.X && rect.Y >= card.Y && rect.X + rect.Width <= card.X + card.Width && rect.Y + rect.Height <= card.Y + card.Height,
                $"{name} {rect} is not inside the card {card}");
            foreach (var text in texts)
            {
                var t = text.ScreenRect;
                bool overlaps = rect.X < t.X + t.Width && t.X < rect.X + rect.Width && rect.Y < t.Y + t.Height && t.Y < rect.Y + rect.Height;
                Assert.False(overlaps, $"{name} {rect} covers the card's {text.GameObject.Name} {t}");
            }
        }
    }
}
