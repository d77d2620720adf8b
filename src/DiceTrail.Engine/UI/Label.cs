namespace DiceTrail.Engine.UI;

/// <summary>A line (or lines, split at '\n') of text in the widget's colour.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";

    /// <summary>Glyph height in pixels.</summary>
    public int FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    /// <summary>
    /// True for a one-line label that may show a text longer than its rect (a nickname): it is then
    /// drawn shortened with an ellipsis (<see cref="TextFit"/>) instead of running over its neighbours.
    /// </summary>
    public bool ShortenToFit { get; set; }
}
