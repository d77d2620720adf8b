namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>Horizontal placement of a text inside its widget's rectangle (always centred vertically).</summary>
internal enum TextAlign
{
    Left,
    Center,
    Right,
}
