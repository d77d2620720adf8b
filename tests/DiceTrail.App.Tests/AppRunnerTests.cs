/*
 * These tests run the whole app in this process through AppRunner.Run, passing a command line and
 * two writers, and judge it by its exit code and by what it leaves on disk. Runs that start write
 * their log into the data directory given with --data, and most assertions read it back after Run
 * has returned. The cases cover a timed headless run, a login against an embedded server, the
 * saved language, simulated adverts, refused arguments and a missing display. xUnit builds a new
 * instance for each case, so no case sees another's profile.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.App.Tests;

public sealed class AppRunnerTests : IDisposable
{
    /// <summary>
    /// Only the parent directory is created here. The "profile" child must not exist yet, because
    /// the refused command line test proves by its absence that nothing was written.
    /// </summary>
    private readonly string _data = Path.Combine(Directory.CreateTempSubdirectory("dicetrail-app-").FullName, "profile");
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// Deletes the parent, which takes the profile and the embedded server's "server" directory
    /// with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);

    [Fact]
    public void HeadlessRun_EndsAfterItsSeconds_WithExitCodeZero_AndLogsInTheDataDirectory()
    {
        var code = AppRunner.Run(["--headless", "--seconds", "0.1", "--data", _data], _output, _error);

        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(_data, FileLogSink.DefaultFileName));
        Assert.Contains("DiceTrail starting (headless)", log);
        Assert.Contains("DiceTrail stopped", log);
        Assert.Equal("", _error.ToString());
    }

    [Fact]
    public async Task HeadlessRun_AgainstTheReferenceServer_LogsIn()
    {
        // Port 0 lets the system pick free ports, so the lobby port has to be read from
        // LobbyEndPoint once the server has started.
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            LobbyPort = 0,
            GamePort = 0,
            Data = Path.Combine(Path.GetDirectoryName(_data)!, "server"),
        }, new NullServerLog());

        // The run lasts its seconds whatever happens; a loopback login takes a fraction of one.
        var code = AppRunner.Run(["--headless", "--seconds", "3", "--data", _data, "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}"], _output, _error);

        Assert.Equal(0, code);
        Assert.Contains("Logged in to the lobby: ", File.ReadAllText(Path.Combine(_data, FileLogSink.DefaultFileName)));
    }

    /// <summary>
    /// With no settings file the run uses and saves EN; a saved KO is kept; a saved FR has no
    /// resource, so the run logs that, falls back to EN and saves EN over it.
    /// </summary>
    [Theory]
    [InlineData(null, "EN", null)]
    [InlineData("KO", "KO", null)]
    [InlineData("FR", "EN", "Localization Error!: FR does not have a .txt resource!")]
    public void TheLanguageOfTheLastRun_IsLoadedAtStart_AndTheOneInUseIsKeptAtQuit(string? saved, string kept, string? failure)
    {
        Directory.CreateDirectory(_data);
        if (saved is not null) File.WriteAllText(Path.Combine(_data, "settings.json"), $$"""{ "LAST_LANGUAGE": "{{saved}}" }""");

        var code = AppRunner.Run(["--headless", "--seconds", "0.2", "--data", _data, "--server", "127.0.0.1:1"], _output, _error);

        Assert.Equal(0, code);
        // In the null case the test wrote no settings file, so finding one here also shows that
        // the run creates it.
        Assert.Contains($"\"LAST_LANGUAGE\": \"{kept}\"", File.ReadAllText(Path.Combine(_data, "settings.json")));
        var log = File.ReadAllText(Path.Combine(_data, FileLogSink.DefaultFileName));
        if (failure is null)
        {
            Assert.DoesNotContain("Localization Error!", log);
        }
        else
        {
            Assert.Contains(failure, log);
            Assert.Contains("Trying Default Language: EN", log);
        }
    }

    [Fact]
    public void TheAdsOption_SetsTheSimulatedAdverts()
    {
        // No lobby server is needed: the ads controller loads its first video at start-up, which
        // takes a second of frame time after it; the run leaves room for a start-up slowed by a busy machine.
        var code = AppRunner.Run(["--headless", "--seconds", "4", "--data", _data, "--server", "127.0.0.1:1", "--ads", "fail"], _output, _error);

        // The failed advert is a logged event and leaves the exit code at zero.
        Assert.Equal(0, code);
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: No fill", File.ReadAllText(Path.Combine(_data, FileLogSink.DefaultFileName)));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--demo", "nothing-like-this")]
    public void RefusedCommandLine_PrintsWhy_ExitsTwo_AndCreatesNoData(params string[] args)
    {
        // The bad argument comes first and a usable --data follows, so the missing directory is
        // due to the refusal and not to a missing path.
        var code = AppRunner.Run([.. args, "--data", _data], _output, _error);

        Assert.Equal(2, code);
        Assert.NotEqual("", _error.ToString());
        Assert.False(Directory.Exists(_data));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    // A display number no server listens on: the window layer would fail to open it and crash in its first GL call.
    [InlineData(":9731", "the X display :9731 cannot be reached")]
    public void WindowRunWithoutAReachableDisplay_LogsWhy_AndExitsOne_InsteadOfCrashing(string? displayName, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so its value is saved here and put back in
        // the finally block even when an assertion fails. Setting null removes it.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", displayName);
        try
        {
            // Without --headless the run takes the window path, which is the one that needs a
            // display.
            var code = AppRunner.Run(["--seconds", "0.1", "--data", _data], _output, _error);

            Assert.Equal(AppRunner.StartFailureExitCode, code);
            Assert.Contains(reason, File.ReadAllText(Path.Combine(_data, FileLogSink.DefaultFileName)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
