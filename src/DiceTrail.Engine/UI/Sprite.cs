namespace DiceTrail.Engine.UI;

/// <summary>
/// A panel chosen by sprite name: drawn as a rounded rectangle in the widget's colour, or as the
/// image file <see cref="ImageFile"/> (under assets) tinted by it when one is given.
/// </summary>
public sealed class Sprite : Widget
{
    /// <summary>The sprite's name, as game code chooses it ("icon_gold", "portrait_3").</summary>
    public string SpriteName { get; set; } = "";

    /// <summary>Corner radius in pixels.</summary>
    public float CornerRadius { get; set; } = 8f;

    /// <summary>An image file under assets drawn instead of the panel, or null.</summary>
    public string? ImageFile { get; set; }
}
