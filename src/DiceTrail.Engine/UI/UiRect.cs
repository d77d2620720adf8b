using System.Numerics;

namespace DiceTrail.Engine.UI;

/// <summary>An axis-aligned rectangle in screen space (top-left corner and size, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point is inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}
