/*
 * Checks how a log message is assigned to a server and connection, and how the JSON log writes it.
 * LogSubject.Of reads both from the beginning of the message, JsonServerLog writes info lines to
 * its first writer and warnings and errors to its second, and ServerLogProvider passes the host's
 * own lines on to a server log. Everything is written to memory, so a test can read it straight
 * back.
 */
using System.Text.Json;
using DiceTrail.Server.Logging;

namespace DiceTrail.Server.Tests.Logging;

public sealed class JsonLogTests
{
    /// <summary>
    /// The number counts only after "connection": port 2076 and room 1 give none. Lines beginning
    /// with "room" belong to the game server. A beginning that only resembles the form gives null
    /// for both, as "lobbyist" and "connection x" do.
    /// </summary>
    [Theory]
    [InlineData("lobby connection 12 (127.0.0.1): login without a usable device id", "lobby", 12L)]
    [InlineData("game connection 7 (::1) closed: flood", "game", 7L)]
    [InlineData("lobby: refunded 2 seat(s) nobody entered", "lobby", null)]
    [InlineData("game server host:2076: room 1 opens for size 1, bet 500", "game", null)]
    [InlineData("room 3f2a: seat 1 re-entered", "game", null)]
    [InlineData("game: accept failed, retrying", "game", null)]
    [InlineData("lobby listening on 127.0.0.1:2075", "lobby", null)]
    [InlineData("game server listening on 127.0.0.1:2076", "game", null)]
    [InlineData("database: SQLite file \"x\"", null, null)]
    [InlineData("lobbyist connection 3: not ours", null, null)]
    [InlineData("lobby connection x: no number", null, null)]
    public void A_line_names_its_server_and_connection_as_its_beginning_does(string message, string? server, long? connection)
    {
        Assert.Equal(new LogSubject(server, connection), LogSubject.Of(message));
    }

    [Fact]
    public void Every_line_is_one_object_with_time_level_server_connection_and_message_split_as_the_text_log()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var log = new JsonServerLog(output, errors);

        log.Info("lobby connection 5 (127.0.0.1): account #00 logged in");
        // The nickname holds a line break, a backslash, quotes, a control character and Hangul.
        // Unescaped, the line break alone would split the entry in two.
        log.Warn("game connection 9 (127.0.0.1): nickname \"a\nb\\\" \u0007 한글\"");
        log.Error("store: a commit failed");

        // The whole output is parsed as one document, which fails if anything follows the first
        // object, so warnings and errors cannot have landed here.
        JsonElement info = JsonDocument.Parse(output.ToString().TrimEnd('\n')).RootElement;
        Assert.Equal(("info", "lobby", 5L), (info.GetProperty("level").GetString(), info.GetProperty("server").GetString(), info.GetProperty("connection").GetInt64()));
        Assert.True(DateTime.TryParse(info.GetProperty("time").GetString(), out _));
        Assert.EndsWith("Z", info.GetProperty("time").GetString());
        string[] lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        JsonElement warning = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("game connection 9 (127.0.0.1): nickname \"a\nb\\\" \u0007 한글\"", warning.GetProperty("message").GetString());
        Assert.Contains("한글", lines[0]);
        JsonElement error = JsonDocument.Parse(lines[1]).RootElement;
        // GetProperty throws on a missing name, so both must be written as null and not left out.
        Assert.Equal((JsonValueKind.Null, JsonValueKind.Null), (error.GetProperty("server").ValueKind, error.GetProperty("connection").ValueKind));
        Assert.Equal("error", error.GetProperty("level").GetString());
    }

    [Fact]
    public void Info_lines_are_left_out_when_not_verbose()
    {
        var output = new StringWriter();
        var log = new JsonServerLog(output, new StringWriter()) { Verbose = false };

        log.Info("lobby: quiet");

        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Critical has no level of its own in the server log and becomes error. "Host" in the expected
    /// line is the category given to CreateLogger.
    /// </summary>
    [Theory]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Information, "info Host: started")]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Warning, "warn Host: started")]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Critical, "error Host: started")]
    public void Lines_of_the_host_go_to_the_server_log_at_their_level(Microsoft.Extensions.Logging.LogLevel level, string line)
    {
        var log = new CaptureLog();
        Microsoft.Extensions.Logging.ILogger host = new ServerLogProvider(log).CreateLogger("Host");

        Microsoft.Extensions.Logging.LoggerExtensions.Log(host, level, "started");

        Assert.Equal(new[] { line }, log.Lines);
    }
}
