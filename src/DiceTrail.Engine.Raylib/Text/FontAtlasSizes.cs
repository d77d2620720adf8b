namespace DiceTrail.Engine.Raylib.Text;

/// <summary>
/// The pixel sizes fonts are rasterised at. A text is drawn from the smallest atlas at least as large
/// as its size and scaled down, so it stays sharp without one atlas per size the game asks for.
/// </summary>
internal static class FontAtlasSizes
{
    public static IReadOnlyList<int> All { get; } = [16, 20, 24, 32, 40, 48, 64, 96];

    // A glyph takes about 1.6 x size^2 atlas pixels; this keeps every atlas within 4096 x 4096.
    private const int AtlasPixelBudget = 10_000_000;

    /// <summary>
    /// How many codepoints an atlas of that size may hold: <see cref="GlyphSet.DefaultCapacity"/>
    /// for text sizes, fewer for the large title sizes so their texture stays one that every GPU takes.
    /// </summary>
    public static int GlyphCapacity(int atlasSize) => Math.Min(GlyphSet.DefaultCapacity, AtlasPixelBudget / (atlasSize * atlasSize));

    /// <summary>The atlas size to draw a text of <paramref name="pixelSize"/> with (the largest one for bigger texts).</summary>
    public static int For(float pixelSize)
    {
        foreach (var size in All)
        {
            if (size >= pixelSize) return size;
        }
        return All[^1];
    }
}
