namespace DiceTrail.Engine.Rendering;

/// <summary>An RGBA colour, 8 bits per channel (alpha 255 is opaque).</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Transparent => new(0, 0, 0, 0);
    public static Color Red => new(220, 50, 50);
    public static Color Green => new(60, 180, 75);
    public static Color Blue => new(50, 100, 220);
    public static Color Yellow => new(240, 200, 40);
    public static Color Gray => new(128, 128, 128);

    /// <summary>A colour from channels in 0..1 (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>The same colour with another alpha (0..255).</summary>
    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Each channel multiplied by another colour's (as 0..1 factors).</summary>
    public Color Multiply(Color other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
