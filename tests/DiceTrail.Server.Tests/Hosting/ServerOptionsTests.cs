/*
 * Checks how ServerOptions.Parse turns a command line, an environment table and a JSON settings
 * file into ServerSettings, and what it reports when it cannot. Tests call it through the private
 * Parse helper, which hands over an empty table when none is given, so that variables set on the
 * machine cannot change a result. Tests that need a settings file write it into the temporary
 * directory, which Dispose removes.
 */
using System.Collections;
using DiceTrail.Server.Hosting;

namespace DiceTrail.Server.Tests.Hosting;

public sealed class ServerOptionsTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private static ServerSettings Parse(string[] args, Hashtable? environment = null) => ServerOptions.Parse(args, environment ?? new Hashtable());

    [Fact]
    public void Defaults_are_those_of_a_standalone_server()
    {
        ServerSettings s = Parse(Array.Empty<string>());
        Assert.Equal(("127.0.0.1", "127.0.0.1", 2075, 2076, 60.0), (s.Host, s.AdvertisedHost, s.LobbyPort, s.GamePort, s.Grace));
    }

    [Theory]
    [InlineData("", null, null)]
    [InlineData("127.0.0.1:9100", "127.0.0.1", 9100)]
    [InlineData("localhost:9100", "127.0.0.1", 9100)]
    [InlineData("0.0.0.0:9100", "0.0.0.0", 9100)]
    [InlineData("[::1]:9100", "::1", 9100)]
    public void The_monitoring_endpoint_is_off_by_default_and_takes_an_address_and_a_port(string http, string? host, int? port)
    {
        // An empty value in the row means that the option is left out, not that it is passed
        // empty.
        ServerSettings s = Parse(http.Length == 0 ? Array.Empty<string>() : new[] { "--http", http });

        Assert.Equal(host is null ? null : (host, port!.Value), s.HttpEndPoint);
        Assert.Equal("text", s.LogFormat);
    }

    [Fact]
    public void A_server_bound_to_every_address_names_this_machine_to_clients()
    {
        Assert.Equal(System.Net.Dns.GetHostName(), Parse(new[] { "--host", "0.0.0.0" }).AdvertisedHost);
        Assert.Equal("games.example", Parse(new[] { "--host", "0.0.0.0", "--public-host", "games.example" }).AdvertisedHost);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        string file = _dir.File("server.json");
        File.WriteAllText(file, """{ "bot-wait": 7, "grace": 20, "turn-time": "12.5", "maintenance": true }""");
        // The file itself is found through the environment. Grace is set in all three places, as
        // 20, 30 and 40, so the 40 below shows the full order; bot-wait, turn-time and maintenance
        // come only from the file and bot-think only from the environment.
        var environment = new Hashtable { ["DICETRAIL_SETTINGS"] = file, ["DICETRAIL_GRACE"] = "30", ["DICETRAIL_BOT_THINK"] = "0.25" };

        // Both spellings of an option are used, value as the next argument and value after an
        // equals sign.
        ServerSettings s = Parse(new[] { "--grace", "40", "--public-host=games.example", "--lobby-port", "0",
            "--advert-rewards", "coin=500, gem=1000" }, environment);

        Assert.Equal((7.0, 40.0, 12.5, 0.25, true), (s.BotWait, s.Grace, s.TurnTime, s.BotThink, s.Maintenance));
        Assert.Equal(("games.example", 0), (s.AdvertisedHost, s.LobbyPort));
        // The blank after the comma must not become part of the second key.
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 500, ["gem"] = 1000 }, s.AdvertRewards);
    }

    /// <summary>
    /// Each option is passed alone, so a row can also fail for what is absent: --role lobby is a
    /// valid role that lacks its --game-servers. 65536 is one above the highest port. NaN compares
    /// false with every number, so a plain "less than 0" test would not catch it.
    /// </summary>
    [Theory]
    [InlineData("--lobby-port", "65536", "not a port")]
    [InlineData("--game-port", "-1", "not a port")]
    [InlineData("--game-port", "80x", "not a port")]
    [InlineData("--bot-wait", "-0.5", "0 or more")]
    [InlineData("--turn-time", "NaN", "0 or more")]
    [InlineData("--heartbeat-timeout", "0", "more than 0")]
    [InlineData("--host", "not-an-address", "not an IP address")]
    [InlineData("--colour", "red", "unknown option")]
    [InlineData("--maintenance", "perhaps", "true or false")]
    [InlineData("--advert-rewards", "coin500", "not TYPE=GOLD")]
    [InlineData("--role", "referee", "not both, lobby or game")]
    [InlineData("--role", "lobby", "needs --game-servers")]
    [InlineData("--game-servers", "games.example", "not HOST:PORT")]
    [InlineData("--game-servers", "games.example:0", "not HOST:PORT")]
    [InlineData("--advert-rewards", "coin=-5", "whole number")]
    [InlineData("--max-connections", "0", "more than 0")]
    [InlineData("--max-connections-per-address", "-3", "whole number")]
    [InlineData("--message-time", "0", "more than 0")]
    [InlineData("--match-time", "0", "more than 0")]
    [InlineData("--http", "9100", "not HOST:PORT")]
    [InlineData("--http", "127.0.0.1:0", "not HOST:PORT")]
    [InlineData("--http", "monitor.example:9100", "not an IP address")]
    [InlineData("--log-format", "xml", "not text or json")]
    public void A_bad_option_is_named_in_the_message(string option, string value, string message)
    {
        var error = Assert.Throws<OptionsException>(() => Parse(new[] { option, value }));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Four ways to be broken: text that is not JSON, a root that is not an object, a list where a
    /// single value belongs, and an unknown option name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "grace": [1] }""")]
    [InlineData("""{ "no-such-option": 1 }""")]
    public void A_broken_settings_file_is_reported_not_half_applied(string content)
    {
        string file = _dir.File("broken.json");
        File.WriteAllText(file, content);
        var error = Assert.Throws<OptionsException>(() => Parse(new[] { "--settings", file }));
        Assert.Contains("broken.json", error.Message);
    }
}
