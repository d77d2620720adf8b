using System.Text;

namespace DiceTrail.Engine.Raylib.Text;

/// <summary>
/// The codepoints the font atlases must hold. It starts with printable ASCII, Hangul compatibility
/// jamo and the punctuation the game's texts use, and grows when a text brings a codepoint it has
/// not seen (nicknames come from the server, so any Hangul syllable can appear at any time).
/// Every growth bumps <see cref="Version"/>, which tells each atlas built from an older set to rebuild.
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>How many codepoints the set holds at most; past it, unseen codepoints draw as the fallback glyph.</summary>
    public const int DefaultCapacity = 4096;

    private static readonly int[] SeedPunctuation =
    [
        0x00A0, 0x00B7, 0x00D7, 0x00F7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25CF, 0x25CB, 0x3001,
        0x3002, 0x300C, 0x300D, 0xFF01, 0xFF1F,
    ];

    private readonly HashSet<int> _codepoints = new();
    private readonly List<int> _ordered = new();
    private readonly int _capacity;

    public GlyphSet(int capacity = DefaultCapacity)
    {
        _capacity = capacity;
        for (var c = 0x20; c <= 0x7E; c++) Add(c);
        for (var c = 0x3131; c <= 0x318E; c++) Add(c);
        foreach (var c in SeedPunctuation) Add(c);
    }

    /// <summary>Grows by one on every change of the set.</summary>
    public int Version { get; private set; }

    public int Count => _ordered.Count;

    /// <summary>The codepoints in the order they were added (stable across calls, for atlas building).</summary>
    public IReadOnlyList<int> Codepoints => _ordered;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>
    /// Adds every drawable codepoint of <paramref name="text"/> that the set lacks (control characters
    /// and unpaired surrogates are skipped); true when the set changed.
    /// </summary>
    public bool AddFrom(string text)
    {
        var changed = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var value = rune.Value;
            if (value < 0x20 || Rune.IsControl(rune) || rune == Rune.ReplacementChar) continue;
            if (_codepoints.Contains(value)) continue;
            if (_ordered.Count >= _capacity) break;
            Add(value);
            changed = true;
        }
        if (changed) Version++;
        return changed;
    }

    private void Add(int codepoint)
    {
        if (_codepoints.Add(codepoint)) _ordered.Add(codepoint);
    }
}
