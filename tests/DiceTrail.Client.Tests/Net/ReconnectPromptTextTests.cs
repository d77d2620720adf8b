using DiceTrail.Client.Net;

namespace DiceTrail.Client.Tests.Net;

public class ReconnectPromptTextTests
{
    [Theory]
    [InlineData(0.0, " Reconnecting.  ")]
    [InlineData(0.34, " Reconnecting.. ")]
    [InlineData(0.67, " Reconnecting...")]
    [InlineData(1.0, " Reconnecting.  ")]
    public void The_dots_grow_with_time_and_start_over(double seconds, string text) =>
        Assert.Equal(text, ReconnectPromptText.ProgressText("Reconnecting", ReconnectPromptText.Dots(seconds)));
}
