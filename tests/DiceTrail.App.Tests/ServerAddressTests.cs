/*
 * Checks how ServerAddress.TryParse splits text into host and port and how the result prints.
 * Accepted text gives an address and a null error; refused text gives null and a non-empty error.
 */
using DiceTrail.App;

namespace DiceTrail.App.Tests;

public class ServerAddressTests
{
    /// <summary>
    /// A missing port becomes 2075. Brackets are not kept in the host but return on printing, so a
    /// bare ::1 shows as [::1]:2075.
    /// </summary>
    [Theory]
    [InlineData("localhost", "localhost", 2075, "localhost:2075")]
    [InlineData("lobby.example.com:1", "lobby.example.com", 1, "lobby.example.com:1")]
    [InlineData("10.0.0.2:65535", "10.0.0.2", 65535, "10.0.0.2:65535")]
    [InlineData("[::1]:9000", "::1", 9000, "[::1]:9000")]
    [InlineData("[fe80::1]", "fe80::1", 2075, "[fe80::1]:2075")]
    [InlineData("::1", "::1", 2075, "[::1]:2075")]
    public void ReadsHostAndPort(string text, string host, int port, string shown)
    {
        var address = ServerAddress.TryParse(text, out var error);
        Assert.Null(error);
        Assert.Equal(new ServerAddress(host, port), address);
        Assert.Equal(shown, address!.ToString());
    }

    /// <summary>
    /// Brackets are refused around anything but an IPv6 address, and a sign in the port is refused
    /// too.
    /// </summary>
    [Theory]
    [InlineData("[::1")]
    [InlineData("[::1]9000")]
    [InlineData("[localhost]:9000")]
    [InlineData("[127.0.0.1]")]
    [InlineData("::1:9000:x")]
    [InlineData("host:+80")]
    [InlineData("host:080000")]
    [InlineData("bad/host:80")]
    public void RefusesWhatIsNoHostAndPort(string text)
    {
        Assert.Null(ServerAddress.TryParse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
