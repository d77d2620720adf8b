/*
 * Checks how AppOptionsParser.Parse turns a command line into a result, with xUnit tests that hand
 * it argument arrays and look only at what it returns. A command line ends in one of three ways
 * here: options to run with, a refusal with exit code 2, or the help text with exit code 0. The
 * first two are driven by tables, so a new case is usually one more row; help has a test of its
 * own. The tests share no state and can run in any order.
 */
using DiceTrail.App;

namespace DiceTrail.App.Tests;

public class AppOptionsParserTests
{
    public static TheoryData<string[], AppOptions> Accepted => new()
    {
        { [], new AppOptions() },
        { ["--headless", "--seconds", "3"], new AppOptions { Headless = true, Seconds = 3 } },
        { ["--seconds=0.5", "--fullscreen"], new AppOptions { Seconds = 0.5, FullScreen = true } },
        { ["--profile", "player2"], new AppOptions { Profile = "player2" } },
        { ["--data", "some dir/x"], new AppOptions { DataDirectory = "some dir/x" } },
        { ["--screenshot", "out/shot.png", "--seconds", "3"], new AppOptions { ScreenshotPath = "out/shot.png", Seconds = 3 } },
        { ["--screenshot", "s.png", "--screenshot-after", "2.5"], new AppOptions { ScreenshotPath = "s.png", ScreenshotAfter = 2.5 } },
        { ["--server", "lobby.example.com"], new AppOptions { Server = new ServerAddress("lobby.example.com", 2075) } },
        { ["--server=127.0.0.1:9000"], new AppOptions { Server = new ServerAddress("127.0.0.1", 9000) } },
        { ["--demo", "board"], new AppOptions { Demo = "board" } },
        { ["--autoplay"], new AppOptions { Autoplay = true } },
        { ["--headless", "--autoplay", "--matches", "3", "--speed=40"], new AppOptions { Headless = true, Autoplay = true, Matches = 3, Speed = 40 } },
        { ["--autoplay", "--private"], new AppOptions { Autoplay = true, PrivateRoom = true } },
        { ["--autoplay", "--join", " k7qx2m "], new AppOptions { Autoplay = true, JoinCode = "k7qx2m" } },
        { ["--ads", "close-early"], new AppOptions { Ads = Engine.Services.Ads.SimulatedAdsMode.CloseEarly } },
        { ["--ads=fail"], new AppOptions { Ads = Engine.Services.Ads.SimulatedAdsMode.FailToLoad } },
        { ["--replay", "m.dtreplay"], new AppOptions { Replay = "m.dtreplay" } },
        { ["--headless", "--replay=m.dtreplay", "--replay-speed", "50"], new AppOptions { Headless = true, Replay = "m.dtreplay", ReplaySpeed = 50 } },
        { ["--headless", "--watch", "ab-c234"], new AppOptions { Headless = true, Watch = "ab-c234" } },
        { ["--verify-replay", "m.dtreplay"], new AppOptions { VerifyReplay = "m.dtreplay" } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedCommandLines(string[] args, AppOptions expected)
    {
        var result = AppOptionsParser.Parse(args);
        // Checked first, so that a command line refused by mistake fails with the parser's own
        // reason in the test output.
        Assert.Null(result.Error);
        Assert.True(result.ShouldRun);
        // Compares against a separately built object, so it can pass only while AppOptions
        // compares by value. An option the row does not mention must therefore still have its
        // default.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The first string of a row is a piece of the expected error, and the rest become args. Many
    /// rows sit just outside a limit: ports 0 and 65536 around the valid 1 to 65535, speeds 0 and
    /// 101 around a maximum of 100. In "--seconds --headless" the second option must not be taken
    /// as the value of the first. "1,5" and "1e3" must be refused as numbers whatever the machine's
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--bogus\"", "--bogus")]
    [InlineData("--watch needs a room code", "--watch", "a/b")]
    [InlineData("--watch watches a match", "--watch", "ABC234", "--autoplay")]
    [InlineData("--watch watches a match", "--watch", "ABC234", "--replay", "m.dtreplay")]
    [InlineData("Unexpected argument \"stray\"", "stray")]
    [InlineData("Unknown option \"-h\"", "-h")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--seconds needs a value", "--seconds", "--headless")]
    [InlineData("--seconds needs a value", "--seconds=")]
    [InlineData("above 0", "--seconds", "0")]
    [InlineData("above 0", "--seconds", "-1")]
    [InlineData("above 0", "--seconds", "1,5")]
    [InlineData("above 0", "--seconds", "1e3")]
    [InlineData("above 0", "--seconds", "NaN")]
    [InlineData("is not allowed", "--profile", "../x")]
    [InlineData("is not allowed", "--profile", "a/b")]
    [InlineData("port \"0\"", "--server", "host:0")]
    [InlineData("port \"65536\"", "--server", "host:65536")]
    [InlineData("port \"x\"", "--server", "host:x")]
    [InlineData("port \"\"", "--server", "host:")]
    [InlineData("not a host name", "--server", ":2075")]
    [InlineData("not a host name", "--server", "bad host")]
    [InlineData("not a demo name", "--demo", "../board")]
    [InlineData("is none of normal, fail, slow, close-early", "--ads", "often")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("more than once", "--seconds", "1", "--seconds", "2")]
    [InlineData("either --profile or --data", "--profile", "a", "--data", "d")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "s.png")]
    [InlineData("above 0", "--screenshot", "s.png", "--screenshot-after", "0")]
    [InlineData("needs --screenshot", "--screenshot-after", "2")]
    [InlineData("--matches needs --autoplay", "--matches", "2")]
    [InlineData("--private and --join need --autoplay", "--private")]
    [InlineData("--private and --join need --autoplay", "--join", "K7QX2M")]
    [InlineData("either --private or --join", "--autoplay", "--private", "--join", "K7QX2M")]
    [InlineData("needs the code of a private room", "--autoplay", "--join", " ")]
    [InlineData("whole number above 0", "--autoplay", "--matches", "0")]
    [InlineData("whole number above 0", "--autoplay", "--matches", "-1")]
    [InlineData("whole number above 0", "--autoplay", "--matches", "2.5")]
    [InlineData("--speed needs --headless", "--speed", "4")]
    [InlineData("at most 100", "--headless", "--speed", "101")]
    [InlineData("at most 100", "--headless", "--speed", "0")]
    [InlineData("--replay-speed needs --replay", "--replay-speed", "2")]
    [InlineData("at most 100", "--replay", "m.dtreplay", "--replay-speed", "101")]
    [InlineData("at most 100", "--replay", "m.dtreplay", "--replay-speed", "0")]
    [InlineData("cannot be used with --autoplay", "--replay", "m.dtreplay", "--autoplay")]
    [InlineData("cannot be used with --autoplay, --demo", "--replay", "m.dtreplay", "--demo", "board")]
    [InlineData("use --replay-speed", "--headless", "--replay", "m.dtreplay", "--speed", "4")]
    [InlineData("takes no other option", "--verify-replay", "m.dtreplay", "--headless")]
    [InlineData("takes no other option", "--replay", "a.dtreplay", "--verify-replay", "m.dtreplay")]
    public void RefusedCommandLinesGiveTheReasonTheUsageAndExitCode2(string reason, params string[] args)
    {
        var result = AppOptionsParser.Parse(args);
        Assert.False(result.ShouldRun);
        Assert.Equal(2, result.ExitCode);
        // A case-sensitive substring match, so rewording an error in the parser can break rows
        // here. It also fails on a null error, which is why the next line may use the error
        // without a check.
        Assert.Contains(reason, result.Error);
        // The message must open with the reason and close with the usage; what separates them is
        // left open.
        Assert.StartsWith(result.Error!, result.Message);
        Assert.EndsWith(AppOptionsParser.Usage, result.Message);
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsCleanly()
    {
        // Help is asked for after another valid option, so it has to win over a normal headless
        // start.
        var result = AppOptionsParser.Parse(["--headless", "--help"]);
        Assert.False(result.ShouldRun);
        Assert.Equal(0, result.ExitCode);
        // Exact equality: unlike a refusal, help puts no reason before the usage.
        Assert.Equal(AppOptionsParser.Usage, result.Message);
        // The names are written out by hand, so a new option is looked for in the usage only once
        // it is added here.
        foreach (var option in new[] { "--headless", "--seconds", "--profile", "--data", "--screenshot", "--server", "--fullscreen", "--demo", "--ads", "--help" })
        {
            Assert.Contains(option, result.Message);
        }
    }
}
