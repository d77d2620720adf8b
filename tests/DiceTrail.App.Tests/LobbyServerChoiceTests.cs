/*
 * Checks the settings that KeepPace leaves behind for several client speeds, without starting a
 * server.
 */
using DiceTrail.Server.Hosting;

namespace DiceTrail.App.Tests;

public sealed class LobbyServerChoiceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(80)]
    public void AServerKeptToTheClientsPace_LeavesTheHeartbeatAnswersWellInsideTheFloodLimit(double speed)
    {
        var settings = new ServerSettings();

        LobbyServerChoice.KeepPace(settings, speed);

        // One answer per heartbeat request, and the game's own requests besides.
        double answersPerSecond = 1 / settings.HeartbeatInterval;
        // For example, a heartbeat every 0.5 seconds means 2 answers a second, so the limit must
        // be at least 8.
        Assert.True(settings.RateLimit >= 4 * answersPerSecond, $"{settings.RateLimit} messages a second for {answersPerSecond} heartbeat answers");
        Assert.True(settings.RateBurst >= settings.RateLimit);
    }
}
