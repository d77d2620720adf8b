/*
 * Checks which font atlas size serves a requested pixel size and how many glyphs an atlas of a
 * given size may hold.
 */
using DiceTrail.Engine.Raylib.Text;

namespace DiceTrail.Engine.Raylib.Tests.Text;

public class FontAtlasSizesTests
{
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.5f, 20)]
    [InlineData(30f, 32)]
    [InlineData(48f, 48)]
    [InlineData(96f, 96)]
    [InlineData(200f, 96)]
    public void TextIsDrawnFromTheSmallestAtlasThatIsLargeEnough(float pixelSize, int atlas)
    {
        Assert.Equal(atlas, FontAtlasSizes.For(pixelSize));
    }

    /// <summary>
    /// Capacity falls with the square of the size: from 64 to 96 it shrinks 2.25 times, 2441 to
    /// 1085.
    /// </summary>
    [Theory]
    [InlineData(24, GlyphSet.DefaultCapacity)]
    [InlineData(48, GlyphSet.DefaultCapacity)]
    [InlineData(64, 2441)]
    [InlineData(96, 1085)]
    public void LargeAtlasesHoldFewerGlyphs_SoTheirTextureStaysWithin4096Square(int atlasSize, int capacity)
    {
        Assert.Equal(capacity, FontAtlasSizes.GlyphCapacity(atlasSize));
    }
}
