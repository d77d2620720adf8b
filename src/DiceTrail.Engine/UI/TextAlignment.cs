namespace DiceTrail.Engine.UI;

/// <summary>Horizontal placement of a label's text in its rect (vertically it is centred).</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
