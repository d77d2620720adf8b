/*
 * Checks the growing set of codepoints a font is built from: what it starts with, what text adds
 * to it, and when it refuses more. AddFrom reports growth, and Version lets a user of the set
 * notice it.
 */
using DiceTrail.Engine.Raylib.Text;

namespace DiceTrail.Engine.Raylib.Tests.Text;

public class GlyphSetTests
{
    [Theory]
    [InlineData("Hello, World! 1vs1", false)]
    [InlineData("ㄱㅎㅏ", false)]
    [InlineData("성공", true)]
    [InlineData("Player 똠방각하", true)]
    public void SeedHoldsAsciiAndJamo_SyllablesAreAddedOnDemand(string text, bool grows)
    {
        var set = new GlyphSet();
        var version = set.Version;

        Assert.Equal(grows, set.AddFrom(text));
        // Version rises once per growing call, not per glyph: "성공" adds two syllables but one
        // version.
        Assert.Equal(grows ? version + 1 : version, set.Version);
        Assert.All(text.EnumerateRunes(), r => Assert.True(set.Contains(r.Value)));
    }

    [Fact]
    public void SameTextTwice_GrowsOnce_AndKeepsOrder()
    {
        var set = new GlyphSet();
        var before = set.Codepoints.ToArray();

        set.AddFrom("닉네임 닉네임");
        var version = set.Version;
        Assert.False(set.AddFrom("네임닉"));

        Assert.Equal(version, set.Version);
        // New codepoints go after the existing ones in order of first appearance, so earlier
        // positions stay valid.
        Assert.Equal(before, set.Codepoints.Take(before.Length));
        Assert.Equal(['닉', '네', '임'], set.Codepoints.Skip(before.Length).Select(c => (char)c));
    }

    [Fact]
    public void ControlCharactersAndBrokenSurrogates_AreNotGlyphs()
    {
        var set = new GlyphSet();
        var count = set.Count;

        Assert.False(set.AddFrom("\n\t\u0007\uD800\u0085"));
        Assert.Equal(count, set.Count);
    }

    [Fact]
    public void CharactersOutsideTheBasicPlane_AreWholeCodepoints()
    {
        var set = new GlyphSet();

        set.AddFrom("𝔸");

        Assert.True(set.Contains(0x1D538));
        // U+1D538 is the surrogate pair D835 DD38 in UTF-16; neither half may be stored alone.
        Assert.False(set.Contains(0xD835));
    }

    [Fact]
    public void FloodOfDistinctCodepoints_StopsAtCapacity()
    {
        var set = new GlyphSet(capacity: 300);
        var syllables = string.Concat(Enumerable.Range(0xAC00, 1000).Select(c => (char)c));

        Assert.True(set.AddFrom(syllables));
        // The seed counts towards the 300. The last syllable is outside the added range, so its
        // refusal comes from the full set.
        Assert.Equal(300, set.Count);
        Assert.False(set.AddFrom("힣"));
    }
}
