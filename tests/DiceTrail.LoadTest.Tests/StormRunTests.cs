/*
 * Runs a storm of 20 clients against a child server and expects result 0 and a different server
 * object at the same lobby address.
 */
namespace DiceTrail.LoadTest.Tests;

public sealed class StormRunTests
{
    [Fact]
    public async Task EveryClientIsLoggedInAgainAfterTheServerRestarts()
    {
        string data = Directory.CreateTempSubdirectory("dicetrail-tests-").FullName;
        LoadSettings settings = LoadSettings.Parse(new[] { "--clients", "20", "--mode", "storm", "--retry", "100", "--ramp", "0.2" });
        ServerProcess server = await ServerProcess.StartAsync(ServeMode.Argument, ServeMode.Arguments(data, null, 1, 0));
        var storm = new StormRun(settings, server, data);
        try
        {
            // After 90 seconds WaitAsync throws TimeoutException; it does not stop the run itself.
            Assert.Equal(0, await storm.RunAsync().WaitAsync(TimeSpan.FromSeconds(90)));
            Assert.NotSame(server, storm.Server);
            Assert.Equal(server.Lobby, storm.Server.Lobby);
        }
        finally
        {
            // Read from the storm, because the run replaces the server started above.
            await storm.Server.DisposeAsync();
            Directory.Delete(data, recursive: true);
        }
    }
}
