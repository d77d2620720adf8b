using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Net;

/// <summary>
/// The reconnect prompt's moving lines: "Reconnecting" (in the current language) with dots that
/// grow each third of a second, and the number of attempts so far, so the player sees the prompt
/// is at work. The lines are written anew only when the dots, the count or the language change.
/// </summary>
public sealed class ReconnectPromptText : Component
{
    /// <summary>The key of the moving line's word.</summary>
    public const string ProgressKey = "net.reconnect.progress";

    /// <summary>The key of the attempt line; its one value is the count.</summary>
    public const string AttemptKey = "net.reconnect.attempt";

    /// <summary>The label of the moving line (set in the scene).</summary>
    public Label? m_lblProgress;

    /// <summary>The label of the attempt count (set in the scene).</summary>
    public Label? m_lblAttempts;

    /// <summary>The prompt's retry behaviour whose attempts are counted (set in the scene).</summary>
    public RetryConnection? m_Retry;

    private double _shownAt;
    private (int Dots, int Attempts, string Language)? _shown;

    /// <summary>How many dots the moving line has at a moment of the prompt (1 to 3).</summary>
    public static int Dots(double secondsShown) => 1 + (int)(Math.Max(0, secondsShown) * 3) % 3;

    /// <summary>The moving line: the word with its dots, padded so that the centred word stays still.</summary>
    public static string ProgressText(string word, int dots) => " " + word + new string('.', dots) + new string(' ', 3 - dots);

    /// <summary>The attempt line: empty before the first attempt; null when the key has no text.</summary>
    public static string? AttemptText(LocalizationManager? manager, int attempts) =>
        attempts <= 0 ? "" : manager?.Format(AttemptKey, [attempts]);

    protected override void OnEnabled()
    {
        _shownAt = Time.Time;
        _shown = null;
    }

    protected override void OnUpdate()
    {
        var manager = LocalizationManager.Of(Scene);
        var now = (Dots(Time.Time - _shownAt), m_Retry?.Attempts ?? 0, manager?.currentLanguage ?? "");
        if (now == _shown) return;
        _shown = now;
        if (m_lblProgress is not null && manager?.getText(ProgressKey) is { } word) m_lblProgress.Text = ProgressText(word, now.Item1);
        if (m_lblAttempts is not null && AttemptText(manager, now.Item2) is { } attempts) m_lblAttempts.Text = attempts;
    }
}
