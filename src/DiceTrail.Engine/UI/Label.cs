namespace DiceTrail.Engine.UI;

/// <summary>A line (or lines, split at '\n') of text in the widget's colour.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";

    /// <summary>Glyph height in pixels.</summary>
    public int FontSize { get; set; } = 24;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }
}
