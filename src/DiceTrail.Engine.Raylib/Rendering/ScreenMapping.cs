using System.Numerics;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Fits the 1280 x 720 UI space into a window of any size: uniform scale, centred, with bars on the
/// sides that do not match the aspect ratio. Pointer positions go the other way.
/// </summary>
internal readonly record struct ScreenMapping(float Scale, Vector2 Offset)
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    public static ScreenMapping ForWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) return new ScreenMapping(1f, Vector2.Zero);
        var scale = MathF.Min(width / DesignWidth, height / DesignHeight);
        var offset = new Vector2((width - DesignWidth * scale) / 2f, (height - DesignHeight * scale) / 2f);
        return new ScreenMapping(scale, offset);
    }

    /// <summary>A point of UI space in window pixels.</summary>
    public Vector2 ToWindow(Vector2 design) => Offset + design * Scale;

    /// <summary>A window pixel in UI space (outside 0..1280 x 0..720 on the bars).</summary>
    public Vector2 ToDesign(Vector2 window) => (window - Offset) / Scale;
}
