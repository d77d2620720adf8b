using System.Numerics;
using DiceTrail.Engine.Logging;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Text;

/// <summary>
/// Fonts of the shipped typeface, regular and bold, rasterised on demand per atlas size. Each atlas
/// holds the codepoints drawn at its size so far: a text with a codepoint it lacks grows its
/// <see cref="GlyphSet"/> and the atlas is rebuilt before the text is drawn (a few milliseconds for a
/// new nickname). <see cref="Prepare"/> lets a frame announce all its texts first, so that each atlas
/// is rebuilt at most once per frame however many new texts arrive. Covering the whole Hangul block
/// up front instead costs 0.2-0.3 s and a 4096x4096 to 8192x4096 texture for every size and weight.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const float Spacing = 0f;

    private readonly FontFile? _regular;
    private readonly FontFile? _bold;
    private readonly Dictionary<(bool Bold, int Size), Atlas> _atlases = new();

    /// <param name="regularPath">TrueType file of the regular weight.</param>
    /// <param name="boldPath">TrueType file of the bold weight (the regular one stands in when it is missing).</param>
    public FontCache(string regularPath, string boldPath, Log log)
    {
        _regular = OpenFont(regularPath, log);
        _bold = OpenFont(boldPath, log);
    }

    /// <summary>Adds the glyphs of a text that will be drawn at that size to its atlas, without rebuilding it yet.</summary>
    public void Prepare(string text, float pixelSize, bool bold)
    {
        if (text.Length > 0) AtlasFor(pixelSize, bold).Glyphs.AddFrom(text);
    }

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
        foreach (var atlas in _atlases.Values) atlas.Unload();
        _atlases.Clear();
        _regular?.Dispose();
        _bold?.Dispose();
    }

    private Font FontFor(string text, float pixelSize, bool bold) => AtlasFor(pixelSize, bold).FontFor(text);

    private Atlas AtlasFor(float pixelSize, bool bold)
    {
        var size = FontAtlasSizes.For(pixelSize);
        if (!_atlases.TryGetValue((bold, size), out var atlas))
        {
            atlas = new Atlas(bold ? _bold ?? _regular : _regular, size);
            _atlases[(bold, size)] = atlas;
        }
        return atlas;
    }

    private static FontFile? OpenFont(string path, Log log)
    {
        var font = FontFile.Open(path, out var problem);
        if (font is null) log.Error($"Font {path} could not be read ({problem}); texts use the built-in font.");
        return font;
    }

    /// <summary>One weight at one size: its codepoints and the font built from them.</summary>
    private sealed class Atlas
    {
        private static readonly sbyte[] TrueType = ".ttf\0"u8.ToArray().Select(b => (sbyte)b).ToArray();

        private readonly FontFile? _file;
        private readonly int _size;
        private Font _font;
        private int _builtVersion = -1;

        public Atlas(FontFile? file, int size)
        {
            _file = file;
            _size = size;
            Glyphs = new GlyphSet(FontAtlasSizes.GlyphCapacity(size));
        }

        public GlyphSet Glyphs { get; }

        public Font FontFor(string text)
        {
            if (_file is null) return Raylib_cs.Raylib.GetFontDefault();
            Glyphs.AddFrom(text);
            if (_builtVersion == Glyphs.Version) return _font;

            Unload();
            var codepoints = Glyphs.Codepoints.ToArray();
            fixed (sbyte* fileType = TrueType)
            fixed (int* wanted = codepoints)
            {
                _font = Raylib_cs.Raylib.LoadFontFromMemory(fileType, _file.Start, _file.Length, _size, wanted, codepoints.Length);
            }
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _builtVersion = Glyphs.Version;
            return _font;
        }

        public void Unload()
        {
            if (_builtVersion < 0) return;
            Raylib_cs.Raylib.UnloadFont(_font);
            _builtVersion = -1;
        }
    }
}
