/*
 * Checks how LoadSettings.Parse turns command-line options into settings: a full set of options,
 * the defaults when only --clients is given, and the arguments it refuses with an
 * ArgumentException.
 */
using System.Net;

namespace DiceTrail.LoadTest.Tests;

public sealed class LoadSettingsTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        LoadSettings s = LoadSettings.Parse(new[]
        {
            "--clients", "1000", "--room-size", "3", "--seconds", "45.5", "--server", "127.0.0.1:2075",
            "--think", "20", "--bet", "500", "--ramp", "5", "--data", "somewhere", "--database", "Host=db;Database=d",
            "--game-servers", "2", "--store-lanes", "4", "--echo", "10", "--retry", "250",
        });
        Assert.Equal(1000, s.Clients);
        Assert.Equal(3, s.RoomSize);
        Assert.Equal(TimeSpan.FromSeconds(45.5), s.Duration);
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 2075), s.ExternalServer);
        // An external server's address also becomes the lobby the clients connect to.
        Assert.Equal(s.ExternalServer, s.Lobby);
        Assert.Equal(TimeSpan.FromMilliseconds(20), s.Think);
        Assert.Equal(500, s.Bet);
        Assert.Equal(TimeSpan.FromSeconds(5), s.Ramp);
        Assert.Equal("somewhere", s.Data);
        // Units differ by option: --echo 10 is ten seconds, as with --ramp and --seconds, while
        // --retry 250 is milliseconds, as with --think.
        Assert.Equal(("Host=db;Database=d", 2, 4, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(250)),
            (s.Database, s.GameServers, s.StoreLanes, s.Echo, s.Retry));
        Assert.False(s.Storm);
        // Storm mode needs a parse of its own, because together with the --server option used
        // above it is refused.
        Assert.True(LoadSettings.Parse(new[] { "--clients", "5", "--mode", "storm" }).Storm);
    }

    [Fact]
    public void DefaultsStartAServerWithTwoPlayerRooms()
    {
        LoadSettings s = LoadSettings.Parse(new[] { "--clients", "5" });
        Assert.Null(s.ExternalServer);
        Assert.Equal(2, s.RoomSize);
        Assert.Equal(TimeSpan.FromSeconds(30), s.Duration);
        Assert.Equal(0, s.StoreLanes);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. The --server rows tell
    /// apart a missing port, a host name where an IP address is needed, and port 0, which is
    /// refused like a malformed address.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--clients is required")]
    [InlineData(new[] { "--clients" }, "needs a value")]
    [InlineData(new[] { "--clients", "0" }, "--clients")]
    [InlineData(new[] { "--clients", "ten" }, "--clients")]
    [InlineData(new[] { "--clients", "2", "--room-size", "4" }, "--room-size")]
    [InlineData(new[] { "--clients", "2", "--seconds", "-1" }, "--seconds")]
    [InlineData(new[] { "--clients", "2", "--server", "somehost" }, "HOST:PORT")]
    [InlineData(new[] { "--clients", "2", "--server", "some.host:2075" }, "not an IP address")]
    [InlineData(new[] { "--clients", "2", "--server", "127.0.0.1:0" }, "HOST:PORT")]
    [InlineData(new[] { "--clients", "2", "--speed", "9" }, "unknown option --speed")]
    [InlineData(new[] { "--clients", "2", "--mode", "race" }, "--mode")]
    [InlineData(new[] { "--clients", "2", "--mode", "storm", "--server", "127.0.0.1:2075" }, "the started one")]
    [InlineData(new[] { "--clients", "2", "--game-servers", "0" }, "--game-servers")]
    [InlineData(new[] { "--clients", "2", "--store-lanes", "-1" }, "--store-lanes")]
    public void RefusesWhatItCannotRun(string[] args, string reason)
    {
        // Assert.Throws accepts only this exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => LoadSettings.Parse(args));
        Assert.Contains(reason, e.Message);
    }
}
