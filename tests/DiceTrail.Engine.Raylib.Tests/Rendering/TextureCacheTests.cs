/*
 * Checks how image names resolve to paths under an assets folder, with null as the answer for a
 * refused name.
 */
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class TextureCacheTests
{
    /// <summary>
    /// A missing extension becomes .png; parent segments, rooted paths, backslashes, drive prefixes
    /// and empty segments give null.
    /// </summary>
    [Theory]
    [InlineData("images/logo.png", "images/logo.png")]
    [InlineData("portrait/3", "portrait/3.png")]
    [InlineData("../secret.png", null)]
    [InlineData("images/../../secret.png", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("images\\logo.png", null)]
    [InlineData("C:/logo.png", null)]
    [InlineData("images//logo.png", null)]
    public void ImageNamesStayInsideTheAssetsFolder(string name, string? expected)
    {
        var resolved = TextureCache.ResolvePath("assets", name);

        Assert.Equal(expected is null ? null : Path.Combine("assets", expected), resolved);
    }
}
