/*
 * Checks the limits that keep the log small under a flood. ThrottledServerLog caps the lines of a
 * second and RepeatedWarning writes one line an interval; both run here over a CaptureLog on a
 * clock moved by hand. The connection tests flood a real server instead, and close the client to
 * bring out the line with the count.
 */
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Net;
using DiceTrail.Server.Tests.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Logging;

/// <summary>No client can fill the log: repeated lines are counted, not written.</summary>
public sealed class LogSummaryTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the clock and the captured lines
    /// start fresh.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly CaptureLog _inner = new();

    [Fact]
    public void The_log_writes_a_bounded_number_of_lines_a_second_and_then_says_how_many_it_left_out()
    {
        var log = new ThrottledServerLog(_inner, _clock, perSecond: 10);

        // The clock stands still, so all 2000 lines fall within one second: 10 of each level are
        // written and 990 of each are counted.
        for (int i = 0; i < 1000; i++)
        {
            log.Warn($"warning {i}");
            log.Info($"info {i}");
        }
        log.Error("a fault is always written");
        _clock.Advance(1);
        // This first line of the new second brings out the count of the last one, which is written
        // before it.
        log.Warn("next second");

        Assert.Equal(10, _inner.Warnings.Count(l => l.Contains("warn warning")));
        Assert.Equal(10, _inner.Lines.Count(l => l.StartsWith("info info", StringComparison.Ordinal)));
        Assert.Single(_inner.Errors);
        Assert.Contains(_inner.Warnings, l => l.Contains("990 warning and 990 info line(s) not written"));
        Assert.Equal("warn next second", _inner.Lines[^1]);
    }

    [Fact]
    public void A_repeated_warning_is_written_once_an_interval_with_the_count_of_the_others()
    {
        var warning = new RepeatedWarning(_inner, _clock, TimeSpan.FromSeconds(10));

        // The first warning is written and 499 are counted. The one sent after exactly 10 seconds
        // is written with that count and is not part of it.
        for (int i = 0; i < 500; i++)
        {
            warning.Warn("accept failed");
        }
        _clock.Advance(10);
        warning.Warn("accept failed");

        Assert.Equal(new[] { "warn accept failed", "warn accept failed (499 more like it not written since the last)" }, _inner.Lines);
    }

    [Fact]
    public async Task A_connection_sending_what_is_ignored_gets_a_few_warnings_and_one_line_with_the_count_at_its_close()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using (RawClient client = await RawClient.ConnectAsync(server.Game))
        {
            // Rolls before taking a seat: each one ignored.
            await client.SendRawAsync(Enumerable.Repeat(new byte[] { 0, 0, 100, 0 }, 200).SelectMany(b => b).ToArray());
            await client.SendAsync(new ReenterRequest(1, 0));
            // The answer shows that the server has read the 200 packets sent before it, so closing
            // the client cuts none of them off.
            await client.ExpectAsync<ReenterAnswer>();
        }

        await Wait.UntilAsync(() => server.Log.Warnings.Any(l => l.Contains("further warning(s) not written")));
        Assert.Equal(PacketConnection.WarningsWritten, server.Log.Warnings.Count(l => l.Contains("before entering a room")));
        // 201 is the 200 rolls and the re-entry request, which is warned about too.
        Assert.Contains(server.Log.Warnings, l => l.Contains($"{201 - PacketConnection.WarningsWritten} further warning(s) not written"));
    }

    [Fact]
    public async Task A_seated_player_sending_requests_out_of_turn_gets_a_few_warnings_and_one_line_with_the_count()
    {
        // With a BotWait of 30 the room stays Filling, so each roll is out of turn.
        await using TestServer server = await TestServer.StartAsync(s => s.BotWait = 30);
        await using (TestPlayer player = await TestPlayer.LoginAsync(server.Lobby, "device-impatient"))
        {
            await player.SearchAndEnterAsync();
            await player.Game!.SendRawAsync(Enumerable.Repeat(new byte[] { 0, 0, 100, 0 }, 100).SelectMany(b => b).ToArray());
            // Holds the connection open until the written warnings are there; leaving the block
            // closes it and brings out the count of the rest.
            await Wait.UntilAsync(() => server.Log.Warnings.Count(l => l.Contains("roll request from seat 1 while Filling")) == PacketConnection.WarningsWritten);
        }

        await Wait.UntilAsync(() => server.Log.Warnings.Any(l => l.Contains($"{100 - PacketConnection.WarningsWritten} further warning(s) not written")));
        Assert.Equal(PacketConnection.WarningsWritten, server.Log.Warnings.Count(l => l.Contains("roll request from seat 1")));
    }
}
