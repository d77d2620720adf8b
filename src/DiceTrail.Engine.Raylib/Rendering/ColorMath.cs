using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>Colour blends for widget states (hover lightens, press darkens); alpha stays the first colour's.</summary>
internal static class ColorMath
{
    public static Color Mix(Color from, Color to, float amount)
    {
        var t = Math.Clamp(amount, 0f, 1f);
        return new Color(
            (byte)MathF.Round(from.R + (to.R - from.R) * t),
            (byte)MathF.Round(from.G + (to.G - from.G) * t),
            (byte)MathF.Round(from.B + (to.B - from.B) * t),
            from.A);
    }
}
