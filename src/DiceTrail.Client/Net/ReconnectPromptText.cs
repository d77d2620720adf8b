using System.Globalization;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Net;

/// <summary>
/// The reconnect prompt's moving lines: "Reconnecting" with dots that grow each third of a second,
/// and the number of attempts so far, so the player sees the prompt is at work.
/// </summary>
public sealed class ReconnectPromptText : Component
{
    /// <summary>The label of the moving line (set in the scene).</summary>
    public Label? m_lblProgress;

    /// <summary>The label of the attempt count (set in the scene).</summary>
    public Label? m_lblAttempts;

    /// <summary>The prompt's retry behaviour whose attempts are counted (set in the scene).</summary>
    public RetryConnection? m_Retry;

    private double _shownAt;

    /// <summary>The moving line for a moment of the prompt; padded, so the centred word stays still.</summary>
    public static string ProgressText(double secondsShown)
    {
        int dots = 1 + (int)(Math.Max(0, secondsShown) * 3) % 3;
        return " Reconnecting" + new string('.', dots) + new string(' ', 3 - dots);
    }

    /// <summary>The attempt line: empty before the first attempt.</summary>
    public static string AttemptText(int attempts) =>
        attempts <= 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"attempt {attempts}");

    protected override void OnEnabled() => _shownAt = Time.Time;

    protected override void OnUpdate()
    {
        if (m_lblProgress is not null) m_lblProgress.Text = ProgressText(Time.Time - _shownAt);
        if (m_lblAttempts is not null) m_lblAttempts.Text = AttemptText(m_Retry?.Attempts ?? 0);
    }
}
