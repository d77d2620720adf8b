using System.Buffers.Binary;

namespace DiceTrail.Client.Tests.UI;

/// <summary>
/// Text widths from the shipped TrueType files, as the window draws them: each character's advance
/// scaled so that the font's ascent to descent is the atlas size, in whole pixels, then scaled to
/// the text's size, no extra spacing. Read straight
/// from the tables the measure needs (hhea, hmtx and the Unicode cmap), so tests can check layouts
/// without a window.
/// </summary>
internal sealed class FontWidths
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly int _height;

    public FontWidths(string path)
    {
        var font = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            int entry = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(font, entry, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8));
        }
        int hhea = tables["hhea"];
        _height = I16(font, hhea + 4) - I16(font, hhea + 6);
        int metrics = U16(font, hhea + 34);
        _advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advances[i] = (ushort)U16(font, tables["hmtx"] + i * 4);
        ReadUnicodeMap(font, tables["cmap"]);
    }

    // The sizes the window rasterises at: a text takes the smallest at least as large as its size,
    // whole-pixel advances at that size, scaled to the text's size.
    private static readonly int[] AtlasSizes = [16, 20, 24, 32, 40, 48, 64, 96];

    /// <summary>The width of one line at a pixel size.</summary>
    public float Measure(string line, float pixelSize)
    {
        int atlas = AtlasSizes.FirstOrDefault(size => size >= pixelSize, AtlasSizes[^1]);
        float pixels = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int glyph = _glyphOf.GetValueOrDefault(rune.Value);
            pixels += MathF.Floor(_advances[Math.Min(glyph, _advances.Length - 1)] * (float)atlas / _height);
        }
        return pixels * pixelSize / atlas;
    }

    // The Windows Unicode BMP subtable (format 4), which covers every Hangul syllable.
    private void ReadUnicodeMap(byte[] font, int cmap)
    {
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + i * 8;
            if (U16(font, record) != 3 || U16(font, record + 2) != 1) continue;
            int table = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
            if (U16(font, table) != 4) continue;
            int segments = U16(font, table + 6) / 2;
            int ends = table + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
                int delta = I16(font, deltas + s * 2), rangeOffset = U16(font, offsets + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : U16(font, offsets + s * 2 + rangeOffset + (c - start) * 2) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                    if (glyph != 0) _glyphOf[c] = glyph;
                }
            }
            return;
        }
        throw new InvalidDataException("The font has no Unicode BMP map.");
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static int I16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
}
