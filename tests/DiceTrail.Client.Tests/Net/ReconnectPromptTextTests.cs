/*
 * Checks the texts of the reconnect prompt, the animated dots and the attempt count, as plain
 * functions of time and number.
 */
using DiceTrail.Client.Net;
using DiceTrail.Client.Tests.UI;

namespace DiceTrail.Client.Tests.Net;

public class ReconnectPromptTextTests
{
    /// <summary>
    /// Each dot count lasts a third of a second, so 0.34 shows two and 1.0 starts over. Spaces fill
    /// in for missing dots, which keeps the text's width constant.
    /// </summary>
    [Theory]
    [InlineData(0.0, " Reconnecting.  ")]
    [InlineData(0.34, " Reconnecting.. ")]
    [InlineData(0.67, " Reconnecting...")]
    [InlineData(1.0, " Reconnecting.  ")]
    public void The_dots_grow_with_time_and_start_over(double seconds, string text) =>
        Assert.Equal(text, ReconnectPromptText.ProgressText("Reconnecting", ReconnectPromptText.Dots(seconds)));

    [Theory]
    [InlineData("EN", 0, "")]
    [InlineData("EN", 1, "attempt 1")]
    [InlineData("EN", 12, "attempt 12")]
    [InlineData("EN", 1200, "attempt 1,200")]
    [InlineData("KO", 0, "")]
    [InlineData("KO", 3, "3번째 시도")]
    public void Attempts_are_counted_from_the_first(string language, int attempts, string text)
    {
        using var rig = LocaleRig.Shipped().WithSavedLanguage(language).Load();
        Assert.Equal(text, ReconnectPromptText.AttemptText(rig.Manager, attempts));
    }
}
