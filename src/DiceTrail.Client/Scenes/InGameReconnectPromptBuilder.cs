using System.Numerics;
using DiceTrail.Client.Match;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.SceneShapes;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// Builds the match's reconnect prompt "hud/popup/reconnect" (<see cref="GameRuleManager.PopupRetryConnect"/>):
/// a dimmed screen in front of every other popup, a card that says the connection is lost and that
/// the game rejoins the match by itself, the moving "Reconnecting" line and the attempt count. Its
/// <see cref="RetryConnection"/> hands over to the match controller.
/// </summary>
internal static class InGameReconnectPromptBuilder
{
    public const string PromptName = "reconnect";

    /// <summary>The keys of the prompt's texts (the hud's <see cref="UI.LocaleText"/> fills them).</summary>
    public static class Texts
    {
        public const string Title = "match.reconnect.title";
        public const string Message = "match.reconnect.message";
    }

    // In front of the match's other popups, so nothing can be pressed while the match is frozen.
    public const int PromptDepth = 60;
    private static readonly Color Dim = new(8, 10, 24, 180);
    private static readonly Color Card = new(34, 38, 62);
    private static readonly Color Band = new(255, 140, 48);
    private static readonly Color Muted = new(206, 212, 246);

    public static void Build(Scene scene, GameObject hud, GameRuleManager controller)
    {
        var popups = hud.FindChild("popup") ?? scene.CreateObject("popup", hud);
        var dim = Widget<Image>(scene, popups, PromptName, Vector2.Zero, UiScreen.Size, Dim);
        dim.BlocksPointer = true;
        dim.Depth = PromptDepth;
        var card = Widget<Sprite>(scene, dim.GameObject, "Panel", Vector2.Zero, new Vector2(600, 420), Card);
        card.CornerRadius = 24;
        card.BlocksPointer = true;
        card.Depth = PromptDepth;
        var band = Widget<Sprite>(scene, card.GameObject, "Band", new Vector2(0, -198), new Vector2(584, 8), Band);
        band.CornerRadius = 4;
        band.Depth = PromptDepth + 1;
        Text(scene, card.GameObject, "Title", Texts.Title, new Vector2(0, -145), new Vector2(540, 50), 36, Color.White, true).Depth = PromptDepth + 1;
        Text(scene, card.GameObject, "Message", Texts.Message, new Vector2(0, -71), new Vector2(540, 76), 22, Muted).Depth = PromptDepth + 1;
        var progress = Text(scene, card.GameObject, "Progress", "", new Vector2(0, 19), new Vector2(440, 40), 30, Band, true);
        progress.Depth = PromptDepth + 2;
        var attempts = Text(scene, card.GameObject, "Attempts", "", new Vector2(0, 67), new Vector2(440, 28), 20, Muted);
        attempts.Depth = PromptDepth + 2;

        var prompt = dim.GameObject;
        var retry = prompt.AddComponent(new RetryConnection { m_scriptRuleMgr = controller });
        prompt.AddComponent(new ReconnectPromptText { m_lblProgress = progress, m_lblAttempts = attempts, m_Retry = retry });
        // The way out, once offered, sits inside the card, below the attempts.
        ReconnectWayOutBuilder.Build(scene, prompt, PromptDepth, 148, null, controller);
        prompt.SetActive(false);
        controller.PopupRetryConnect = prompt;
    }
}
