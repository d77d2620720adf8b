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
}
