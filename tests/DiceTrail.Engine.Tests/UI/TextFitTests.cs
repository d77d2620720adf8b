/*
 * Checks that TextFit.Shorten cuts a text to a width and ends it with an ellipsis. Measure stands
 * in for a font with simple round widths, so the expected cuts can be worked out by hand.
 */
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Tests.UI;

public class TextFitTests
{
    /// <summary>Ten units a character as a reader counts it, twenty for a Hangul syllable; the ellipsis is ten.</summary>
    private static float Measure(string text)
    {
        float width = 0;
        // Goes by text elements, so an accent or a skin tone adds no width of its own.
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext()) width += ((string)elements.Current)[0] is >= '가' and <= '힣' ? 20 : 10;
        return width;
    }

    /// <summary>
    /// Twelve letters are 120 wide and stay whole at 120; at 119 the ellipsis takes 10 and ten
    /// letters fit in the remaining 109. A space before the ellipsis is dropped, as in "Big…".
    /// Where not even the ellipsis fits, it is shown all the same.
    /// </summary>
    [Theory]
    [InlineData("Lee", 100, "Lee")]
    [InlineData("abcdefghijkl", 120, "abcdefghijkl")]
    [InlineData("abcdefghijkl", 119, "abcdefghij…")]
    [InlineData("abcdefghijkl", 60, "abcde…")]
    [InlineData("닉네임이열두글자입니다요", 100, "닉네임이…")]
    [InlineData("닉네임이열두글자입니다요", 109, "닉네임이…")]
    [InlineData("Big Bad Wolf", 50, "Big…")]
    [InlineData("ok👍🏽👍🏽👍🏽", 40, "ok👍🏽…")]
    [InlineData("cafe\u0301s", 40, "caf…")]
    [InlineData("abc", 12, "…")]
    [InlineData("abc", 5, "…")]
    [InlineData("", 0, "")]
    public void A_text_too_wide_keeps_its_longest_fitting_start_and_an_ellipsis(string text, float width, string shown)
    {
        Assert.Equal(shown, TextFit.Shorten(text, width, Measure));
    }

    [Fact]
    public void What_is_shown_always_fits_when_the_ellipsis_does()
    {
        const string nickname = "가나다abc라마바사def";
        // Starts at 10, the width of the ellipsis, because below that the result is wider than the
        // space.
        for (float width = 10; width <= Measure(nickname); width += 3)
        {
            Assert.True(Measure(TextFit.Shorten(nickname, width, Measure)) <= width, $"width {width}");
        }
    }
}
