using System.Numerics;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>Where on the window a unit primitive of the 3D pass can show: its box of side 1 around the origin, projected.</summary>
internal static class ShapeBounds
{
    // Pixels around the projected box: the edges' smoothing and rounding stay inside.
    private const int Margin = 2;

    // The corners of the box of side 1 around the origin, which holds every unit primitive.
    private static readonly Vector3[] UnitBoxCorners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    /// <summary>The window area of a unit primitive under <paramref name="world"/>; null when part of it lies nearer than the near plane (or behind the eye).</summary>
    /// <param name="viewProjection">The camera's view then projection (System.Numerics conventions, as the 3D pass draws with).</param>
    public static PixelRect? Of(Matrix4x4 world, Matrix4x4 viewProjection, float nearPlane, ScreenMapping mapping)
    {
        var transform = world * viewProjection;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in UnitBoxCorners)
        {
            var clip = Vector4.Transform(new Vector4(corner, 1f), transform);
            if (clip.W < nearPlane) return null;
            var design = new Vector2((clip.X / clip.W + 1f) * 0.5f * ScreenMapping.DesignWidth, (1f - clip.Y / clip.W) * 0.5f * ScreenMapping.DesignHeight);
            var window = mapping.ToWindow(design);
            left = MathF.Min(left, window.X);
            top = MathF.Min(top, window.Y);
            right = MathF.Max(right, window.X);
            bottom = MathF.Max(bottom, window.Y);
        }
        return PixelRect.Around(left, top, right, bottom, Margin);
    }
}
