namespace DiceTrail.Server.Tests;

/// <summary>Bounded waits for something another thread does (a server noticing a closed socket).</summary>
public static class Wait
{
    public static async Task UntilAsync(Func<bool> condition, double seconds = 10)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"condition not met within {seconds} s");
            await Task.Delay(5);
        }
    }
}
