using System.Numerics;
using DiceTrail.Engine.Logging;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Text;

/// <summary>
/// Fonts of the shipped typeface, regular and bold, rasterised on demand per atlas size. Glyphs are
/// loaded as texts need them: a text with a codepoint no atlas holds grows the shared
/// <see cref="GlyphSet"/>, and each atlas rebuilds from the grown set the next time it is used.
/// Covering the whole Hangul block up front would cost 4096x4096 to 8192x4096 atlases per size.
/// </summary>
public sealed class FontCache : IDisposable
{
    private const float Spacing = 0f;

    private readonly GlyphSet _glyphs = new();
    private readonly byte[]?[] _fontBytes = new byte[]?[2];
    private readonly Dictionary<(bool Bold, int Size), Atlas> _atlases = new();

    /// <param name="regularPath">TrueType file of the regular weight.</param>
    /// <param name="boldPath">TrueType file of the bold weight (the regular one stands in when it is missing).</param>
    public FontCache(string regularPath, string boldPath, Log log)
    {
        _fontBytes[0] = ReadFont(regularPath, log);
        _fontBytes[1] = ReadFont(boldPath, log) ?? _fontBytes[0];
    }

    /// <summary>Codepoints the atlases hold or will hold at their next rebuild.</summary>
    public GlyphSet Glyphs => _glyphs;

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(string text, Vector2 position, float pixelSize, Color color, bool bold)
    {
        if (text.Length == 0) return;
        Raylib_cs.Raylib.DrawTextEx(FontFor(text, pixelSize, bold), text, position, pixelSize, Spacing, color);
    }

    /// <summary>Width and height of <paramref name="text"/> drawn at <paramref name="pixelSize"/>.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, pixelSize);
        return Raylib_cs.Raylib.MeasureTextEx(FontFor(text, pixelSize, bold), text, pixelSize, Spacing);
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            if (atlas.Owned) Raylib_cs.Raylib.UnloadFont(atlas.Font);
        }
        _atlases.Clear();
    }

    private Font FontFor(string text, float pixelSize, bool bold)
    {
        _glyphs.AddFrom(text);
        var key = (bold, FontAtlasSizes.For(pixelSize));
        if (_atlases.TryGetValue(key, out var atlas) && atlas.Version == _glyphs.Version) return atlas.Font;

        if (atlas.Owned) Raylib_cs.Raylib.UnloadFont(atlas.Font);
        atlas = Build(bold ? _fontBytes[1] : _fontBytes[0], key.Item2);
        _atlases[key] = atlas;
        return atlas.Font;
    }

    private Atlas Build(byte[]? bytes, int size)
    {
        if (bytes is null) return new Atlas(Raylib_cs.Raylib.GetFontDefault(), _glyphs.Version, Owned: false);

        var codepoints = _glyphs.Codepoints.ToArray();
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", bytes, size, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Atlas(font, _glyphs.Version, Owned: true);
    }

    private static byte[]? ReadFont(string path, Log log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Font {path} could not be read ({e.Message}); texts use the built-in font.");
            return null;
        }
    }

    private readonly record struct Atlas(Font Font, int Version, bool Owned);
}
