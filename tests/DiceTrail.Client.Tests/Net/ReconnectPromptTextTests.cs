using DiceTrail.Client.Net;

namespace DiceTrail.Client.Tests.Net;

public class ReconnectPromptTextTests
{
    [Theory]
    [InlineData(0.0, 0, "Reconnecting.  ")]
    [InlineData(0.34, 1, "Reconnecting.. ")]
    [InlineData(0.67, 0, "Reconnecting...")]
    [InlineData(1.0, 4, "Reconnecting.     attempt 4")]
    public void The_dots_grow_with_time_and_later_attempts_are_counted(double seconds, int attempts, string text) =>
        Assert.Equal(text, ReconnectPromptText.ProgressText(seconds, attempts));
}
