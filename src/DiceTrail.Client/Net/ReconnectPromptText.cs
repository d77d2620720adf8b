using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Net;

/// <summary>
/// The reconnect prompt's moving line: "Reconnecting" with dots that grow each third of a second,
/// and the number of attempts so far, so the player sees the prompt is at work.
/// </summary>
public sealed class ReconnectPromptText : Component
{
    /// <summary>The label that shows the line (set in the scene).</summary>
    public Label? m_lblProgress;

    /// <summary>The prompt's retry behaviour whose attempts are counted (set in the scene).</summary>
    public RetryConnection? m_Retry;

    /// <summary>The line for a moment of the prompt.</summary>
    public static string ProgressText(double secondsShown, int attempts)
    {
        int dots = 1 + (int)(Math.Max(0, secondsShown) * 3) % 3;
        var line = "Reconnecting" + new string('.', dots) + new string(' ', 3 - dots);
        return attempts > 1 ? $"{line}   attempt {attempts}" : line;
    }

    private double _shownAt;

    protected override void OnEnabled() => _shownAt = Time.Time;

    protected override void OnUpdate()
    {
        if (m_lblProgress is not null) m_lblProgress.Text = ProgressText(Time.Time - _shownAt, m_Retry?.Attempts ?? 0);
    }
}
