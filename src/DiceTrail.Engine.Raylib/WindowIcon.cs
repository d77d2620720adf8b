using Raylib_cs;

namespace DiceTrail.Engine.Raylib;

/// <summary>
/// The window's icon, drawn here rather than loaded: the game's ivory die showing five, its pips in
/// the game's dark ink and the middle one in the red of the die's one, on a transparent square.
/// Each pixel is the coverage of 4 x 4 samples, so the edges are smooth at any size.
/// </summary>
internal static class WindowIcon
{
    /// <summary>Side of the icon in pixels (window managers scale it down for title bars and task bars).</summary>
    public const int Size = 64;

    public static readonly Color Body = new(252, 250, 242, 255);
    public static readonly Color Edge = new(34, 38, 62, 255);
    public static readonly Color Pip = new(38, 38, 52, 255);
    public static readonly Color Middle = new(214, 52, 60, 255);

    private const int Samples = 4;

    // In units of the icon's side: the die's rounded square, its dark rim, and the pips.
    private const float Margin = 0.04f;
    private const float Corner = 0.2f;
    private const float Rim = 0.045f;
    private const float PipRadius = 0.085f;
    private const float PipOffset = 0.24f;

    /// <summary>The icon as rows of RGBA bytes, top row first, non-premultiplied (what the window wants).</summary>
    public static byte[] Rgba(int size = Size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (x + (sx + 0.5f) / Samples) / size;
                        var v = (y + (sy + 0.5f) / Samples) / size;
                        if (ColourAt(u, v) is not { } c) continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1;
                    }
                }
                var at = (y * size + x) * 4;
                if (a == 0) continue;
                pixels[at] = (byte)MathF.Round(r / a);
                pixels[at + 1] = (byte)MathF.Round(g / a);
                pixels[at + 2] = (byte)MathF.Round(b / a);
                pixels[at + 3] = (byte)MathF.Round(255f * a / (Samples * Samples));
            }
        }
        return pixels;
    }

    /// <summary>Gives the window its icon (the window must be open).</summary>
    public static unsafe void Apply()
    {
        var pixels = Rgba();
        fixed (byte* data = pixels)
        {
            // The window layer copies the pixels, so the array may go once the call returns.
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>The colour at a point of the unit square (0,0 top left), or null outside the die.</summary>
    private static Color? ColourAt(float u, float v)
    {
        var inset = RoundedSquareInset(u, v, Margin, Corner);
        if (inset < 0) return null;
        if (inset < Rim) return Edge;
        foreach (var (px, py) in FivePips)
        {
            var dx = u - (0.5f + px * PipOffset);
            var dy = v - (0.5f + py * PipOffset);
            if (dx * dx + dy * dy <= PipRadius * PipRadius) return px == 0 ? Middle : Pip;
        }
        return Body;
    }

    private static readonly (int X, int Y)[] FivePips = [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)];

    /// <summary>How far inside a rounded square (inset by margin, corners of the given radius) a point lies; negative outside.</summary>
    private static float RoundedSquareInset(float u, float v, float margin, float radius)
    {
        var half = 0.5f - margin;
        var qx = MathF.Abs(u - 0.5f) - (half - radius);
        var qy = MathF.Abs(v - 0.5f) - (half - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        var inside = MathF.Min(MathF.Max(qx, qy), 0);
        return radius - (outside + inside);
    }
}
