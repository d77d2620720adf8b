namespace DiceTrail.Engine.UI;

/// <summary>A plain rectangle in the widget's colour with its alpha (a dimmed backdrop, a fade), or a texture.</summary>
public sealed class Image : Widget
{
    /// <summary>An image file under assets drawn tinted by the colour, or null for a plain rectangle.</summary>
    public string? TextureName { get; set; }
}
