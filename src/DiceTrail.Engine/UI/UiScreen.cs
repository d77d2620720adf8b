using System.Numerics;

namespace DiceTrail.Engine.UI;

/// <summary>The fixed screen space of the UI and of screen points: 1280 x 720, origin top left, y down.</summary>
public static class UiScreen
{
    public const float Width = 1280f;
    public const float Height = 720f;

    public static Vector2 Size => new(Width, Height);

    public static UiRect Rect => new(0, 0, Width, Height);
}
