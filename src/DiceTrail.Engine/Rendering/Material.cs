namespace DiceTrail.Engine.Rendering;

/// <summary>
/// A named surface look (a colour). Materials are resources by name ("map/material/red"), so
/// renderers share one instance and swapping a renderer's material changes what it shows.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Light it gives off on its own, for glowing markers (0 = lit only by the scene's light, 1 = full colour).</summary>
    public float Emission { get; set; }

    public override string ToString() => Name;
}
