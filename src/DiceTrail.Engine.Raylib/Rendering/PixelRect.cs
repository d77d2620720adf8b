namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>An area of the window in whole pixels, y down; <see cref="Right"/> and <see cref="Bottom"/> lie just outside it.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Math.Max(0, Right - Left);

    public int Height => Math.Max(0, Bottom - Top);

    public long Area => (long)Width * Height;

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>The smallest whole-pixel area around the given window coordinates, grown by <paramref name="margin"/> on every side.</summary>
    public static PixelRect Around(float left, float top, float right, float bottom, int margin) =>
        new((int)MathF.Floor(left) - margin, (int)MathF.Floor(top) - margin, (int)MathF.Ceiling(right) + margin, (int)MathF.Ceiling(bottom) + margin);

    public PixelRect Union(PixelRect other) =>
        new(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public PixelRect Intersect(PixelRect other) =>
        new(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));

    public bool Overlaps(PixelRect other) => !Intersect(other).IsEmpty;
}
